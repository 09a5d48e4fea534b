// Temporary: the settings store until the profile issue replaces it; a save now flushes the preferences store.
namespace Critterfold;

public class CoreLocalSaveManager
{
    private static CoreLocalSaveManager? _instance;

    public static CoreLocalSaveManager instance => _instance ??= new CoreLocalSaveManager();

    public void Save(bool inSaveNow)
    {
        if (!inSaveNow) return;
        PlayerPrefs.Save();
        StandInScript.current.prefsFlushes++;
    }
}
