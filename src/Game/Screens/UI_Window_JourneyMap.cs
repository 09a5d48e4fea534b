using System.Globalization;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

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
