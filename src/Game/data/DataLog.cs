namespace Critterfold;

// Temporary: the chart readers' own lines go through the logging facade once the foundation lands.
internal static class DataLog
{
    public static void Error(string message) => Debug.LogError(message);
    public static void Exception(Exception ex) => Debug.LogException(ex);
}
