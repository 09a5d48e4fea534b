namespace Critterfold;

/// <summary>The calls and events the "KI" adapter uses; every event carries the library's message text.</summary>
public interface IKidozSdk
{
    event Action<string>? initSuccess;
    event Action<string>? initError;
    event Action<string>? rewardedReady;
    event Action<string>? rewardedOnNoOffers;
    event Action<string>? rewardedOnLoadFail;
    event Action<string>? rewardedOpen;
    event Action<string>? onRewardedDone;
    event Action<string>? rewardedClose;

    bool pause { get; set; }
    void Init(string publisherId, string securityToken);
    void LoadRewardedAd(bool autoShow);
    void ShowRewarded();
}
