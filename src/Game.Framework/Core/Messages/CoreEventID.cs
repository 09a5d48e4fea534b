/*
 * Supplies string keys for CoreMessageManager's listeners and sends. Kept listeners are grouped by
 * ordinal comparison, so both sides must spell an ID identically. Constants are compiled into
 * their callers, so a changed value needs dependent assemblies rebuilt.
 */
namespace Critterfold;

/// <summary>The core vocabulary of bus event IDs; the constant names double as their display names.</summary>
public static class CoreEventID
{
    public const string CoreLoaded = "CoreLoaded";
    public const string CoreReset = "CoreReset";
    public const string LevelLoading = "LevelLoading";
    public const string LevelLoaded = "LevelLoaded";
    /// <summary>
    /// The value lacks the name's final "ed": a listener added under the literal
    /// "LoadingScreenOpened" would wait on a different ID.
    /// </summary>
    public const string LoadingScreenOpened = "LoadingScreenOpen";
    public const string LoadingScreenClosed = "LoadingScreenClosed";
    /// <summary>
    /// Name and value differ here too; messages carry "PopupAndResetCore" as their EventId.
    /// </summary>
    public const string PopupAndCallback = "PopupAndResetCore";
    public const string OnLoadingStart = "OnLoadingStart";
    public const string OnLoadingFinish = "OnLoadingFinish";
    public const string OnLoadingTimeout = "OnLoadingTimeout";
    public const string OnLoadingUIClose = "OnLoadingUIClose";
    public const string OnLoadingUIOpened = "OnLoadingUIOpened";
    public const string OnLoadingUIClosed = "OnLoadingUIClosed";
    public const string OnCoreInitManager = "OnCoreInitManager";
    public const string OnCoreFinishManager = "OnCoreFinishManager";
    public const string OnLanguageChanged = "OnLanguageChanged";
    public const string OnAndroidQuit = "OnAndroidQuit";
    public const string OnKeyboard = "OnKeyboard";
    public const string OnDeviceQualityChanged = "OnDeviceQualityChanged";
    public const string FirstWorldInit = "FirstWorldInit";
}
