namespace Critterfold;

/// <summary>A permission's answer: its name, whether it is granted, and whether the platform advises explaining it again.</summary>
public readonly record struct PermissionResult(string name, PermissionStatus status, bool shouldShowRationale);

public enum PermissionStatus { Granted, Denied }

/// <summary>Asks the platform for runtime permissions.</summary>
public interface IPermissionService
{
    bool IsGranted(string permission);

    /// <summary>Asks for the permissions; the callback gets one answer per permission, in order, on the main thread.</summary>
    void Request(IReadOnlyList<string> permissions, Action<IReadOnlyList<PermissionResult>> callback);

    /// <summary>Opens the platform's settings screen of this app.</summary>
    void OpenSettingsScreen(string action);
}
