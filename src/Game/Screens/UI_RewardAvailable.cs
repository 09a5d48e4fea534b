namespace Critterfold;

/// <summary>An alert badge on a button, shown while a reward behind it waits to be claimed; checked whenever the badge comes into view.</summary>
public abstract class UI_RewardAvailableBadge : Behaviour
{
    [SerializeField] protected internal GameObject? _alertGroup;

    public GameObject? AlertGroup => _alertGroup;

    protected abstract bool RewardAvailable(UserInfoManager inProfile);

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (_alertGroup == null) return;
        var profile = UserInfoManager.instance;
        _alertGroup.SetActive(profile.IsAlive() && RewardAvailable(profile!));
    }
}

/// <summary>Shown while an achievement tier's reward can be claimed.</summary>
public class UI_RewardAvailable_Achievement : UI_RewardAvailableBadge
{
    protected override bool RewardAvailable(UserInfoManager inProfile) => inProfile.AchievementRewardsAvailable;
}

/// <summary>Shown while the daily mission's reward can be claimed.</summary>
public class UI_RewardAvailable_Mission : UI_RewardAvailableBadge
{
    protected override bool RewardAvailable(UserInfoManager inProfile) => inProfile.MissionRewardAvailable;
}

/// <summary>Shown while a reached journey location's gift is unclaimed.</summary>
public class UI_RewardAvailable_RoadTrip : UI_RewardAvailableBadge
{
    protected override bool RewardAvailable(UserInfoManager inProfile) => inProfile.JourneyRewardAvailable;
}
