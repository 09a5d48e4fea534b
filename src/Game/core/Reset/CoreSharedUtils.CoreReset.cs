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
}
