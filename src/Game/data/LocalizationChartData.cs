namespace Critterfold;

// Temporary: answers texts by definition ID until the localization chart lands. It knows only the
// English fallbacks of the duration texts; any other ID reads "-1", as when no chart exists.
public class LocalizationChartData
{
    private static readonly Dictionary<string, string> FallbackTexts = new(StringComparer.Ordinal)
    {
        ["320"] = "{0} minutes",
        ["321"] = "1 day",
        ["322"] = "{0} days",
        ["323"] = "{0} seconds",
        ["324"] = "1 second",
        ["325"] = "1 minute",
        ["326"] = "1 hour",
        ["327"] = "{0} hours",
    };

    public static string GetString(string inDefID) => FallbackTexts.GetValueOrDefault(inDefID, "-1");
}
