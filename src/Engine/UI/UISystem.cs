/*
 * Turns the enabled canvases into one sorted list of draw commands per frame. LayoutPass runs
 * first and drains the two rebuild queues, so that BuildDrawList reads meshes and glyph buffers
 * after their rebuild. BuildDrawList walks the transform tree under each root canvas and gathers
 * graphics into buckets, one for each canvas that sorts on its own. It then sorts the buckets and
 * has Emit write their graphics out in screen space. Buckets come from a pool, so a Bucket
 * reference is good only until the next build.
 */
namespace Critterfold.Engine.UI;

/// <summary>
/// The UI state of one host run: the enabled canvases and scalers, the rebuild queues and the frame's
/// draw list. It lives with the host's world, so nothing of an earlier run draws or rebuilds in a new one.
/// Each frame, after LateUpdate: scalers, root canvas rectangles, <see cref="willRenderCanvases"/>, the
/// layout queue, the graphic queue, then the draw list.
/// </summary>
public sealed class UISystem
{
    /// <summary>The current host's UI state.</summary>
    public static UISystem current => World.Current.Get<UISystem>();

    private readonly List<Canvas> _canvases = new();
    private readonly List<CanvasScaler> _scalers = new();
    private readonly List<ICanvasElement> _layoutQueue = new();
    /// <summary>
    /// Mirrors the list above for a quick duplicate check, while the list keeps the order. Both
    /// must change together: an element left only in the set could not be queued again.
    /// </summary>
    private readonly HashSet<ICanvasElement> _layoutQueued = new(ReferenceEqualityComparer.Instance);
    private readonly List<ICanvasElement> _graphicQueue = new();
    private readonly HashSet<ICanvasElement> _graphicQueued = new(ReferenceEqualityComparer.Instance);
    private readonly UIDrawList _drawList = new();
    private Material? _defaultMaterial;

    /// <summary>The material of graphics without their own; the backend draws UI unlit and tinted whatever its shader.</summary>
    internal Material defaultMaterial =>
        _defaultMaterial.IsAlive() ? _defaultMaterial! : _defaultMaterial = new Material(Shader.unlit) { name = "Default UI Material", hideFlags = HideFlags.HideAndDontSave };

    private sealed class Bucket
    {
        public Canvas canvas = null!;
        public int sortingOrder, seq;
        public float planeDistance;
        public readonly List<Pending> items = new();
    }

    /// <summary>
    /// A graphic with the alpha and clip it inherited during the walk. Commands are written only
    /// after the buckets are sorted, when that state would otherwise be lost.
    /// </summary>
    private readonly struct Pending
    {
        public readonly Graphic graphic;
        public readonly float alpha;
        public readonly Rect clip;
        public readonly bool clipped;
        public Pending(Graphic g, float alpha, Rect clip, bool clipped) { graphic = g; this.alpha = alpha; this.clip = clip; this.clipped = clipped; }
    }

    private readonly List<Bucket> _buckets = new();
    private readonly List<Bucket> _bucketPool = new();
    private int _bucketsUsed;
    /// <summary>
    /// Scratch space for WorldRect, overwritten by each call.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];

    /// <summary>Raised in the UI pass after scaling, before the layout queue: the place for late layout changes.</summary>
    public event Action? willRenderCanvases;

    /// <summary>Raised when a graphic's preferred size may have changed, for the layout system to re-measure.</summary>
    public event Action<Graphic>? layoutDirtied;

    internal void RaiseLayoutDirtied(Graphic g) => layoutDirtied?.Invoke(g);

    /// <summary>Stopwatch ticks spent in the UI pass and in submitting the draw list, for the benchmarks.</summary>
    internal long passTicks, submitTicks;

    public bool isRebuildingLayout { get; private set; }
    public bool isRebuildingGraphics { get; private set; }

    /// <summary>What the UI draws this frame (built at the end of the UI pass).</summary>
    public UIDrawList drawList => _drawList;

    /// <summary>Enabled canvases, root and nested, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> canvases => _canvases;

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void AddScaler(CanvasScaler s) { if (!_scalers.Contains(s)) _scalers.Add(s); }
    internal void RemoveScaler(CanvasScaler s) => _scalers.Remove(s);

    /// <summary>
    /// Returns true only when the element is newly queued; null or an element already waiting gives
    /// false.
    /// </summary>
    internal bool QueueLayout(ICanvasElement e)
    {
        if (e is null || !_layoutQueued.Add(e)) return false;
        _layoutQueue.Add(e);
        return true;
    }

    internal bool QueueGraphic(ICanvasElement e)
    {
        if (e is null || !_graphicQueued.Add(e)) return false;
        _graphicQueue.Add(e);
        return true;
    }

    internal void Unqueue(ICanvasElement e)
    {
        if (_layoutQueued.Remove(e)) _layoutQueue.Remove(e);
        if (_graphicQueued.Remove(e)) _graphicQueue.Remove(e);
    }

    // ---- the pass after LateUpdate ----

    private static readonly IComparer<ICanvasElement> ByDepth = Comparer<ICanvasElement>.Create((a, b) => Depth(a.transform).CompareTo(Depth(b.transform)));

    /// <summary>
    /// Counts the ancestors, 0 for a root, so sorting by it puts parents before their children.
    /// </summary>
    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t._parent; p != null; p = p._parent) d++;
        return d;
    }

    internal void LayoutPass()
    {
        for (int i = 0; i < _scalers.Count; i++) _scalers[i].ApplyScale();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].isRootCanvas) _canvases[i].DriveRootRect();
        // A throwing handler ends this raise for the handlers after it, but the exception is
        // logged and the queues below still run.
        var handlers = willRenderCanvases;
        if (handlers != null)
        {
            try { handlers(); }
            catch (Exception e) { Debug.LogException(e); }
        }

        isRebuildingLayout = true;
        try
        {
            // Sorted once, before the stages. An element queued during a rebuild is appended
            // unsorted; the loops reread Count, so it joins from the current stage and misses the
            // earlier ones.
            if (_layoutQueue.Count > 1) _layoutQueue.Sort(ByDepth);
            // The stage is the outer loop, so the whole queue finishes one stage before any
            // element starts the next.
            for (int stage = (int)CanvasUpdate.Prelayout; stage <= (int)CanvasUpdate.PostLayout; stage++)
                for (int i = 0; i < _layoutQueue.Count; i++) Rebuild(_layoutQueue[i], (CanvasUpdate)stage);
        }
        finally
        {
            _layoutQueue.Clear();
            _layoutQueued.Clear();
            isRebuildingLayout = false;
        }

        isRebuildingGraphics = true;
        try
        {
            // Runs after layout, so graphics queued by a layout rebuild are still rebuilt in this
            // frame. They run in queue order, with one stage only.
            for (int i = 0; i < _graphicQueue.Count; i++) Rebuild(_graphicQueue[i], CanvasUpdate.PreRender);
        }
        finally
        {
            _graphicQueue.Clear();
            _graphicQueued.Clear();
            isRebuildingGraphics = false;
        }
    }

    /// <summary>
    /// Skips elements destroyed while they waited, and logs exceptions so that one failing element
    /// does not stop the rest of the queue.
    /// </summary>
    private static void Rebuild(ICanvasElement e, CanvasUpdate stage)
    {
        if (e.IsDestroyed()) return;
        try { e.Rebuild(stage); }
        catch (Exception ex) { Debug.LogException(ex, e as Object); }
    }

    // ---- the draw list ----

    internal void BuildDrawList()
    {
        _drawList.Clear();
        _bucketsUsed = 0;
        _buckets.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            // Stays -1 for a canvas that gets no bucket: a disabled one, or a nested one that
            // draws within its parent's.
            c.renderOrder = -1;
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var b = NewBucket(c, c.sortingOrder, c.planeDistance);
            // Starts with full alpha and no clip. Passing the canvas as owner keeps the walk from
            // taking it for a nested one.
            Walk(c.transform, b, 1f, default, false, c);
        }
        // Insertion sort: stable and allocation-free; by order, then farther plane first, then discovery.
        for (int i = 1; i < _buckets.Count; i++)
        {
            var b = _buckets[i];
            int j = i - 1;
            while (j >= 0 && Before(b, _buckets[j])) { _buckets[j + 1] = _buckets[j]; j--; }
            _buckets[j + 1] = b;
        }
        for (int i = 0; i < _buckets.Count; i++)
        {
            var b = _buckets[i];
            // The bucket's place after sorting, set even when it holds no graphics.
            b.canvas.renderOrder = i;
            for (int k = 0; k < b.items.Count; k++) Emit(b.items[k], b.canvas);
        }
    }

    /// <summary>
    /// A strict order: seq is unique within a frame, so two buckets never tie. With order 0 at
    /// plane 100, order 0 at plane 10 and order 1 at plane 50, they draw in just that sequence.
    /// </summary>
    private static bool Before(Bucket a, Bucket b)
    {
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder;
        if (a.planeDistance != b.planeDistance) return a.planeDistance > b.planeDistance;
        return a.seq < b.seq;
    }

    private Bucket NewBucket(Canvas canvas, int order, float plane)
    {
        if (_bucketsUsed == _bucketPool.Count) _bucketPool.Add(new Bucket());
        var b = _bucketPool[_bucketsUsed];
        b.seq = _bucketsUsed++;
        b.canvas = canvas;
        b.sortingOrder = order;
        b.planeDistance = plane;
        // A pooled bucket still holds the graphics of its last use.
        b.items.Clear();
        _buckets.Add(b);
        return b;
    }

    /// <summary>
    /// Goes depth first, adding an object's own graphics before those of its children, and siblings
    /// in order, so later ones are drawn on top. An inactive object ends the walk for its whole
    /// subtree.
    /// </summary>
    private void Walk(Transform t, Bucket bucket, float alpha, Rect clip, bool clipped, Canvas owner)
    {
        var go = t._gameObject;
        if (!go._activeInHierarchy) return;
        // Keeps the incoming state for a restart at a nested canvas. If a group of alpha 0.5 comes
        // before the canvas on the same object, restarting with the changed value would apply it
        // twice and give 0.25.
        float alphaIn = alpha;
        Rect clipIn = clip;
        bool clippedIn = clipped;
        var components = go._components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas { _destroyed: false } nested when !ReferenceEquals(nested, owner):
                    // A disabled nested canvas hides everything below it.
                    if (!nested.enabled) return;
                    if (nested.overrideSorting)
                    {
                        // The canvas gets its own bucket, and this same object is walked again
                        // with it as owner, so the case above no longer matches. Alpha, clip and
                        // plane distance still come from the enclosing canvas.
                        var own = NewBucket(nested, nested.sortingOrder, bucket.planeDistance);
                        Walk(t, own, alphaIn, clipIn, clippedIn, nested);
                        return;
                    }
                    break;
                case CanvasGroup { _destroyed: false } group when group.enabled:
                    // A group of 0.5 inside another of 0.5 gives 0.25, or 0.5 when it ignores its
                    // parents.
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    break;
                case RectMask2D { _destroyed: false } mask when mask.enabled && t is RectTransform rt:
                    var r = WorldRect(rt);
                    // Nested masks only narrow the clip; the first one sets it.
                    clip = clipped ? Intersect(clip, r) : r;
                    clipped = true;
                    break;
            }
        }
        // A second loop, so that groups and masks apply to graphics on the same object whatever
        // the component order.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { _destroyed: false } g && g.enabled)
            {
                // Stays -1 unless Emit writes a command for the graphic.
                g.depth = -1;
                bucket.items.Add(new Pending(g, alpha, clip, clipped));
            }
        }
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], bucket, alpha, clip, clipped, owner);
    }

    /// <summary>
    /// The upright box around the four corners, so a rotated mask clips to its bounds and not to
    /// its slanted edges.
    /// </summary>
    private Rect WorldRect(RectTransform rt)
    {
        rt.GetWorldCorners(_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            x0 = MathF.Min(x0, _corners[i].X); y0 = MathF.Min(y0, _corners[i].Y);
            x1 = MathF.Max(x1, _corners[i].X); y1 = MathF.Max(y1, _corners[i].Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>
    /// Rectangles that do not meet give a size of 0, never a negative one: x ranges 0..10 and
    /// 20..30 give x 20, width 0. Emit then drops what is clipped by it.
    /// </summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void Emit(in Pending p, Canvas canvas)
    {
        var g = p.graphic;
        float alpha = p.alpha * g.crossFadeAlpha;
        if (alpha <= 0f) return;
        if (p.clipped && (p.clip.width <= 0f || p.clip.height <= 0f)) return;
        var tint = g.color * g.crossFadeColor;
        tint.a *= alpha;
        if (tint.a <= 0f) return;
        var m = g.transform.localToWorldMatrix;
        if (g.glyphBuffer is { } text)
        {
            var src = text.glyphs;
            if (src.Length == 0) return;
            // The length of the transformed x axis, which rotation leaves alone: scale 2 turned by
            // 90 degrees has M11 = 0 and M12 = 2, giving 2. Glyph height uses this factor too.
            float scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
            // Glyphs with their own colour are faded with the graphic but not tinted.
            var alphaOnly = new Color(1f, 1f, 1f, tint.a);
            var dst = _drawList.ReserveGlyphs(src.Length, out int start);
            for (int i = 0; i < src.Length; i++)
            {
                var q = src[i];
                q.topLeft = Vector2.Transform(q.topLeft, m);
                q.size *= scale;
                q.width *= scale;
                q.height *= scale;
                var t = q.ownColor ? alphaOnly : tint;
                q.topLeftColor = Tint(q.topLeftColor, t);
                q.topRightColor = Tint(q.topRightColor, t);
                q.bottomLeftColor = Tint(q.bottomLeftColor, t);
                q.bottomRightColor = Tint(q.bottomRightColor, t);
                dst[i] = q;
            }
            // The index the command is about to take in the draw list, so it must be read before
            // Add.
            g.depth = _drawList.count;
            _drawList.Add(new UIDrawCommand(g, canvas, null, text.font, start, src.Length, alpha, p.clip, p.clipped));
            return;
        }
        var verts = g.mesh.vertices;
        if (verts.Length == 0) return;
        // Reserved before the bounds are known, so that one loop can transform the vertices and
        // measure them.
        var vdst = _drawList.ReserveVertices(verts.Length, out int vstart);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            v.position = Vector2.Transform(v.position, m);
            v.color = Tint(v.color, tint);
            vdst[i] = v;
            x0 = MathF.Min(x0, v.position.X); y0 = MathF.Min(y0, v.position.Y);
            x1 = MathF.Max(x1, v.position.X); y1 = MathF.Max(y1, v.position.Y);
        }
        // Wholly outside its mask: nothing to draw.
        if (p.clipped && (x1 <= p.clip.xMin || x0 >= p.clip.xMax || y1 <= p.clip.yMin || y0 >= p.clip.yMax))
        {
            // Gives back the reservation made above, which works as long as nothing else is
            // reserved in between. The graphic's depth stays -1.
            _drawList.ReleaseVertices(verts.Length);
            return;
        }
        g.depth = _drawList.count;
        _drawList.Add(new UIDrawCommand(g, canvas, g.mainTexture, null, vstart, verts.Length, alpha, p.clip, p.clipped));
    }

    /// <summary>
    /// Clamping each factor to 0..1 keeps the product within a byte: 200 at 0.5 gives 100, and a
    /// factor of 1.5 counts as 1.
    /// </summary>
    private static Color32 Tint(Color32 c, Color t) => new(
        (byte)MathF.Round(c.r * Mathf.Clamp01(t.r)), (byte)MathF.Round(c.g * Mathf.Clamp01(t.g)),
        (byte)MathF.Round(c.b * Mathf.Clamp01(t.b)), (byte)MathF.Round(c.a * Mathf.Clamp01(t.a)));
}
