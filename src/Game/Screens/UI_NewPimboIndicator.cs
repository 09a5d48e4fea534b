/*
 * Keeps a badge image in step with the profile's new-character flag while the component is
 * enabled: it reads the flag once on enabling, then follows the update messages until disabled.
 */
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>A small badge that shows while any owned character is still marked new.</summary>
public class UI_NewPimboIndicator : Behaviour
{
    [SerializeField] protected internal QFImage? _newIcon;

    private Action<NewPetUpdatedMessage>? _onNewPimboUpdated;

    protected override void OnEnable()
    {
        _onNewPimboUpdated ??= OnNewPimboUpdated;
        CoreMessageManager.AddListener(FrolixEventID.OnNewPimboUpdated, _onNewPimboUpdated);
        // Messages sent while this was disabled were not heard, so the state is read afresh.
        Show(UserInfoManager.instance is { IsLoaded: true } profile && profile.HasNewPimbo);
    }

    protected override void OnDisable()
    {
        if (_onNewPimboUpdated != null) CoreMessageManager.RemoveListener(FrolixEventID.OnNewPimboUpdated, _onNewPimboUpdated);
    }

    public void OnNewPimboUpdated(NewPetUpdatedMessage inMessage) => Show(inMessage.HasNewPimbo);

    private void Show(bool inShow)
    {
        if (_newIcon.IsAlive()) _newIcon!.enabled = inShow;
    }
}
