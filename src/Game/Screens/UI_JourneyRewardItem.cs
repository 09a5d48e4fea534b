/*
 * Draws a gift from two questions put to the loaded profile: has its location been reached, and
 * has its reward been taken. Setup stores the location before refreshing, since both answers are
 * false while none is set. Redeeming passes the same two checks, records the collection in the
 * profile and refreshes, so the picture follows the profile instead of a state kept here.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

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
        // Without a loaded profile both flags are false, which shows the locked gift and disables
        // the button.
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
        // Checked again here because the button's state dates from the last Refresh, and the
        // profile may have changed since.
        if (profile == null || _journeyLocationDef == null || !Reached(profile) || Claimed(profile)) return;
        profile.CollectJourneyReward(_journeyLocationDef);
        Refresh();
    }
}
