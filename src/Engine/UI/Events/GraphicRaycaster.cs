namespace Critterfold.Engine.UI;

/// <summary>
/// Finds the graphics of one canvas under the pointer: raycast targets drawn last frame whose rectangle
/// holds the point, inside every mask above them, with raycasts blocked all the way up (no canvas group
/// turning them off). Graphics of a nested canvas belong to that canvas's own raycaster.
/// </summary>
public class GraphicRaycaster : Behaviour
{
    [SerializeField] private bool _ignoreReversedGraphics = true;

    private Canvas? _canvas;

    /// <summary>Whether graphics turned away from the screen (mirrored) are skipped.</summary>
    public bool ignoreReversedGraphics { get => _ignoreReversedGraphics; set => _ignoreReversedGraphics = value; }

    public Canvas? canvas => _canvas.IsAlive() ? _canvas : _canvas = GetComponent<Canvas>();

    /// <summary>The canvas's drawing position (raycasters nearer the top answer first).</summary>
    public int renderOrderPriority => canvas?.rootCanvas.renderOrder ?? -1;

    protected override void OnEnable()
    {
        var list = UIEventState.current.raycasters;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => UIEventState.current.raycasters.Remove(this);

    /// <summary>Adds this canvas's hits at the pointer's position to <paramref name="results"/>.</summary>
    public virtual void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var c = canvas;
        if (c is null || !c.isActiveAndEnabled) return;
        Walk(c.transform, c, eventData.position, results);
    }

    private void Walk(Transform t, Canvas owner, Vector2 point, List<RaycastResult> results)
    {
        var go = t._gameObject;
        if (!go._activeInHierarchy) return;
        var components = go._components;
        for (int i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            if (comp._destroyed) continue;
            // Another canvas below: its own raycaster answers for it.
            if (comp is Canvas nested && !ReferenceEquals(nested, owner) && nested.enabled) return;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { _destroyed: false } g && g.raycastTarget && g.enabled && g.depth >= 0
                && g.Raycast(point) && !(_ignoreReversedGraphics && Reversed(g)) && Reachable(t, point))
            {
                results.Add(new RaycastResult { gameObject = go, graphic = g, module = this, depth = g.depth, screenPosition = point });
            }
        }
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], owner, point, results);
    }

    private static bool Reversed(Graphic g)
    {
        var m = g.transform.localToWorldMatrix;
        // The rectangle's normal points away from the viewer when x and y axes are mirrored against each other.
        return m.M11 * m.M22 - m.M12 * m.M21 < 0f;
    }

    /// <summary>No group above stops raycasts (up to one that ignores its parents) and every mask above holds the point.</summary>
    internal static bool Reachable(Transform t, Vector2 point)
    {
        bool groupsDone = false;
        for (Transform? p = t; p != null; p = p._parent)
        {
            var components = p._gameObject._components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case CanvasGroup { _destroyed: false } group when group.enabled && !groupsDone:
                        if (!group.blocksRaycasts) return false;
                        if (group.ignoreParentGroups) groupsDone = true;
                        break;
                    case RectMask2D { _destroyed: false } mask when mask.enabled && p is RectTransform rt:
                        var local = rt.InverseTransformPoint(new Vector3(point, 0f));
                        if (!rt.rect.Contains(new Vector2(local.X, local.Y))) return false;
                        break;
                }
            }
        }
        return true;
    }
}
