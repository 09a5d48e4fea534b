// Temporary: the persistent folder of the platform services until that subsystem lands; only the engine's persistent folder is tried.
namespace Critterfold;

public static class PersistentDataPathUtil
{
    /// <summary>The engine's persistent folder when it exists or can be made; none otherwise.</summary>
    public static string? PersistentDataPath
    {
        get
        {
            try
            {
                var path = Application.persistentDataPath;
                Directory.CreateDirectory(path);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return null;
            }
        }
    }
}
