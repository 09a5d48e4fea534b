using System.Globalization;

namespace Critterfold;

/// <summary>
/// The player's texts by definition ID, from the database of the current language. An ID missing
/// there is looked up in the system text chart; a text found nowhere reads "-1".
/// </summary>
[ChartSlot("localizationChartData", Database = ChartCatalog.Localized)]
public class LocalizationChartData : ChartDataObject<LocalizationDef, LocalizationChartData>
{
    public override bool Localized => true;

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

    public static readonly Dictionary<string, SystemLanguage> abbrevationToSystemLanguageMap =
        systemLanguageToAbbreviationMap.ToDictionary(p => p.Value, p => p.Key, StringComparer.Ordinal);

    /// <summary>The text in the current language, or "-1" when no chart has it.</summary>
    public static string GetString(string? inDefID) => Get(inDefID, "-1");

    /// <summary>The localized text, then the system text (both looked up quietly), else the default.</summary>
    public static string Get(string? inDefID, string inDefault)
    {
        if (CoreChartDataManager.coreInstance == null || instance == null) return inDefault;
        var def = GetDefWithDefID(inDefID, false);
        if (def == null && SystemLocalizationChartData.instance != null)
            def = SystemLocalizationChartData.GetDefWithDefID(inDefID, false);
        if (def != null) return def.GetLocalizedStringWithLanguage(GetCurrentSystemLanguage());
        Dbg.LogError("Unable to find Localization defID: " + inDefID);
        return inDefault;
    }

    /// <summary>The text used as a format string; a text that is not a valid one is logged and returned as it is.</summary>
    public static string Format(string? inDefID, params object?[] inArgs) => FormatText(GetString(inDefID), inDefID, inArgs);

    internal static string FormatText(string inText, string? inDefID, object?[] inArgs)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, inText, inArgs);
        }
        catch (FormatException)
        {
            // Texts are downloaded content: a stray brace must not take a screen down.
            Dbg.LogError("Bad format in text " + inDefID + ": " + inText);
            return inText;
        }
    }

    /// <summary>The settings manager's language; English without one.</summary>
    public static SystemLanguage GetCurrentSystemLanguage()
    {
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        return settings == null ? SystemLanguage.English : settings.language;
    }

    public static string GetLanguageAbbreviation(SystemLanguage inLanguage) =>
        systemLanguageToAbbreviationMap.GetValueOrDefault(inLanguage, "en");

    public static string GetCurrentLanguageAbbreviation() => GetLanguageAbbreviation(GetCurrentSystemLanguage());

    public static SystemLanguage GetSystemLanguageByAbbreviation(string? inAbbreviation) =>
        inAbbreviation != null && abbrevationToSystemLanguageMap.TryGetValue(inAbbreviation, out var language) ? language : SystemLanguage.English;
}

/// <summary>
/// The texts of the start-up and error screens, one column per language, in the shared database, so
/// they work before or without a language database.
/// </summary>
[ChartSlot("systemLocalizationChartData")]
public class SystemLocalizationChartData : ChartDataObject<LocalizationDef, SystemLocalizationChartData>
{
    /// <summary>The system text in the current language, or "-1".</summary>
    public static string GetString(string? inDefID) => Get(inDefID, "-1");

    public static string Format(string? inDefID, params object?[] inArgs) =>
        LocalizationChartData.FormatText(GetString(inDefID), inDefID, inArgs);

    /// <summary>The row with the ID, else the row with that name, else the default; the cell as written.</summary>
    public static string Get(string? inDefID, string inDefault)
    {
        var def = GetDefWithDefID(inDefID, true) ?? GetDefWithDefName(inDefID, true);
        return def == null ? inDefault : def.localizedString;
    }
}

/// <summary>
/// One text row: the "String" cell in a language database, the current language's column in the
/// system chart. A text may carry a gender marker after a "$" ("Name$f").
/// </summary>
public class LocalizationDef : BaseDef
{
    public string localizedString = "";

    // Rows whose desktop override is being resolved, so a chain that refers back ends.
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public readonly HashSet<string> s_resolvingOverrides = new(StringComparer.Ordinal);

        // Whether the desktop override applies; tests switch it on.
        public Func<bool> s_isStandalone = () => CorePlatformUtils.IsStandalone;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static HashSet<string> s_resolvingOverrides => HS.s_resolvingOverrides;

    internal static Func<bool> s_isStandalone { get => HS.s_isStandalone; set => HS.s_isStandalone = value; }

    public override void LoadEntry()
    {
        base.LoadEntry();
        var overrideID = LoadString("OverrideStandalone_", "-1");
        if (s_isStandalone() && isValidDefID(overrideID))
        {
            if (s_resolvingOverrides.Add(defID))
            {
                try
                {
                    localizedString = LocalizationChartData.GetString(overrideID);
                    return;
                }
                finally
                {
                    s_resolvingOverrides.Remove(defID);
                }
            }
            Dbg.LogError("Text override refers back to defID: " + defID + ", using its own text");
        }
        localizedString = HasColumn("String")
            ? LoadString("String")
            : LoadString(LocalizationChartData.GetCurrentLanguageAbbreviation(), "Missing");
    }

    /// <summary>The row's text (a row holds one language); "UNLOCALIZED: " and the ID when it has none.</summary>
    public string GetLocalizedStringWithLanguage(SystemLanguage inLanguage) =>
        isValidDefID(localizedString) ? localizedString : "UNLOCALIZED: " + defID;

    public bool IsFemale
    {
        get
        {
            var parts = localizedString.Split('$');
            return parts.Length >= 2 && parts[1].StartsWith('f');
        }
    }

    /// <summary>The part before the "$", or with the female flag the part after it when there is one.</summary>
    public string GetAsMaleOrFemale(bool inFemale)
    {
        var parts = localizedString.Split('$');
        return parts.Length < 2 || !inFemale ? parts[0] : parts[1];
    }
}

/// <summary>Announces a change of the player's language (event "OnLanguageChanged").</summary>
public class LanaguageChangedMessage : Message
{
}

/// <summary>The system texts of the start-up and error screens.</summary>
public static class SystemLocalizationDefDefines
{
    public const string UI_LABEL_ERRORINCOMPATIBLE = "332";
    public const string UI_SPLASH_UNSUPPORTEDDEVICE = "2539";
    public const string UI_SPLASH_NOCHARTS = "2540";
    public const string UI_SPLASH_WRONGVERSION = "2541";
    public const string UI_SPLASH_NOINTERNET = "2542";
    public const string UI_SPLASH_UPDATING = "2544";
    public const string UI_SPLASH_NOSPACE = "2545";
    public const string UI_SPLASHERROR_CHARTERROR = "2546";
    public const string UI_SPLASH_WRONGENGINE = "2547";
    public const string UI_BUTTON_RETRY = "2548";
    public const string UI_LABEL_SLOWPINGMESSAGE = "2549";
    public const string UI_BUTTON_UPDATE = "2550";
    public const string RELOADALLCHARTS = "2551";
    public const string ERRORUPDATING = "2552";
    public const string UI_BUTTON_OK = "2553";
}
