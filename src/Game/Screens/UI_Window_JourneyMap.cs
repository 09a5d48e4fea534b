using Critterfold.Engine.UI;
using System.Globalization;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>
/// The journey as a strip of map pages to flip through: a pin on the last location reached, more of each
/// page's art revealed as the journey goes on, and a gift on every location with a special reward. The
/// arrows light up while a reached gift waits on a page before or after the one shown. The profile is read
/// when the map opens and on every flip.
/// </summary>
public class UI_Window_JourneyMap : UI_Window
{
    public const string WindowID = nameof(UI_Window_JourneyMap);
    public const float PageMoveDuration = 0.25f;
    public const float AlertScaleDuration = 0.15f;
    public const int CounterTotal = 60;

    [SerializeField] protected internal QFRichTextLabel? _stateCounterText;
    [SerializeField] protected internal QFRichTextLabel? _rewardCounterText;
    [SerializeField] protected internal UI_JourneyRewardItem? _rewardItemPrefab;
    [SerializeField] protected internal List<UI_JourneyMapPage> _mapPages = new();
    [SerializeField] protected internal float _pageDistance = -1600f;
    [SerializeField] protected internal Selectable? _btnPrev;
    [SerializeField] protected internal Selectable? _btnNext;
    [SerializeField] protected internal GameObject? _alertPrev;
    [SerializeField] protected internal GameObject? _alertNext;
    [SerializeField] protected internal RectTransform? _pageContent;
    protected int _currentPage;

    public int CurrentPage => _currentPage;
    public IReadOnlyList<UI_JourneyMapPage> MapPages => _mapPages;

    public static void OpenWindow() => CoreWindowManager.OpenWindow<UI_Window_JourneyMap>(WindowID, static w => w.Setup(), true);

    public static void QueueWindow() =>
        CoreWindowManager.QueueWindow<UI_Window_JourneyMap>(WindowID, CoreWindowManager.QueuePriority.Lowest, static w => w.Setup(), true);

    public static void CloseWindow() => CoreWindowManager.CloseWindow(WindowID, true);

    /// <summary>Nothing to set: the map reads the profile as it opens.</summary>
    public void Setup() { }

    private static UserInfoManager? Profile => UserInfoManager.instance is { IsLoaded: true } p ? p : null;

    public override void OnOpen()
    {
        base.OnOpen();
        var profile = Profile;
        int progress = profile?.JourneyProgress ?? 0;
        if (_stateCounterText.IsAlive())
            _stateCounterText!.text = progress.ToString(CultureInfo.InvariantCulture) + "/" + CounterTotal.ToString(CultureInfo.InvariantCulture);
        if (_rewardCounterText.IsAlive())
        {
            int reached = profile?.UnlockedJourneyRewards ?? 0;
            int total = profile?.GetSpecialRewardJourneyLocations().Count ?? 0;
            _rewardCounterText!.text = reached.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);
        }
        int start = 0, first = 0;
        for (int i = 0; i < _mapPages.Count; i++)
        {
            var page = _mapPages[i];
            if (!page.IsAlive()) continue;
            page.Setup(start, _rewardItemPrefab);
            if (page.StartLocationIndex <= progress && progress <= page.EndLocationIndex) first = i;
            start = page.EndLocationIndex;
        }
        GoToPage(first);
        if (profile is { RoadTripTutorialComplete: false }) UI_Window_JourneyInfo.OpenWindow();
    }

    /// <summary>Shows the page at the index, wrapped into the pages (−1 is the last); nothing without pages.</summary>
    public void GoToPage(int inPageIndex)
    {
        int count = _mapPages.Count;
        if (count == 0) return;
        _currentPage = ((inPageIndex % count) + count) % count;
        if (_pageContent.IsAlive())
        {
            TweenManager.Kill(_pageContent!);
            _pageContent!.TweenAnchorPos(new Vector2(_pageDistance * _currentPage, _pageContent.anchoredPosition.Y), PageMoveDuration);
        }
        if (_btnPrev.IsAlive()) _btnPrev!.interactable = _currentPage > 0;
        if (_btnNext.IsAlive()) _btnNext!.interactable = _currentPage < count - 1;

        var page = _mapPages[_currentPage];
        int pageStart = page.IsAlive() ? page.StartLocationIndex : 0;
        int pageEnd = page.IsAlive() ? page.EndLocationIndex : 0;
        var profile = Profile;
        int locations = profile?.JourneyLocations.Count ?? 0;
        SetAlert(_alertPrev, profile != null && UnclaimedGiftBetween(profile, 0, pageStart));
        SetAlert(_alertNext, profile != null && UnclaimedGiftBetween(profile, pageEnd, locations));
    }

    // A reached special-reward location in [from, to) whose gift is not yet claimed.
    private static bool UnclaimedGiftBetween(UserInfoManager inProfile, int inFrom, int inTo)
    {
        var locations = inProfile.JourneyLocations;
        int progress = inProfile.JourneyProgress;
        for (int i = Math.Max(0, inFrom); i < inTo && i < locations.Count; i++)
        {
            var location = locations[i];
            if (i < progress && location.IsSpecialReward && !inProfile.JourneyRewardHasBeenCollected(location)) return true;
        }
        return false;
    }

    private static void SetAlert(GameObject? inAlert, bool inOn)
    {
        if (!inAlert.IsAlive()) return;
        var alert = inAlert!;
        var t = alert.transform;
        if (inOn) alert.SetActive(true);
        TweenManager.Kill(t);
        var scale = t.TweenScale(Vector3.One, AlertScaleDuration);
        if (!inOn) scale.OnComplete(() => { if (alert.IsAlive()) alert.SetActive(false); });
    }

    [UiHandler]
    public void BtnClicked_NextPage() => GoToPage(_currentPage + 1);

    [UiHandler]
    public void BtnClicked_PreviousPage() => GoToPage(_currentPage - 1);

    [UiHandler]
    public void BtnClicked_Info() => UI_Window_JourneyInfo.OpenWindow();
}

/// <summary>One page of the map: a run of consecutive locations, their gifts, the pin and the page's reveal.</summary>
public class UI_JourneyMapPage : Behaviour
{
    public const float RevealPerLocation = 0.015686f;

    [SerializeField] protected internal int _locationCount = 10;
    [SerializeField] protected internal Transform? _rewardItemParent;
    [SerializeField] protected internal UI_MapRevealEffect? _mapTransitionEffect;
    [SerializeField] protected internal RectTransform? _locationPin;
    // A journey position to show while the page is looked at outside the running game.
    [SerializeField] protected internal int _testLocationIndex;
    [SerializeField] protected internal bool _useTestLocation;
    protected int _startLocationIndex;
    protected int _endLocationIndex;
    protected readonly List<UI_JourneyRewardItem> _rewardItems = new();

    public int StartLocationIndex => _startLocationIndex;
    public int EndLocationIndex => _endLocationIndex;
    public int LocationCount => _locationCount;
    public IReadOnlyList<UI_JourneyRewardItem> RewardItems => _rewardItems;

    public void Setup(int inStartLocationIndex, UI_JourneyRewardItem? inRewardItemPrefab)
    {
        _useTestLocation = false;
        _startLocationIndex = inStartLocationIndex;
        _endLocationIndex = _startLocationIndex + _locationCount;
        var profile = UserInfoManager.instance is { IsLoaded: true } p ? p : null;
        if (profile != null && inRewardItemPrefab.IsAlive() && _rewardItemParent.IsAlive())
        {
            for (int i = _startLocationIndex; i < _endLocationIndex; i++)
            {
                if (profile.GetJourneyLocationAtIndex(i) is not { IsSpecialReward: true } location) continue;
                var item = Instantiate(inRewardItemPrefab!, _rewardItemParent!);
                item.Setup(location);
                item.gameObject.SetActive(true);
                _rewardItems.Add(item);
            }
        }
        RefreshPinLocation();
        RefreshMapTransition();
    }

    private int Progress => _useTestLocation ? _testLocationIndex : UserInfoManager.instance is { IsLoaded: true } p ? p.JourneyProgress : 0;

    public void RefreshPinLocation()
    {
        if (!_locationPin.IsAlive()) return;
        int last = Progress - 1;
        bool here = last >= _startLocationIndex && last < _endLocationIndex;
        _locationPin!.gameObject.SetActive(here);
        if (!here || _useTestLocation) return;
        if (UserInfoManager.instance?.GetJourneyLocationAtIndex(last) is { } location)
            _locationPin.localPosition = new Vector3(location.LocalMapPosition.X, location.LocalMapPosition.Y, 0f);
    }

    public void RefreshMapTransition()
    {
        if (_mapTransitionEffect.IsAlive()) _mapTransitionEffect!.effectFactor = Progress * RevealPerLocation;
    }
}

/// <summary>A location's gift on the map: locked until reached, then closed with a starburst until opened once.</summary>
public class UI_JourneyRewardItem : Behaviour
{
    [SerializeField] protected internal GameObject? _giftLocked;
    [SerializeField] protected internal GameObject? _giftClosed;
    [SerializeField] protected internal GameObject? _starburst;
    [SerializeField] protected internal GameObject? _giftOpened;
    [SerializeField] protected internal Selectable? _button;
    protected StateSignDef? _journeyLocationDef;

    public StateSignDef? Location => _journeyLocationDef;

    public void Setup(StateSignDef inLocation)
    {
        _journeyLocationDef = inLocation;
        transform.localPosition = new Vector3(inLocation.LocalMapPosition.X, inLocation.LocalMapPosition.Y, 0f);
        Refresh();
    }

    private bool Reached(UserInfoManager inProfile) => _journeyLocationDef != null && inProfile.JourneyLocationIsCollected(_journeyLocationDef);

    private bool Claimed(UserInfoManager inProfile) => _journeyLocationDef != null && inProfile.JourneyRewardHasBeenCollected(_journeyLocationDef);

    public void Refresh()
    {
        var profile = UserInfoManager.instance is { IsLoaded: true } p ? p : null;
        bool reached = profile != null && Reached(profile);
        bool claimed = profile != null && Claimed(profile);
        CoreSharedUtils.SetActive(_giftLocked, !reached);
        CoreSharedUtils.SetActive(_giftClosed, reached && !claimed);
        CoreSharedUtils.SetActive(_starburst, reached && !claimed);
        CoreSharedUtils.SetActive(_giftOpened, claimed);
        if (_button.IsAlive()) _button!.interactable = reached && !claimed;
    }

    [UiHandler]
    public void BtnClicked_RedeemReward()
    {
        var profile = UserInfoManager.instance is { IsLoaded: true } p ? p : null;
        if (profile == null || _journeyLocationDef == null || !Reached(profile) || Claimed(profile)) return;
        profile.CollectJourneyReward(_journeyLocationDef);
        Refresh();
    }
}

/// <summary>How the journey map works; its first opening marks the journey's explanation as seen.</summary>
public class UI_Window_JourneyInfo : UI_Window
{
    public const string WindowID = nameof(UI_Window_JourneyInfo);

    public static void OpenWindow() => CoreWindowManager.OpenWindow<UI_Window_JourneyInfo>(WindowID, static w => w.Setup(), true);

    public static void QueueWindow() =>
        CoreWindowManager.QueueWindow<UI_Window_JourneyInfo>(WindowID, CoreWindowManager.QueuePriority.Lowest, static w => w.Setup(), true);

    public static void CloseWindow() => CoreWindowManager.CloseWindow(WindowID, true);

    public void Setup() { }

    public override void OnOpen()
    {
        base.OnOpen();
        if (UserInfoManager.instance is { IsLoaded: true } profile) profile.RoadTripTutorialComplete = true;
    }
}

/// <summary>
/// A page's unexplored look: a pale mist over its art that lifts from the left as the journey's reveal factor
/// passes through the page's own span of it (from <c>_revealFrom</c> to <c>_revealTo</c>).
/// </summary>
public class UI_MapRevealEffect : Behaviour
{
    [SerializeField] protected internal Image? _mist;
    [SerializeField] protected internal float _revealFrom;
    [SerializeField] protected internal float _revealTo = 1f;
    [SerializeField] protected internal float _effectFactor;

    public float effectFactor
    {
        get => _effectFactor;
        set
        {
            _effectFactor = value;
            if (!_mist.IsAlive()) return;
            float span = _revealTo - _revealFrom;
            float shown = span <= 0f ? (value >= _revealTo ? 1f : 0f) : Math.Clamp((value - _revealFrom) / span, 0f, 1f);
            _mist!.fillAmount = 1f - shown;
        }
    }
}
