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

    /// <summary>The supported languages and their abbreviations; every other language falls back to English.</summary>
    public static readonly Dictionary<SystemLanguage, string> systemLanguageToAbbreviationMap = new()
    {
        [SystemLanguage.English] = "en",
        [SystemLanguage.French] = "fr",
        [SystemLanguage.German] = "de",
        [SystemLanguage.Spanish] = "es",
        [SystemLanguage.Portuguese] = "pt",
        [SystemLanguage.Russian] = "ru",
    };

    public static string GetString(string inDefID) => FallbackTexts.GetValueOrDefault(inDefID, "-1");

    /// <summary>No settings manager holds a language yet, so the current language is English.</summary>
    public static string GetCurrentLanguageAbbreviation() => "en";
}

/// <summary>Announces a change of the player's language (event "OnLanguageChanged").</summary>
public class LanaguageChangedMessage : Message
{
}
