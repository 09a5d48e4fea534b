namespace Critterfold.Engine.UI;

/// <summary>
/// Rebuilds the layout under one layout root in the UI pass: sizes bottom-up (children before their
/// parents), then controllers top-down, horizontal before vertical. One rebuilder per root is kept for
/// the host run, so marking a layout dirty allocates nothing once the root was seen.
/// </summary>
public sealed class LayoutRebuilder : ICanvasElement
{
    private sealed class State
    {
        public readonly Dictionary<RectTransform, LayoutRebuilder> byRoot = new(ReferenceEqualityComparer.Instance);
        public int rebuilds;
    }

    private static State S => World.Current.Get<State>();

    private readonly RectTransform _root;

    private LayoutRebuilder(RectTransform root) => _root = root;

    public Transform transform => _root;

    public bool IsDestroyed() => _root._destroyed;

    /// <summary>Layout roots rebuilt in this host run (for the benchmarks and tests).</summary>
    internal static int rebuildCount => S.rebuilds;

    private static readonly Action<ILayoutElement> CalcH = static e => e.CalculateLayoutInputHorizontal();
    private static readonly Action<ILayoutElement> CalcV = static e => e.CalculateLayoutInputVertical();
    private static readonly Action<ILayoutController> SetH = static c => c.SetLayoutHorizontal();
    private static readonly Action<ILayoutController> SetV = static c => c.SetLayoutVertical();

    public void Rebuild(CanvasUpdate executing)
    {
        if (executing != CanvasUpdate.Layout || _root._destroyed) return;
        S.rebuilds++;
        PerformLayoutCalculation(_root, CalcH);
        PerformLayoutControl(_root, SetH);
        PerformLayoutCalculation(_root, CalcV);
        PerformLayoutControl(_root, SetV);
    }

    private static bool Live(Component c) => !c._destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    private static void PerformLayoutControl(RectTransform rect, Action<ILayoutController> action)
    {
        var components = rect._gameObject._components;
        bool any = false;
        // Self-controllers size the rectangle before the groups place its children.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutController c || !Live(components[i])) continue;
            any = true;
            if (c is ILayoutSelfController) Run(action, c, components[i]);
        }
        if (!any) return;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutController c || c is ILayoutSelfController || !Live(components[i])) continue;
            // A scroll view on its own content would fight the content's layout.
            if (c is ScrollRect sr && ReferenceEquals(sr.content, rect)) continue;
            Run(action, c, components[i]);
        }
        var children = rect._children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && child._gameObject._activeInHierarchy) PerformLayoutControl(child, action);
    }

    private static void PerformLayoutCalculation(RectTransform rect, Action<ILayoutElement> action)
    {
        var components = rect._gameObject._components;
        bool any = false;
        for (int i = 0; i < components.Count; i++)
            if ((components[i] is ILayoutElement || components[i] is ILayoutGroup) && Live(components[i])) { any = true; break; }
        // Nothing measures here: controllers deeper down are their own roots.
        if (!any) return;
        var children = rect._children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && child._gameObject._activeInHierarchy) PerformLayoutCalculation(child, action);
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutElement e && Live(components[i])) Run(action, e, components[i]);
    }

    private static void Run<T>(Action<T> action, T target, Component source)
    {
        try { action(target); }
        catch (Exception ex) { Debug.LogException(ex, source); }
    }

    /// <summary>Queues the layout containing <paramref name="rect"/> for this frame's UI pass: the top-most layout group above it, else itself when it has a controller.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect._destroyed) return;
        var root = rect;
        for (var parent = rect._parent as RectTransform; parent != null; parent = parent._parent as RectTransform)
        {
            if (!HasLiveGroup(parent)) break;
            root = parent;
        }
        if (ReferenceEquals(root, rect) && !HasLiveController(rect)) return;
        MarkLayoutRootForRebuild(root);
    }

    private static bool HasLiveGroup(RectTransform rt)
    {
        var components = rt._gameObject._components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutGroup && Live(components[i])) return true;
        return false;
    }

    private static bool HasLiveController(RectTransform rt)
    {
        var components = rt._gameObject._components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController && Live(components[i])) return true;
        return false;
    }

    private static void MarkLayoutRootForRebuild(RectTransform root)
    {
        // The pass in progress already measures bottom-up; a change it causes needs no second round.
        if (CanvasUpdateRegistry.IsRebuildingLayout()) return;
        CanvasUpdateRegistry.RegisterCanvasElementForLayoutRebuild(For(root));
    }

    private static LayoutRebuilder For(RectTransform root)
    {
        var s = S;
        if (s.byRoot.Count > 256) Prune(s);
        if (!s.byRoot.TryGetValue(root, out var rebuilder))
        {
            rebuilder = new LayoutRebuilder(root);
            s.byRoot[root] = rebuilder;
        }
        return rebuilder;
    }

    // Roots whose objects are gone leave the cache now and then.
    private static void Prune(State s)
    {
        List<RectTransform>? dead = null;
        foreach (var root in s.byRoot.Keys)
            if (root._destroyed) (dead ??= new()).Add(root);
        if (dead is null) return;
        foreach (var root in dead) s.byRoot.Remove(root);
    }

    /// <summary>Lays out everything under <paramref name="layoutRoot"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot is null || layoutRoot._destroyed) return;
        For(layoutRoot).Rebuild(CanvasUpdate.Layout);
    }
}
