/*
 * Works out how many screen pixels one canvas unit takes and writes that, with the reference
 * sprite density, to the Canvas on the same object. While enabled it is registered with UISystem.
 * ApplyScale lets only a root canvas through to Handle, which picks a mode handler, and each
 * handler ends in the two protected setters. Results are not kept here, so a changed property
 * takes effect at the next ApplyScale.
 */
namespace Critterfold.Engine.UI;

/// <summary>
/// Sets the scale factor (and reference pixels per unit) of the root canvas on its object every frame,
/// before layout. The handlers are virtual so a game scaler can replace one mode's rule.
/// </summary>
public class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }
    public enum Unit { Centimeters = 0, Millimeters = 1, Inches = 2, Points = 3, Picas = 4 }

    [SerializeField] private ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;
    [SerializeField] private float _referencePixelsPerUnit = 100f;
    [SerializeField] private float _scaleFactor = 1f;
    [SerializeField] private Vector2 _referenceResolution = new(800f, 600f);
    [SerializeField] private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField] private float _matchWidthOrHeight;
    [SerializeField] private Unit _physicalUnit = Unit.Points;
    [SerializeField] private float _fallbackScreenDPI = 96f;
    [SerializeField] private float _defaultSpriteDPI = 96f;

    /// <summary>
    /// Cached by the canvas property, which looks it up again once the cached one is no longer
    /// alive.
    /// </summary>
    private Canvas? _canvas;

    public ScaleMode uiScaleMode { get => _uiScaleMode; set => _uiScaleMode = value; }
    public float referencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }
    /// <summary>The scale of the constant-pixel mode.</summary>
    public float scaleFactor { get => _scaleFactor; set => _scaleFactor = Math.Max(0.01f, value); }
    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        // A zero reference would divide by zero.
        set => _referenceResolution = new Vector2(Math.Max(1e-5f, value.X), Math.Max(1e-5f, value.Y));
    }
    public ScreenMatchMode screenMatchMode { get => _screenMatchMode; set => _screenMatchMode = value; }
    /// <summary>0 matches the width, 1 the height, between blends them in log space.</summary>
    public float matchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Mathf.Clamp01(value); }
    public Unit physicalUnit { get => _physicalUnit; set => _physicalUnit = value; }
    /// <summary>
    /// Used only by the physical mode, when Screen.dpi is not positive.
    /// </summary>
    public float fallbackScreenDPI { get => _fallbackScreenDPI; set => _fallbackScreenDPI = value; }
    /// <summary>
    /// The floor of 1 keeps the division in HandleConstantPhysicalSize away from zero.
    /// </summary>
    public float defaultSpriteDPI { get => _defaultSpriteDPI; set => _defaultSpriteDPI = Math.Max(1f, value); }

    /// <summary>The canvas on this object.</summary>
    protected Canvas? canvas => _canvas.IsAlive() ? _canvas : _canvas = GetComponent<Canvas>();

    protected override void OnEnable() => UISystem.current.AddScaler(this);

    protected override void OnDisable()
    {
        UISystem.current.RemoveScaler(this);
        if (canvas is { } c)
        {
            // These are the values a Canvas starts with, so it no longer carries the last computed
            // scale.
            c.scaleFactor = 1f;
            c.referencePixelsPerUnit = 100f;
        }
    }

    /// <summary>Applies the current mode; only root canvases are scaled.</summary>
    internal void ApplyScale()
    {
        // The pattern also fails on null. A nested canvas reports its root's values, so writing to
        // it would not show.
        if (canvas is not { isRootCanvas: true }) return;
        Handle();
    }

    protected virtual void Handle()
    {
        // A value outside the three modes leaves the canvas as it was.
        switch (_uiScaleMode)
        {
            case ScaleMode.ConstantPixelSize: HandleConstantPixelSize(); break;
            case ScaleMode.ScaleWithScreenSize: HandleScaleWithScreenSize(); break;
            case ScaleMode.ConstantPhysicalSize: HandleConstantPhysicalSize(); break;
        }
    }

    protected virtual void HandleConstantPixelSize()
    {
        SetScaleFactor(_scaleFactor);
        SetReferencePixelsPerUnit(_referencePixelsPerUnit);
    }

    protected virtual void HandleScaleWithScreenSize()
    {
        var screen = new Vector2(Screen.width, Screen.height);
        // For a 1600x600 screen and an 800x600 reference the ratios are 2 and 1: Expand takes 1,
        // Shrink takes 2, and a match of 0.5 gives 2^0.5, about 1.41. Blending logarithms makes
        // opposite ratios cancel: 2 and 0.5 at a match of 0.5 give 1, where a plain average would
        // give 1.25.
        float scale = _screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(screen.X / _referenceResolution.X, screen.Y / _referenceResolution.Y),
            ScreenMatchMode.Shrink => Math.Max(screen.X / _referenceResolution.X, screen.Y / _referenceResolution.Y),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(screen.X / _referenceResolution.X), MathF.Log2(screen.Y / _referenceResolution.Y), _matchWidthOrHeight)),
        };
        SetScaleFactor(scale);
        SetReferencePixelsPerUnit(_referencePixelsPerUnit);
    }

    protected virtual void HandleConstantPhysicalSize()
    {
        float dpi = Screen.dpi > 0f ? Screen.dpi : _fallbackScreenDPI;
        float unitDpi = UnitDpi(_physicalUnit);
        SetScaleFactor(dpi / unitDpi);
        // Sprite density follows the unit size. With points, 96 dpi and the default fields, the
        // scale is 96 / 72 = 1.33 and the density is 100 * 72 / 96 = 75.
        SetReferencePixelsPerUnit(_referencePixelsPerUnit * unitDpi / _defaultSpriteDPI);
    }

    /// <summary>Dots per physical unit: centimetres 2.54, millimetres 25.4, inches 1, points 72, picas 6.</summary>
    protected static float UnitDpi(Unit unit) => unit switch
    {
        Unit.Centimeters => 2.54f,
        Unit.Millimeters => 25.4f,
        Unit.Inches => 1f,
        Unit.Points => 72f,
        Unit.Picas => 6f,
        _ => 1f,
    };

    protected void SetScaleFactor(float value)
    {
        // Canvas ignores a scale that is NaN or not above zero and keeps its previous one.
        if (canvas is { } c) c.scaleFactor = value;
    }

    protected void SetReferencePixelsPerUnit(float value)
    {
        // Canvas returns early on an equal value, so repeating this call marks the graphics below
        // for rebuild only after a real change.
        if (canvas is { } c) c.referencePixelsPerUnit = value;
    }
}
