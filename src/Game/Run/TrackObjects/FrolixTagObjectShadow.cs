namespace Critterfold;

/// <summary>Shows a pickup's shadow only where the pickup sits on the ground.</summary>
public class FrolixTagObjectShadow : Behaviour
{
    /// <summary>Objects higher than this above the ground get no shadow.</summary>
    public const float GroundHeight = 0.1f;

    public Renderer? _shadow;

    protected override void OnEnable()
    {
        if (_shadow.IsAlive()) _shadow!.enabled = transform.position.Y <= GroundHeight;
    }

    /// <summary>The authoring step: the shadow is the object's own renderer.</summary>
    public void Reset() => _shadow = GetComponent<Renderer>();
}
