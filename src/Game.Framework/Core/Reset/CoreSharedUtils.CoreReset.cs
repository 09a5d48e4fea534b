namespace Critterfold;

public static partial class CoreSharedUtils
{
    /// <summary>The entry for every failure that leaves the game unusable: logs it and raises the error overlay.</summary>
    public static void CoreReset(SplashError inError, ErrorCode inErrorCode)
    {
        Dbg.LogError("Reset: " + inError);
        var notifications = CoreManagerBase<CoreNotificationManager>.coreInstance;
        if (notifications.IsAlive()) notifications.ClearAndScheduleAllLocalNotifications();
        var overlay = UI_Reset.instance;
        if (overlay != null) overlay.Reset(inError, inErrorCode);
        else Dbg.LogError("UI_Reset instance is NULL");
    }

    public static void CoreReset(SplashError inError) => CoreReset(inError, ErrorCode.None);

    /// <summary>Begins the restart proper: a new reset object, unless one is already there.</summary>
    public static void CoreReset()
    {
        if (!Application.isPlaying) return;
        foreach (var existing in Object.FindObjectsOfType<Reset>(true))
        {
            if (existing.IsAlive()) return;
        }
        new GameObject().AddComponent<Reset>();
    }
}

public static partial class SharedUtils
{
    /// <summary>Loads the scene as the only one and asks for a deferred clean-up with garbage collection.</summary>
    public static void LoadLevel(string inSceneName)
    {
        CoreLevelManager.LoadLevelSingle(inSceneName);
        CoreSharedUtils.ClearAssets(true, true);
    }
}
