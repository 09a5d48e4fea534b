/*
 * Fills a map page with gift items, then sets the pin and the reveal from the player's journey
 * progress. Setup stores the span of location indexes that the pin test reads, so it has to run
 * before RefreshPinLocation gives a meaningful result. Both refresh methods can be called again on
 * their own, and they take progress from the same property, which yields 0 without a loaded
 * profile.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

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
        // The end is exclusive: a page starting at 10 with 10 locations covers indexes 10 to 19.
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
        // Progress is one more than the index the pin stands on: progress 11 gives index 10, the
        // first of a page starting there. Progress 0 gives -1, which hides the pin on a page
        // starting at 0.
        int last = Progress - 1;
        bool here = last >= _startLocationIndex && last < _endLocationIndex;
        _locationPin!.gameObject.SetActive(here);
        // A test position shows or hides the pin but does not move it, as coordinates come from
        // the profile.
        if (!here || _useTestLocation) return;
        if (UserInfoManager.instance?.GetJourneyLocationAtIndex(last) is { } location)
            _locationPin.localPosition = new Vector3(location.LocalMapPosition.X, location.LocalMapPosition.Y, 0f);
    }

    public void RefreshMapTransition()
    {
        if (_mapTransitionEffect.IsAlive()) _mapTransitionEffect!.effectFactor = Progress * RevealPerLocation;
    }
}
