namespace Critterfold;

/// <summary>Keeps a sound at the point of its shape nearest the listener, so a stream sounds along its length.</summary>
public class ShapeAudioFollower : Behaviour
{
    public Collider? shape;

    protected override void LateUpdate()
    {
        var listener = CoreAudioManager.coreInstance?._listener;
        if (shape == null || listener == null) return;
        var b = shape.bounds;
        transform.position = Vector3.Clamp(listener.transform.position, b.min, b.max);
    }
}
