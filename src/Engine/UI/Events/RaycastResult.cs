namespace Critterfold.Engine.UI;

/// <summary>One hit of a pointer raycast.</summary>
public struct RaycastResult
{
    public GameObject gameObject;
    public Graphic graphic;
    public GraphicRaycaster module;
    /// <summary>The graphic's place in the frame's drawing (higher is on top).</summary>
    public int depth;
    public Vector2 screenPosition;
    public bool isValid => gameObject is not null;
    public void Clear() => this = default;
}
