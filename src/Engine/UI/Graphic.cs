using Critterfold.Engine.Tweening;

namespace Critterfold.Engine.UI;

/// <summary>
/// The base of everything the UI draws: a tint colour multiplied into its geometry. The geometry is
/// built in the UI pass only after something changed (<see cref="SetVerticesDirty"/>), so an unchanged
/// graphic costs only its copy into the frame's draw list. Colour and alpha changes need no rebuild.
/// </summary>
public abstract class Graphic : Behaviour, ICanvasElement, IRectDimensionsListener
{
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private bool _raycastTarget = true;
    [SerializeField] private Material? _material;

    private readonly UIMesh _mesh = new();
    private float _crossFadeAlpha = 1f;
    private Tween? _crossFade;
    private Color _tintFrom = Color.white, _tintTo = Color.white;
    private double _tintStart;
    private float _tintDuration;
    private bool _tintUnscaled;

    public virtual Color color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The graphic's material: its own, else the canvases' default.</summary>
    public virtual Material material
    {
        get => _material.IsAlive() ? _material! : Canvas.GetDefaultCanvasMaterial();
        set => _material = value;
    }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool raycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t != null; t = t._parent)
            {
                var components = t._gameObject._components;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is Canvas { _destroyed: false } c && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    /// <summary>The texture the geometry samples (white unless a subclass shows an image).</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    /// <summary>The position in the last frame's draw list (lower draws first), -1 when not drawn: for raycast ordering.</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The alpha multiplied in by <see cref="CrossFadeAlpha"/>.</summary>
    public float crossFadeAlpha => _crossFadeAlpha;

    /// <summary>The built geometry in local space (relative to the pivot).</summary>
    public UIMesh mesh => _mesh;

    /// <summary>Text graphics hand their laid-out glyphs to the draw list through this.</summary>
    internal virtual GlyphBuffer? glyphBuffer => null;

    /// <summary>Fades the extra alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds (at once when 0).</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        _crossFade?.Kill();
        _crossFade = null;
        alpha = Mathf.Clamp01(alpha);
        if (duration <= 0f || !isActiveAndEnabled)
        {
            _crossFadeAlpha = alpha;
            return;
        }
        _crossFade = TweenManager.ToTarget(this, static t => ((Graphic)t.target!)._crossFadeAlpha,
            static (t, v) => ((Graphic)t.target!)._crossFadeAlpha = v, alpha, duration).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale);
    }

    /// <summary>The extra tint multiplied in by <see cref="CrossFadeColor"/> (controls show their state with it), as of now.</summary>
    public Color crossFadeColor
    {
        get
        {
            if (_tintDuration <= 0f) return _tintTo;
            double now = _tintUnscaled ? Time.unscaledTime : Time.time;
            float t = (float)((now - _tintStart) / _tintDuration);
            if (t >= 1f) { _tintDuration = 0f; return _tintTo; }
            return Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>Fades the extra tint to <paramref name="target"/> over <paramref name="duration"/> seconds (at once when 0);
    /// without <paramref name="useAlpha"/> the tint's alpha is kept. Read by time in the UI pass, so fading allocates nothing.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var from = crossFadeColor;
        if (!useAlpha) target.a = from.a;
        _tintFrom = from;
        _tintTo = target;
        _tintUnscaled = ignoreTimeScale;
        _tintStart = ignoreTimeScale ? Time.unscaledTime : Time.time;
        _tintDuration = duration > 0f && isActiveAndEnabled && from != target ? duration : 0f;
    }

    /// <summary>Queues a geometry rebuild for this frame's UI pass.</summary>
    public virtual void SetVerticesDirty()
    {
        if (isActiveAndEnabled) CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    /// <summary>Tells layout that this graphic's preferred size may have changed.</summary>
    public virtual void SetLayoutDirty()
    {
        if (!_destroyed && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
        UISystem.current.RaiseLayoutDirtied(this);
    }

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
    }

    /// <summary>Fills <paramref name="mesh"/> (already cleared) with this graphic's geometry in local space.</summary>
    protected virtual void OnPopulateMesh(UIMesh mesh)
    {
        var r = rectTransform.rect;
        mesh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, 0, 0, 1, 1, Color32White);
    }

    protected static readonly Color32 Color32White = new(255, 255, 255, 255);

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.PreRender) return;
        UpdateGeometry();
    }

    /// <summary>Rebuilds the geometry now.</summary>
    public void UpdateGeometry()
    {
        _mesh.Clear();
        OnPopulateMesh(_mesh);
    }

    public bool IsDestroyed() => _destroyed;

    /// <summary>Whether a screen point (pixels, bottom left) falls on this graphic; the event system asks only raycast targets.</summary>
    public virtual bool Raycast(Vector2 screenPoint)
    {
        if (!isActiveAndEnabled) return false;
        var local = rectTransform.InverseTransformPoint(new Vector3(screenPoint, 0f));
        return rectTransform.rect.Contains(new Vector2(local.X, local.Y));
    }

    public virtual void OnRectTransformDimensionsChange() => SetAllDirty();

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        depth = -1;
        SetLayoutDirty();
    }

    protected override void OnDestroy()
    {
        _crossFade?.Kill();
        _crossFade = null;
    }
}
