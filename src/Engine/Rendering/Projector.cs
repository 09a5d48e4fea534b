namespace Critterfold.Engine;

/// <summary>
/// Casts its material's texture along its forward axis onto the opaque surfaces inside its box (a blob
/// shadow under a runner): x and y of the texture span the orthographic size (times the aspect ratio
/// across), depth runs from the near to the far plane. Layers in <see cref="ignoreLayers"/> receive nothing.
/// </summary>
public sealed class Projector : Behaviour
{
    private readonly RenderRegistry _registry;

    private Projector()
    {
        _registry = RenderRegistry.Current;
        RenderRegistry.Add(_registry.projectors, this);
    }

    [field: SerializeField] public Material? material { get; set; }
    [field: SerializeField] public bool orthographic { get; set; } = true;
    [field: SerializeField] public float orthographicSize { get; set; } = 1f;
    [field: SerializeField] public float fieldOfView { get; set; } = 60f;
    [field: SerializeField] public float aspectRatio { get; set; } = 1f;
    [field: SerializeField] public float nearClipPlane { get; set; } = 0.1f;
    [field: SerializeField] public float farClipPlane { get; set; } = 100f;
    /// <summary>Layers that receive nothing: bit n stands for layer n.</summary>
    [field: SerializeField] public int ignoreLayers { get; set; }

    /// <summary>World to the projector's clip space (x, y and depth in -1..1 inside its box).</summary>
    internal Matrix4x4 WorldToProjector()
    {
        var view = CameraMath.View(transform.position, transform.rotation);
        var proj = orthographic
            ? CameraMath.Orthographic(orthographicSize, aspectRatio, nearClipPlane, farClipPlane)
            : CameraMath.Perspective(fieldOfView, aspectRatio, nearClipPlane, farClipPlane);
        return view * proj;
    }

    /// <summary>A world box around the projector's volume.</summary>
    internal Bounds WorldBounds()
    {
        float far = farClipPlane, near = nearClipPlane;
        float hy = orthographic ? orthographicSize : MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f) * far;
        float hx = hy * aspectRatio;
        var local = new Bounds(new Vector3(0, 0, (near + far) * 0.5f), new Vector3(hx * 2f, hy * 2f, far - near));
        var t = transform;
        var world = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
        return local.Transformed(world);
    }

    protected override void OnObjectDestroyed() => RenderRegistry.Remove(_registry.projectors, this);
}
