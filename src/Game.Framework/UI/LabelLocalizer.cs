using System.Collections;

namespace Critterfold;

/// <summary>The localization routine shared by the game's rich and plain labels.</summary>
internal static class LabelLocalizer
{
    public const string UnlocalizedText = "UNLOCALIZED: P";

    /// <summary>True when either ID names a row (empty and "-1" mean none).</summary>
    public static bool HasID(string? localizationDefID, string? systemLocalizationDefID) =>
        Named(localizationDefID) || Named(systemLocalizationDefID);

    private static bool Named(string? id) => !string.IsNullOrEmpty(id) && id != "-1";

    /// <summary>Waits a frame at a time for the main core, then localizes unless already done.</summary>
    public static IEnumerator Localize(ILocalizedLabel label)
    {
        while (!CoreBase<Core>.Loaded) yield return null;
        Apply(label);
    }

    public static void Apply(ILocalizedLabel label)
    {
        if (label.hasBeenLocalized) return;
        if (label.useSystemLocalization && !string.IsNullOrEmpty(label.systemLocalizationDefID))
        {
            label.text = SystemLocalizationChartData.GetString(label.systemLocalizationDefID);
            label.hasBeenLocalized = true;
        }
        else if (!string.IsNullOrEmpty(label.localizationDefID))
        {
            label.text = LocalizationChartData.GetString(label.localizationDefID);
            label.hasBeenLocalized = true;
        }
    }

    /// <summary>With the debug setting on, an unlocalized label shows a marker unless it holds a number.</summary>
    public static void MarkUnlocalized(ILocalizedLabel label)
    {
        if (label.hasBeenLocalized || !label.showUnlocalized || !Application.isPlaying) return;
        if (GlobalSettingsManager.instance is not { showUnlocalizedLabels: true }) return;
        string text = label.text;
        if (text.Length > 0 && char.IsDigit(text[0])) label.hasBeenLocalized = true;
        else label.text = UnlocalizedText;
    }
}
