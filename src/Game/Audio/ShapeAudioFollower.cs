namespace Critterfold;

/// <summary>
/// Plays its sound while switched on and keeps it at the point of its shape nearest the listener, so a stream
/// sounds along its length. A volume put away and used again starts its sound again when it comes back.
/// </summary>
public class ShapeAudioFollower : Behaviour
{
    public Collider? shape;

    private CoreAudioSource? _sound;
    private bool _startPending;

    protected override void OnEnable() => _startPending = true;

    protected override void OnDisable()
    {
        _startPending = false;
        // A sound that never set up has no voice to stop; asking it for its voices would make them now.
        if (_sound.IsAlive() && _sound!.IsSetUp) _sound.Stop();
    }

    protected override void LateUpdate()
    {
        if (shape == null) return;
        // The nearest point of the box itself: a volume that took the runner switches its collider off, and a
        // switched-off collider has no bounds.
        var listener = CoreAudioManager.coreInstance?._listener;
        if (listener != null) transform.position = shape.ClosestPoint(listener.transform.position);
        if (!_startPending) return;
        _startPending = false;
        _sound ??= GetComponent<CoreAudioSource>();
        _sound?.Play(0f, "", "", "", 1f, null);
    }
}
