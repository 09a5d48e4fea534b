using System.Diagnostics;
using System.Globalization;

namespace Critterfold;

/// <summary>Who a log line is meant for. Every caller passes <see cref="ALL"/>; the value changes nothing.</summary>
public enum EDebugPerson
{
    ALL = 0,
}

/// <summary>
/// The one logging entry point of the game. Errors, exceptions and release notices always run;
/// the diagnostic group is compiled out of release builds (calls and argument evaluation alike).
/// </summary>
public static class Dbg
{
    /// <summary>Preference key prefix of the per-manager verbosity switch.</summary>
    public const string VerboseKeyPrefix = "DebugVerbose_";

    // Editor-only lines: the game ships no editor, so this symbol is never defined.
    private const string EditorSymbol = "CRITTERFOLD_EDITOR";

    // ---------------------------------------------------------------- every build

    public static void LogError(object? message, EDebugPerson person = EDebugPerson.ALL) =>
        Debug.LogError(Text(message));

    public static void LogError(object? message, Object? context, EDebugPerson person = EDebugPerson.ALL) =>
        Debug.LogError(Text(message), context);

    public static void LogException(Exception? exception, EDebugPerson person = EDebugPerson.ALL) =>
        LogException(exception, null, person);

    public static void LogException(Exception? exception, Object? context, EDebugPerson person = EDebugPerson.ALL)
    {
        if (exception == null) Debug.LogError(Text(null), context);
        else Debug.LogException(exception, context);
    }

    public static void ReleaseLog(object? message) => Debug.Log(Text(message));

    public static void ReleaseLog(object? message, Object? context) => Debug.Log(Text(message), context);

    /// <summary>Logs the message as an error and reports it to analytics as "LogError".</summary>
    public static void Report(object? message)
    {
        Debug.LogError(Text(message));
        // The message leaves the device: callers must never pass secrets (tokens, logins) here.
        SendEvent("LogError", "error", message);
    }

    /// <summary>Reports a failed bundle to analytics as "BundleError"; writes no log line.</summary>
    public static void ReportBundleError(string inBundleID) => SendEvent("BundleError", "bundleID", inBundleID);

    /// <summary>"# " + the manager class name without "Manager" + "# " + the text, on the error channel.</summary>
    public static void MLogError<T>(string inLog) => Debug.LogError(ClassPrefix(typeof(T)) + inLog);

    public static bool MIsVerbose<T>() => MIsVerbose(typeof(T));

    public static bool MIsVerbose(Type managerType) =>
        PlayerPrefs.GetInt(VerboseKeyPrefix + MParentType(managerType).Name, 0) == 1;

    public static void MSetVerbose<T>(bool inVerbose) => MSetVerbose(typeof(T), inVerbose);

    public static void MSetVerbose(Type managerType, bool inVerbose) =>
        PlayerPrefs.SetInt(VerboseKeyPrefix + MParentType(managerType).Name, inVerbose ? 1 : 0);

    public static Type MParentType<T>() => MParentType(typeof(T));

    /// <summary>
    /// The class whose verbosity switch a manager uses: walk up until the direct base's name contains
    /// "ManagerBase", so a game subclass shares the switch of its framework manager.
    /// </summary>
    public static Type MParentType(Type managerType)
    {
        var type = managerType;
        while (type.BaseType != null)
        {
            if (type.BaseType.Name.Contains("ManagerBase", StringComparison.Ordinal)) return type;
            type = type.BaseType;
        }
        return managerType; // not a manager type: it keeps a switch of its own
    }

    public static bool isDebugBuild => Application.isDebugBuild;

    public static bool ValidDebugPerson(EDebugPerson person) => true;

    // ---------------------------------------------------------------- error lines of the manager and core bases

    /// <summary>
    /// The start of a manager's error lines: "#", the manager object's name without "Manager", "# ".
    /// The manager computes it once and keeps it.
    /// </summary>
    public static string ManagerLinePrefix(Object manager) => "#" + StripManager(manager.name) + "# ";

    /// <summary>A manager's error line: its prefix, " (Error) ", the text.</summary>
    public static void ManagerLogError(string managerLinePrefix, object? inLog) =>
        LogError(managerLinePrefix + " (Error) " + Text(inLog), EDebugPerson.ALL);

    /// <summary>A core's error line: "#", the current core's name ("Core" when none is alive), "# (Error) ", the text.</summary>
    public static void CoreLogError(Object? currentCore, object? inLog) =>
        LogError("#" + (currentCore.IsAlive() ? currentCore.name : "Core") + "# " + "(Error) " + Text(inLog), EDebugPerson.ALL);

    // ---------------------------------------------------------------- debug and editor builds only

    [Conditional("DEBUG")]
    public static void Log(object? message, EDebugPerson person = EDebugPerson.ALL) => Debug.Log(Text(message));

    /// <summary>Writes nothing: the context form of the info line is silent.</summary>
    [Conditional("DEBUG")]
    public static void Log(object? message, Object? context, EDebugPerson person = EDebugPerson.ALL) { }

    [Conditional("DEBUG")]
    public static void LogWarning(object? message, EDebugPerson person = EDebugPerson.ALL) => Debug.LogWarning(Text(message));

    [Conditional("DEBUG")]
    public static void LogWarning(object? message, Object? context, EDebugPerson person = EDebugPerson.ALL) =>
        Debug.LogWarning(Text(message), context);

    /// <summary>The local time of day ("{0:g}"), " - ", the message.</summary>
    [Conditional("DEBUG")]
    public static void LogWithTime(object? message) =>
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0:g}", Clock.Now.TimeOfDay) + " - " + Text(message));

    [Conditional("DEBUG")]
    public static void MLog<T>(string inLog)
    {
        if (MIsVerbose<T>()) Debug.Log(ClassPrefix(typeof(T)) + inLog);
    }

    [Conditional(EditorSymbol)]
    public static void EditorLog(object? message, EDebugPerson person = EDebugPerson.ALL) => Debug.Log(Text(message));

    [Conditional(EditorSymbol)]
    public static void EditorLog(object? message, Object? context, EDebugPerson person = EDebugPerson.ALL) =>
        Debug.Log(Text(message), context);

    [Conditional(EditorSymbol)]
    public static void EditorLogWarning(object? message, EDebugPerson person = EDebugPerson.ALL) => Debug.LogWarning(Text(message));

    [Conditional(EditorSymbol)]
    public static void EditorLogWarning(object? message, Object? context, EDebugPerson person = EDebugPerson.ALL) =>
        Debug.LogWarning(Text(message), context);

    [Conditional(EditorSymbol)]
    public static void EditorLogError(object? message, EDebugPerson person = EDebugPerson.ALL) => Debug.LogError(Text(message));

    [Conditional(EditorSymbol)]
    public static void EditorLogError(object? message, Object? context, EDebugPerson person = EDebugPerson.ALL) =>
        Debug.LogError(Text(message), context);

    /// <summary>Pausing play is an editor feature; a player build has nothing to pause.</summary>
    [Conditional("DEBUG")]
    public static void Break() { }

    [Conditional("DEBUG")]
    public static void DebugBreak()
    {
        if (Debugger.IsAttached) Debugger.Break();
    }

    [Conditional("DEBUG")]
    public static void DrawLine(Vector3 start, Vector3 end, Color color) => Debug.DrawLine(start, end, color);

    [Conditional("DEBUG")]
    public static void DrawRay(Vector3 start, Vector3 dir, Color color) => Debug.DrawRay(start, dir, color);

    [Conditional("DEBUG")]
    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration) => Debug.DrawRay(start, dir, color, duration);

    [Conditional("DEBUG")]
    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration, bool depthTest) =>
        Debug.DrawRay(start, dir, color, duration, depthTest);

    // ---------------------------------------------------------------- helpers

    private static string ClassPrefix(Type managerClass) => "# " + StripManager(managerClass.Name) + "# ";

    private static string StripManager(string name) => name.Replace("Manager", "", StringComparison.Ordinal);

    /// <summary>The text form of a message; logging never fails on a message that cannot render itself.</summary>
    private static string Text(object? message)
    {
        if (message == null) return "null";
        try
        {
            return message.ToString() ?? "null";
        }
        catch (Exception e)
        {
            return "<" + message.GetType().Name + " could not be written: " + e.Message + ">";
        }
    }

    private static void SendEvent(string eventName, string parameter, object? value)
    {
        try
        {
            Analytics.CustomEvent(eventName, new Dictionary<string, object?> { [parameter] = value });
        }
        catch (Exception)
        {
            // A failed or disabled analytics service changes nothing for the caller.
        }
    }
}
