/*
 * Recording fakes for the three advert libraries, so that the manager and its adapters can run in
 * a plain test process. Calls from an adapter are appended to a list as short texts in call order,
 * which a test compares with what it expects. The way back is in the test's hands: it raises
 * events through the stored callback or the C# events, or calls the adapter's listener methods
 * itself. A recorded load therefore leads to no loaded event until the test raises one.
 */
namespace Critterfold.Tests.Platform;

/// <summary>Records the calls made on it; a test raises the library's events through the stored callback.</summary>
public sealed class FakeSuperAwesomeSdk : ISuperAwesomeSdk
{
    public readonly List<string> calls = new();
    /// <summary>
    /// Null until SetCallback runs. That call leaves no entry in the list, so an expected call
    /// sequence must not name it.
    /// </summary>
    public Action<int, SAEvent>? callback;

    public void Init(bool logging) => calls.Add("init " + logging);
    public void DisableParentalGate() => calls.Add("disableParentalGate");
    public void SetConfigurationStaging() => calls.Add("staging");
    public void SetConfigurationProduction() => calls.Add("production");
    public void EnableTestMode() => calls.Add("testMode");
    public void DisableSmallClickButton() => calls.Add("disableSmallClickButton");
    public void SetOrientationPortrait() => calls.Add("portrait");
    public void EnableBackButton() => calls.Add("backButton");
    public void EnableCloseButton() => calls.Add("closeButton");
    public void DisableCloseAtEnd() => calls.Add("disableCloseAtEnd");
    public void SetCallback(Action<int, SAEvent> cb) => callback = cb;
    public void Load(int placementId) => calls.Add("load " + placementId);
    public void Play(int placementId) => calls.Add("play " + placementId);

    /// <summary>
    /// The callback runs synchronously, so its effects can be asserted on the next line. Raising
    /// before SetCallback throws.
    /// </summary>
    public void Raise(int placementId, SAEvent evt) => callback!(placementId, evt);
}

public sealed class FakeVideoAdSdk : IVideoAdSdk
{
    public readonly List<string> calls = new();
    public IVideoAdListener? listener;

    public void SetMetaData(string category, string key, string value) => calls.Add("meta " + category + "." + key + "=" + value);
    /// <summary>
    /// A bool joined to text reads "True" or "False" with a capital, and assertions have to match
    /// that.
    /// </summary>
    public void Initialize(string gameId, bool testMode, IVideoAdListener l) { listener = l; calls.Add("init " + gameId + " " + testMode); }
    public void Load(string placementId, IVideoAdListener l) => calls.Add("load " + placementId);
    public void Show(string placementId, IVideoAdListener l) => calls.Add("show " + placementId);
}

public sealed class FakeKidozSdk : IKidozSdk
{
    public readonly List<string> calls = new();

    public event Action<string>? initSuccess, initError, rewardedReady, rewardedOnNoOffers, rewardedOnLoadFail, rewardedOpen, onRewardedDone, rewardedClose;

    /// <summary>
    /// A plain property: setting it adds nothing to the call list, so tests read it directly.
    /// </summary>
    public bool pause { get; set; }
    public void Init(string publisherId, string securityToken) => calls.Add("init " + publisherId + " " + securityToken);
    public void LoadRewardedAd(bool autoShow) => calls.Add("load " + autoShow);
    public void ShowRewarded() => calls.Add("show");

    /// <summary>
    /// With no subscriber this does nothing, which lets a test go on raising events after the
    /// adapter has let go of the library.
    /// </summary>
    public void InitSuccess() => initSuccess?.Invoke("ok");
    public void InitError() => initError?.Invoke("bad");
    public void Ready() => rewardedReady?.Invoke("");
    public void NoOffers() => rewardedOnNoOffers?.Invoke("");
    public void LoadFail() => rewardedOnLoadFail?.Invoke("");
    public void Open() => rewardedOpen?.Invoke("");
    public void Done() => onRewardedDone?.Invoke("");
    public void Close() => rewardedClose?.Invoke("");
}
