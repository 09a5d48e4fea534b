namespace Critterfold.Tests.Data;

/// <summary>
/// A settings manager registered as the framework's, offering the given languages, with the device
/// set to a language; the process-wide language choice is forgotten before and after.
/// </summary>
public sealed class LanguageScope : IDisposable
{
    private readonly SystemLanguage _previousDevice = Application.systemLanguage;
    public readonly GlobalSettingsManager Settings;

    public LanguageScope(SystemLanguage device, params SystemLanguage[] supported)
    {
        CoreGlobalSettingsManager._language = null;
        Application.systemLanguage = device;
        Settings = new GameObject("Settings").AddComponent<GlobalSettingsManager>();
        if (supported.Length > 0) Settings.supportedLanguages = supported.ToList();
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance = Settings;
    }

    /// <summary>A French device in a build that offers French.</summary>
    public static LanguageScope French() => new(SystemLanguage.French, SystemLanguage.English, SystemLanguage.French);

    public void Dispose()
    {
        CoreManagerBase<CoreGlobalSettingsManager>.coreInstance = null;
        CoreGlobalSettingsManager._language = null;
        Application.systemLanguage = _previousDevice;
    }
}
