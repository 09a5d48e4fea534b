using System.Numerics;

namespace Critterfold.Engine;

/// <summary>
/// Makes an object visible. <see cref="sharedMaterial"/> may be used by many renderers; reading
/// <see cref="material"/> gives this renderer its own copy first, so changes stay local.
/// </summary>
public abstract class Renderer : Component
{
    private readonly RenderRegistry _registry;
    [SerializeField] private Material?[] _materials = Array.Empty<Material?>();
    private Material?[] _ownCopies = Array.Empty<Material?>();
    internal int _visibleFrame = -1;

    protected Renderer()
    {
        _registry = RenderRegistry.Current;
        RenderRegistry.Add(_registry.renderers, this);
    }

    [field: SerializeField] public bool enabled { get; set; } = true;

    /// <summary>Whether any camera drew this renderer in the last rendered frame (always false headless).</summary>
    public bool isVisible => _visibleFrame >= 0 && _visibleFrame == RenderPipeline.lastRenderedFrame;

    [field: SerializeField] public int sortingOrder { get; set; }

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    public Material? material
    {
        get => _materials.Length > 0 ? OwnCopy(0) : null;
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every slot's material, made on first read like <see cref="material"/>.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++) OwnCopy(i);
            return sharedMaterials;
        }
        set => sharedMaterials = value;
    }

    private Material? OwnCopy(int slot)
    {
        var shared = _materials[slot];
        if (_ownCopies.Length < _materials.Length) Array.Resize(ref _ownCopies, _materials.Length);
        if (shared is null || ReferenceEquals(shared, _ownCopies[slot])) return shared;
        var copy = new Material(shared) { name = shared.name + " (Instance)" };
        _ownCopies[slot] = copy;
        _materials[slot] = copy;
        return copy;
    }

    /// <summary>World-space box around what is drawn.</summary>
    public Bounds bounds
    {
        get
        {
            var m = GetMesh();
            if (m is null) return new Bounds(transform.position, Vector3.Zero);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    internal abstract Mesh? GetMesh();

    protected override void OnObjectDestroyed() => RenderRegistry.Remove(_registry.renderers, this);
}
