using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Scales a nested canvas while it keeps covering exactly the root canvas's area.</summary>
public class QFNonRootCanvasScaler : Behaviour
{
    [SerializeField] protected internal float _canvasScale = 1f;
    private Canvas? _canvas;

    public Canvas? Canvas => _canvas.IsAlive() ? _canvas : _canvas = GetComponent<Canvas>();
    public float canvasScale { get => _canvasScale; set => _canvasScale = value; }

    protected override void Update()
    {
        var canvas = Canvas;
        // No scale of zero or below: it would flip the canvas or divide by zero.
        if (canvas == null || canvas.isRootCanvas || _canvasScale <= 0f) return;
        float s = _canvasScale;
        var root = canvas.rootCanvas.transform as RectTransform;
        if (root == null) return;
        var size = root.rect.size;
        var rt = (RectTransform)transform;
        rt.localScale = new Vector3(s, s, s);
        rt.sizeDelta = new Vector2(-size.X * (1f - 1f / s), -size.Y * (1f - 1f / s));
    }
}
