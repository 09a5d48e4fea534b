namespace Critterfold;

/// <summary>The colliders and stitch point of a tunnel piece in a scene.</summary>
public class TunnelPath : Behaviour
{
    public GameObject? inBoxCollider;
    public GameObject? outBoxCollider;
    public GameObject? stitchPoint;
    public GameObject?[] artSets = Array.Empty<GameObject?>();
}
