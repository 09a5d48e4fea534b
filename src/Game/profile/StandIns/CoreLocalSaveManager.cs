// Temporary: the settings store until the profile issue replaces it; a save now flushes the preferences store.
namespace Critterfold;

public class CoreLocalSaveManager
{
    private static CoreLocalSaveManager? _instance;

    public static CoreLocalSaveManager instance => _instance ??= new CoreLocalSaveManager();

    /// <summary>Flushes done since the host started (for tests).</summary>
    public static int flushCount { get; private set; }

    static CoreLocalSaveManager() => EngineLoop.hostStarted += () => flushCount = 0;

    public void Save(bool inSaveNow)
    {
        if (!inSaveNow) return;
        PlayerPrefs.Save();
        flushCount++;
    }
}
