/*
 * Remembers the last started anchor for each host and copies its position, and its rotation if
 * matchRotation is set, to the transform that CoreAudioManager passes in from MUpdate. Without an
 * anchor that transform stays where it is.
 */
namespace Critterfold;

/// <summary>Where the player hears from: the manager's listener follows the last anchor started.</summary>
public class CoreAudioListener : Behaviour
{
    private sealed class HostStatics { public CoreAudioListener? value; }

    public bool matchRotation;

    public static CoreAudioListener? _instance { get => HostState.Get<HostStatics>().value; private set => HostState.Get<HostStatics>().value = value; }

    protected override void Start() => _instance = this;

    protected override void OnDestroy()
    {
        // An older anchor destroyed late must not clear a newer one.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public static void UpdateListenerTransform(Transform? inTransform)
    {
        var anchor = _instance;
        if (anchor == null || inTransform == null) return;
        inTransform.position = anchor.transform.position;
        if (anchor.matchRotation) inTransform.rotation = anchor.transform.rotation;
    }
}
