// Temporary: the settings store until the profile issue replaces it; a save now flushes the preferences store.
namespace Critterfold;

public class CoreLocalSaveManager
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public CoreLocalSaveManager? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static CoreLocalSaveManager? _instance { get => HS._instance; set => HS._instance = value; }

    public static CoreLocalSaveManager instance => _instance ??= new CoreLocalSaveManager();

    public void Save(bool inSaveNow)
    {
        if (!inSaveNow) return;
        PlayerPrefs.Save();
        StandInScript.current.prefsFlushes++;
    }
}
