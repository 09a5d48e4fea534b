/*
 * Keeps two matching sets of rectangles, visible children under the target parent and hidden
 * proxies under the source parent, tied together in _rectPairs. When the source parent is laid
 * out, the change detector calls MarkAsDirty, a waiter raises _isDirty a frame later, and
 * LateUpdate runs LayoutPass, which snaps or tweens the children to their proxies. In the other
 * direction, the size applier and the content size reporter write a child's wanted size into its
 * proxy's layout element. Setup needs both parents and connects the detector; adding, hiding,
 * reordering or removing a pair also leads to MarkAsDirty.
 */
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;
using QF.Waiters;

namespace Critterfold;

/// <summary>
/// A layout whose children glide to their new places: an ordinary layout group positions hidden proxy
/// rectangles under the source parent, and the visible children under the target parent tween to
/// their proxies' positions and sizes whenever the layout changes.
/// </summary>
public class QFSmoothLayout : Behaviour
{
    public const string ProxyNameFormat = "smoothLayoutSrc({0})";
    public const string UnexpectedChildrenLine = "Smooth Layout Error: src parent has children but component is not expecting an existing heirarchy!!!";
    public const float QuickMoveWindow = 0.5f;
    /// <summary>
    /// Compared with squared lengths, so 1e-10 stands for a distance of 0.00001.
    /// </summary>
    private const float Epsilon = 1e-10f;

    /// <summary>A visible child and its proxy.</summary>
    public class RectPair : Tuple<RectTransform, RectTransform>
    {
        /// <summary>
        /// Counts layout passes that reach this pair, not frames: with 2, a new child jumps to its
        /// place in the first two passes and slides from the third on.
        /// </summary>
        protected internal int _framesToSnap = 2;
        /// <summary>
        /// When false, a jump sets the width at once but still tweens the height; AddChild chooses
        /// this for children with a content size reporter.
        /// </summary>
        protected internal bool _snapHeight = true;
        /// <summary>
        /// The end points of the last started move. Infinity is near no real position, so before
        /// the first move the comparisons in LayoutPass fail as they should.
        /// </summary>
        public Vector2 targetAnchoredPosition = new(float.PositiveInfinity, float.PositiveInfinity);
        public Vector2 targetSizeDelta = new(float.PositiveInfinity, float.PositiveInfinity);

        public RectPair(RectTransform inTarget, RectTransform inSrc) : base(inTarget, inSrc) { }

        public RectTransform TargetRect => first;
        public RectTransform SrcRect => second;
        public int FramesToSnap { get => _framesToSnap; set => _framesToSnap = value; }

        // Pairs are told apart by identity: two pairs never share objects, and tweens are keyed by the pair.
        public override bool Equals(object? obj) => ReferenceEquals(this, obj);
        public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    }

    [SerializeField] protected internal RectTransform? _targetParent;
    [SerializeField] protected internal RectTransform? _srcParent;
    [SerializeField] protected internal bool _initFromExistingHeirarchy = true;
    [SerializeField] protected internal bool _animatedResizeSelf;
    [SerializeField] protected internal ScrollRect? _scrollRect;
    [SerializeField] protected internal float _animationDuration = 0.25f;

    protected internal readonly List<RectPair> _rectPairs = new();
    protected internal bool _isSetup, _isDirty;
    private Waiter? _markDirtyWaiter;
    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so DoQuickMove is false until the first
    /// request.
    /// </summary>
    protected internal float _quickMoveRequestTime = float.NegativeInfinity;
    private Tween? _scrollTween;

    public ScrollRect? ScrollRect { get => _scrollRect; set => _scrollRect = value; }
    public IReadOnlyList<RectPair> RectPairs => _rectPairs;
    public bool IsDirty => _isDirty;
    public bool DoQuickMove => Time.realtimeSinceStartup - _quickMoveRequestTime < QuickMoveWindow;
    public float AnimationDuration => DoQuickMove ? _animationDuration * 0.5f : _animationDuration;

    /// <summary>
    /// Compares the two parents' sizes instead of asking the tweens, so it is true from the moment
    /// the source parent changes size until the target parent has caught up, and false if either
    /// parent is gone.
    /// </summary>
    public bool IsResizing =>
        _srcParent.IsAlive() && _targetParent.IsAlive() && (_srcParent!.rect.size - _targetParent!.rect.size).LengthSquared() >= Epsilon;

    protected override void Start() => Setup();

    public void Setup()
    {
        // Leaves _isSetup false while a parent is missing, so Setup can be called again once both
        // are assigned. After a successful run, further calls do nothing.
        if (_isSetup || !_srcParent.IsAlive() || !_targetParent.IsAlive()) return;
        _isSetup = true;
        if (_initFromExistingHeirarchy)
        {
            // The children are collected first because AddChild moves each one out of the source
            // parent and puts a proxy in, which would upset a loop running over the live child
            // list.
            var existing = new List<RectTransform>();
            for (int i = 0; i < _srcParent!.childCount; i++)
                if (_srcParent.GetChild(i) is RectTransform rt) existing.Add(rt);
            foreach (var child in existing) AddChild(child);
        }
        else if (_srcParent!.childCount > 0)
        {
            Dbg.LogError(UnexpectedChildrenLine);
        }
        var detector = _srcParent.GetComponent<QFSmoothLayoutChangeDetector>() ?? _srcParent.gameObject.AddComponent<QFSmoothLayoutChangeDetector>();
        detector.Setup(this);
    }

    /// <summary>Adopts a child: it moves under the target parent and gets a proxy under the source parent.</summary>
    public void AddChild(RectTransform inChild)
    {
        if (!inChild.IsAlive() || !_srcParent.IsAlive() || !_targetParent.IsAlive()) return;
        inChild.SetParent(_targetParent, false);
        // The proxy is configured while it has no parent and joins the source parent at the end,
        // so the layout group there first meets it with its sizes and layout element in place.
        var proxy = (RectTransform)new GameObject(string.Format(ProxyNameFormat, inChild.name), typeof(RectTransform)).transform;
        proxy.anchoredPosition = inChild.anchoredPosition;
        proxy.sizeDelta = inChild.sizeDelta;
        proxy.anchorMin = inChild.anchorMin;
        proxy.anchorMax = inChild.anchorMax;
        proxy.pivot = inChild.pivot;
        var pair = new RectPair(inChild, proxy);

        // The layout settings must sit on the proxy, since that is what the layout group arranges;
        // the child's own element is removed after copying.
        if (inChild.GetComponent<LayoutElement>() is { } own)
        {
            CopyLayoutElement(own, proxy.gameObject.AddComponent<LayoutElement>());
            Destroy(own);
        }
        // The applier and the reporter below write into the proxy's one layout element, which is
        // created here if the child brought none.
        if (inChild.GetComponent<QFSmoothLayoutSizeApplier>() is { } applier)
            applier.Setup(proxy.GetComponent<LayoutElement>() ?? proxy.gameObject.AddComponent<LayoutElement>(), this);
        if (inChild.GetComponent<QFSmoothLayoutContentSizeReporter>() is { } reporter)
        {
            reporter.Connect(proxy.GetComponent<LayoutElement>() ?? proxy.gameObject.AddComponent<LayoutElement>(), this);
            pair._snapHeight = false;
        }
        proxy.SetParent(_srcParent, false);
        // A hidden child gets a hidden proxy, so that it takes no room in the layout.
        proxy.gameObject.SetActive(inChild.gameObject.activeSelf);
        _rectPairs.Add(pair);
        MarkAsDirty();
    }

    /// <summary>
    /// Copies property by property, so a layout setting not listed here does not reach the proxy.
    /// </summary>
    private static void CopyLayoutElement(LayoutElement from, LayoutElement to)
    {
        to.ignoreLayout = from.ignoreLayout;
        to.minWidth = from.minWidth;
        to.minHeight = from.minHeight;
        to.preferredWidth = from.preferredWidth;
        to.preferredHeight = from.preferredHeight;
        to.flexibleWidth = from.flexibleWidth;
        to.flexibleHeight = from.flexibleHeight;
        to.layoutPriority = from.layoutPriority;
    }

    /// <summary>
    /// Finds a pair by either of its halves, by reference. It gives -1 for null or an unknown
    /// rectangle, which the index-based methods treat as nothing to do and GetRectPair turns into
    /// null.
    /// </summary>
    private int IndexOf(RectTransform? inChildOrProxy)
    {
        if (inChildOrProxy == null) return -1;
        for (int i = 0; i < _rectPairs.Count; i++)
            if (ReferenceEquals(_rectPairs[i].first, inChildOrProxy) || ReferenceEquals(_rectPairs[i].second, inChildOrProxy)) return i;
        return -1;
    }

    public RectPair? GetRectPair(RectTransform? inChildOrProxy) => IndexOf(inChildOrProxy) is int i and >= 0 ? _rectPairs[i] : null;

    public RectPair? GetRectPair(int inIndex) => inIndex >= 0 && inIndex < _rectPairs.Count ? _rectPairs[inIndex] : null;

    public void RemoveChild(RectTransform inChildOrProxy, bool inDestroy) => RemoveChild(IndexOf(inChildOrProxy), inDestroy);

    /// <summary>
    /// With inDestroy false, only the pairing and its tweens end: both rectangles stay alive under
    /// their parents.
    /// </summary>
    public void RemoveChild(int inIndex, bool inDestroy)
    {
        if (inIndex < 0 || inIndex >= _rectPairs.Count) return;
        var pair = _rectPairs[inIndex];
        _rectPairs.RemoveAt(inIndex);
        TweenManager.Kill(pair);
        if (inDestroy)
        {
            foreach (var rt in new[] { pair.first, pair.second })
            {
                if (!rt.IsAlive()) continue;
                // Detached before destruction, so neither parent counts it among its children any
                // longer, whenever the destruction takes effect.
                rt.SetParent(null, false);
                Destroy(rt.gameObject);
            }
        }
        MarkAsDirty();
    }

    public void RemoveFirstChild() => RemoveChild(0, true);

    /// <summary>
    /// On an empty list the index is -1, which RemoveChild ignores.
    /// </summary>
    public void RemoveLastChild() => RemoveChild(_rectPairs.Count - 1, true);

    public void SetChildActive(RectTransform inChildOrProxy, bool inActive, bool inSnapPosition) => SetChildActive(IndexOf(inChildOrProxy), inActive, inSnapPosition);

    public void SetChildActive(int inIndex, bool inActive, bool inSnapPosition)
    {
        if (inIndex < 0 || inIndex >= _rectPairs.Count) return;
        var pair = _rectPairs[inIndex];
        // Showing with a snap makes the next pass jump. Hiding drops snaps still pending, so a new
        // child hidden with 2 left and later shown without a snap slides instead of jumping.
        if (inActive && inSnapPosition) pair._framesToSnap = 1;
        else if (!inActive && pair._framesToSnap > 0) pair._framesToSnap = 0;
        pair.second.gameObject.SetActive(inActive);
        // A child coming back starts where its proxy was, and slides on from there.
        if (inActive && !pair.first.gameObject.activeInHierarchy) pair.first.anchoredPosition = pair.second.anchoredPosition;
        pair.first.gameObject.SetActive(inActive);
        MarkAsDirty();
    }

    public void SetSiblingIndex(RectTransform inChildOrProxy, int inIndex)
    {
        int from = IndexOf(inChildOrProxy);
        if (from >= 0)
        {
            // The list index doubles as the sibling index under both parents, so list and siblings
            // must be moved together. With 3 pairs, a requested index of 9 becomes 2. A found pair
            // means the count is at least 1, which keeps the upper bound from falling below 0.
            int to = Math.Clamp(inIndex, 0, _rectPairs.Count - 1);
            if (to != from)
            {
                var pair = _rectPairs[from];
                _rectPairs.RemoveAt(from);
                _rectPairs.Insert(to, pair);
                pair.first.SetSiblingIndex(to);
                pair.second.SetSiblingIndex(to);
            }
        }
        MarkAsDirty();
    }

    public void SetAsLastSibling(RectTransform inChildOrProxy)
    {
        int from = IndexOf(inChildOrProxy);
        if (from >= 0)
        {
            var pair = _rectPairs[from];
            _rectPairs.RemoveAt(from);
            _rectPairs.Add(pair);
            pair.first.SetAsLastSibling();
            pair.second.SetAsLastSibling();
        }
        MarkAsDirty();
    }

    /// <summary>Asks for a layout pass one frame from now; marks within that frame collapse into one.</summary>
    public void MarkAsDirty()
    {
        // Each mark replaces the pending waiter, so the one-frame wait starts again from the
        // latest mark. The wait also lets a layout run that marks twice, once per axis, end in one
        // pass.
        _markDirtyWaiter?.Cancel();
        _markDirtyWaiter = this.DoAfterFrames(1, SetDirtyNow);
    }

    private void SetDirtyNow() => _isDirty = true;

    /// <summary>Animations started in the next half second take half the time.</summary>
    public void RequestQuickTime() => _quickMoveRequestTime = Time.realtimeSinceStartup;

    protected override void LateUpdate()
    {
        if (_isDirty) LayoutPass();
    }

    private static bool Near(Vector2 a, Vector2 b) => (a - b).LengthSquared() < Epsilon;

    private void LayoutPass()
    {
        // Read once, so that everything started in this pass shares one duration even if the
        // quick-move window closes meanwhile.
        float duration = AnimationDuration;
        foreach (var pair in _rectPairs)
        {
            var child = pair.first;
            var proxy = pair.second;
            // Pairs with a hidden proxy are passed over before the snap counter is touched, so
            // their snaps are kept for when they show again.
            if (!child.IsAlive() || !proxy.IsAlive() || !proxy.gameObject.activeSelf) continue;

            bool jump;
            // A child with no snaps left but still at zero position and zero size delta is treated
            // as not yet placed, and jumps rather than growing out of the origin.
            if (pair._framesToSnap == 0 && child.anchoredPosition.LengthSquared() < Epsilon && child.sizeDelta.LengthSquared() < Epsilon) jump = true;
            else if (pair._framesToSnap > 0)
            {
                pair._framesToSnap--;
                jump = true;
            }
            else jump = false;

            bool running = TweenManager.IsTweening(pair);
            // A move is due when the child is away from its proxy, unless it sits at the last
            // target with the pair's tween still running. A child at 40 whose proxy is at 100 is
            // due, and its new tween sets out from 40.
            bool moveDue = !Near(child.anchoredPosition, proxy.anchoredPosition) && !(Near(child.anchoredPosition, pair.targetAnchoredPosition) && running);
            bool sizeDue = !Near(child.sizeDelta, proxy.sizeDelta) && !(Near(child.sizeDelta, pair.targetSizeDelta) && running);
            if (moveDue || sizeDue)
            {
                // Position and size tweens share the pair as their id, so this stops both; that is
                // why both are started again below even when only one is due.
                TweenManager.Kill(pair);
                if (jump)
                {
                    child.anchoredPosition = proxy.anchoredPosition;
                    if (pair._snapHeight) child.sizeDelta = proxy.sizeDelta;
                    else
                    {
                        // The width is set first, so the size tween that follows has only the
                        // height left to change.
                        child.sizeDelta = new Vector2(proxy.sizeDelta.X, child.sizeDelta.Y);
                        child.TweenSizeDelta(proxy.sizeDelta, duration).SetId(pair);
                    }
                }
                else
                {
                    child.TweenAnchorPos(proxy.anchoredPosition, duration).SetId(pair);
                    child.TweenSizeDelta(proxy.sizeDelta, duration).SetId(pair);
                }
                pair.targetAnchoredPosition = proxy.anchoredPosition;
                pair.targetSizeDelta = proxy.sizeDelta;
            }
            // Copied in every pass, without animation: anchored position and size delta describe
            // the same rectangle on both sides only when anchors and pivot agree.
            child.anchorMin = proxy.anchorMin;
            child.anchorMax = proxy.anchorMax;
            child.pivot = proxy.pivot;
        }

        TweenManager.Kill(this);
        var target = _targetParent!;
        var src = _srcParent!;
        // The target parent follows the source parent's own rectangle, under this component as
        // tween id, apart from the pairs' tweens.
        target.TweenAnchorPos(src.anchoredPosition, duration).SetId(this);
        target.TweenSizeDelta(src.sizeDelta, duration).SetId(this);
        target.anchorMin = src.anchorMin;
        target.anchorMax = src.anchorMax;
        target.pivot = src.pivot;
        var self = (RectTransform)transform;
        // The size delta is relative to the anchors, so the growth of the rectangle is added to it
        // instead of assigning the size. With a delta height of -20, an actual height of 100 and a
        // source height of 160, the tween ends at 40. Without animation only the height is set.
        if (_animatedResizeSelf) self.TweenSizeDelta(self.sizeDelta + (src.rect.size - self.rect.size), duration).SetId(this);
        else self.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, src.rect.height);
        // A mark made during this pass raises the flag through the waiter, a frame later, so
        // clearing it here does not lose that mark.
        _isDirty = false;
    }

    /// <summary>Three frames from now, scrolls the scroll view so the item's entry is at the top.</summary>
    public void ScrollToItem(RectTransform inChild) => this.DoAfterFrames(3, () => DoScrollToItem(inChild));

    private void DoScrollToItem(RectTransform inChild)
    {
        // Checked here because the call arrives frames after the request, when the item or the
        // scroll view may be gone.
        if (!_scrollRect.IsAlive() || !inChild.IsAlive()) return;
        RectPair? pair = null;
        Transform? member = inChild;
        // The item may lie deep inside a child, so its ancestors are climbed until one belongs to
        // a pair.
        for (; member != null; member = member.parent)
            if (member is RectTransform rt && (pair = GetRectPair(rt)) != null) break;
        if (pair == null || member == null) return;
        _scrollTween?.Kill();
        // Leftover scrolling speed would pull against the tween.
        _scrollRect!.velocity = Vector2.Zero;
        float a = ReferenceEquals(member, inChild) ? 0f : member.InverseTransformPoint(inChild.position).Y;
        // Measured on the proxy, because the visible child may still be sliding to its place.
        float p = pair.second.localPosition.Y;
        float t = pair.second.rect.yMax;
        var content = _scrollRect.content;
        if (content == null) return;
        var viewport = _scrollRect.viewport ?? (RectTransform)_scrollRect.transform;
        // Y grows upward, so a lower item needs a larger content offset. With a = 0, p = -200 and
        // t = 50 the offset is -2.5 + 150 = 147.5. For content 500 high in a viewport of 300 the
        // limit is 200, so 147.5 stands; content shorter than the viewport gives a limit of 0.
        float y = Math.Clamp(-2.5f - (a + p + t), 0f, Math.Max(0f, content.rect.height - viewport.rect.height));
        _scrollTween = content.TweenAnchorPos(new Vector2(0f, y), AnimationDuration);
    }

    protected override void OnDestroy()
    {
        // Without this, the waiter and the tweens could still act on a destroyed layout and its
        // children.
        _markDirtyWaiter?.Cancel();
        TweenManager.Kill(this);
        foreach (var pair in _rectPairs) TweenManager.Kill(pair);
    }
}

/// <summary>Tells the smooth layout when the ordinary layout group on the source parent has laid out.</summary>
public class QFSmoothLayoutChangeDetector : Behaviour, ILayoutController
{
    [SerializeField] protected internal QFSmoothLayout? _smoothLayout;

    public void Setup(QFSmoothLayout inLayout) => _smoothLayout = inLayout;

    public void SetLayoutHorizontal() => _smoothLayout?.MarkAsDirty();

    public void SetLayoutVertical() => _smoothLayout?.MarkAsDirty();
}

/// <summary>Feeds a child's wanted size (from a layout element, or its own rectangle) into its proxy.</summary>
public class QFSmoothLayoutSizeApplier : Behaviour, IRectDimensionsListener
{
    [SerializeField] protected internal bool _applyVertical = true;
    [SerializeField] protected internal bool _applyHorizontal;
    [SerializeField] protected internal GameObject? _srcLayoutElementObject;
    protected internal ILayoutElement? _srcLayoutElement;
    protected internal LayoutElement? _targetLayoutElement;
    protected internal bool _isSetup;
    protected internal QFSmoothLayout? _smoothLayout;
    private RectTransform? _rectTransform;

    public void Setup(LayoutElement inTargetLayoutElement, QFSmoothLayout inLayout)
    {
        // Decides the mode: with a source element, Update polls its preferred sizes; with null,
        // OnRectTransformDimensionsChange reports the child's own rectangle.
        _srcLayoutElement = _srcLayoutElementObject.IsAlive() ? _srcLayoutElementObject!.GetComponent<ILayoutElement>() : null;
        _rectTransform = transform as RectTransform;
        _targetLayoutElement = inTargetLayoutElement;
        _smoothLayout = inLayout;
        _isSetup = true;
    }

    protected override void Update()
    {
        if (!_isSetup || _srcLayoutElement == null || !_targetLayoutElement.IsAlive()) return;
        if (_applyHorizontal && _targetLayoutElement!.preferredWidth != _srcLayoutElement.preferredWidth)
            _targetLayoutElement.preferredWidth = _srcLayoutElement.preferredWidth;
        if (_applyVertical && _targetLayoutElement!.preferredHeight != _srcLayoutElement.preferredHeight)
            _targetLayoutElement.preferredHeight = _srcLayoutElement.preferredHeight;
    }

    public void OnRectTransformDimensionsChange()
    {
        if (!_isSetup || _srcLayoutElement != null || !_targetLayoutElement.IsAlive() || _rectTransform == null) return;
        var size = _rectTransform.rect.size;
        if (_applyHorizontal) _targetLayoutElement!.preferredWidth = size.X;
        // Height differences up to 0.01 are not written: 40.005 against 40 is ignored, 42 is taken
        // over.
        if (_applyVertical && Math.Abs(_targetLayoutElement!.preferredHeight - size.Y) > 0.01f) _targetLayoutElement.preferredHeight = size.Y;
        _smoothLayout?.MarkAsDirty();
    }
}

/// <summary>A content-size fitter for a smooth layout's child: it reports the child's size to its proxy instead of sizing itself.</summary>
public class QFSmoothLayoutContentSizeReporter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    [SerializeField] protected internal FitMode m_HorizontalFit;
    [SerializeField] protected internal FitMode m_VerticalFit;
    /// <summary>
    /// Below 0 means no override, while 0 is a real size. Overrides count for PreferredSize, not
    /// for MinSize.
    /// </summary>
    [SerializeField] protected internal float m_PreferredWidthOverride = -1f;
    [SerializeField] protected internal float m_PreferredHeightOverride = -1f;
    [SerializeField] protected internal bool m_ResetWidthOnEnable = true;
    [SerializeField] protected internal bool m_ResetHeightOnEnable = true;
    protected internal LayoutElement? _srcLayoutElement;
    protected internal QFSmoothLayout? _smoothLayout;
    protected internal bool _hadSizeChange;
    private bool _rebuildProxyParent;

    public FitMode horizontalFit { get => m_HorizontalFit; set => m_HorizontalFit = value; }
    public FitMode verticalFit { get => m_VerticalFit; set => m_VerticalFit = value; }

    private RectTransform rectTransform => (RectTransform)transform;

    public void Connect(LayoutElement inProxyElement, QFSmoothLayout inLayout)
    {
        _srcLayoutElement = inProxyElement;
        _smoothLayout = inLayout;
    }

    protected override void OnEnable()
    {
        if (_srcLayoutElement.IsAlive())
        {
            // Starting from 0 makes the next measurement count as a change, so the proxy's size is
            // reported afresh each time the child is enabled.
            if (m_HorizontalFit != FitMode.Unconstrained && m_ResetWidthOnEnable) Write(0, 0f);
            if (m_VerticalFit != FitMode.Unconstrained && m_ResetHeightOnEnable) Write(1, 0f);
        }
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public void SetLayoutHorizontal() => HandleAxis(0);

    public void SetLayoutVertical()
    {
        // The vertical call comes after the horizontal one, so at this point _hadSizeChange covers
        // both axes and one mark serves them together.
        HandleAxis(1);
        if (!_hadSizeChange) return;
        _hadSizeChange = false;
        _smoothLayout?.MarkAsDirty();
        // Asked for from inside the layout pass, where a new request would be dropped: it goes in after this frame's updates.
        _rebuildProxyParent = true;
    }

    protected override void LateUpdate()
    {
        if (!_rebuildProxyParent) return;
        _rebuildProxyParent = false;
        // The proxy's parent is the source parent, whose layout group has to place the proxies
        // again for the new size.
        if (_srcLayoutElement.IsAlive() && _srcLayoutElement!.transform.parent is RectTransform parent) LayoutRebuilder.MarkLayoutForRebuild(parent);
    }

    private void HandleAxis(int axis)
    {
        var fit = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (fit == FitMode.Unconstrained) return;
        float size;
        if (fit == FitMode.MinSize) size = LayoutUtility.GetMinSize(rectTransform, axis);
        else
        {
            float over = axis == 0 ? m_PreferredWidthOverride : m_PreferredHeightOverride;
            size = over >= 0f ? over : LayoutUtility.GetPreferredSize(rectTransform, axis);
        }
        // Without a living proxy element the component acts as an ordinary fitter and sizes its
        // own rectangle.
        if (!_srcLayoutElement.IsAlive())
        {
            rectTransform.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
            return;
        }
        Write(axis, size);
    }

    private void Write(int axis, float size)
    {
        var e = _srcLayoutElement!;
        bool min = (axis == 0 ? m_HorizontalFit : m_VerticalFit) == FitMode.MinSize;
        float current = axis == 0 ? (min ? e.minWidth : e.preferredWidth) : (min ? e.minHeight : e.preferredHeight);
        // An unchanged size raises no flag, which ends the cycle of reporting and rebuilding once
        // the measurements settle.
        if (current == size) return;
        if (axis == 0) { if (min) e.minWidth = size; else e.preferredWidth = size; }
        else { if (min) e.minHeight = size; else e.preferredHeight = size; }
        _hadSizeChange = true;
    }
}
