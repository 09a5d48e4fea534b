/*
 * Drives a smooth layout frame by frame and checks where its children come to stand. Build puts
 * named rows under _src; once active, the layout moves them to _target and leaves proxies in _src,
 * which a vertical group arranges and the visible rows follow. A test changes the layout, steps
 * Host a few frames to catch a glide under way, then steps past the glide's 0.25 seconds to check
 * the resting place. The constructor loads the core first, and Build has to run before Child or
 * Settle. The last two tests build their own objects for drag routing and nested canvas scaling.
 */
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.UI;

/// <summary>The smooth layout's jumps and glides, the drag delegator and the nested canvas scaler, with a loaded core running the waiters.</summary>
public sealed class SmoothLayoutTests : CoreFixture
{
    private readonly Canvas _canvas;
    /// <summary>
    /// These three stay null until Build assigns them, so a test that skips Build must not touch
    /// them or the helpers that read them.
    /// </summary>
    private QFSmoothLayout _layout = null!;
    private RectTransform _src = null!, _target = null!;

    /// <summary>
    /// Runs before each test, since xUnit makes a new instance per test. The wait matters: the
    /// layout's delayed work runs on the loaded core, so a core that fails to load stops the test
    /// here and not at some later position check.
    /// </summary>
    public SmoothLayoutTests()
    {
        StartMainCore();
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));
        var go = new GameObject("Canvas", typeof(RectTransform));
        _canvas = go.AddComponent<Canvas>();
    }

    private RectTransform Rect(string name, Transform parent, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The height goes in twice: as the rect's own size and as preferredHeight, which is what the
    /// column reads when it controls its children's height.
    /// </summary>
    private RectTransform Item(string name, Transform parent, float height = 100f)
    {
        var rt = Rect(name, parent, new Vector2(300, height));
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = height;
        return rt;
    }

    // A column of three rows laid out by a vertical group on the hidden side.
    private void Build(params string[] names)
    {
        // The root is switched off while it is put together, because the layout reads its two
        // parents when it becomes active. Adding QFSmoothLayout to an active object would start it
        // with both still unset.
        var root = Rect("Layout", _canvas.transform, new Vector2(400, 600));
        root.gameObject.SetActive(false);
        _src = Rect("Src", root, new Vector2(400, 600));
        var column = _src.gameObject.AddComponent<VerticalLayoutGroup>();
        column.childControlHeight = true;
        column.childControlWidth = true;
        column.childForceExpandHeight = false;
        column.spacing = 10f;
        _target = Rect("Target", root, new Vector2(400, 600));
        foreach (var n in names) Item(n, _src);
        _layout = root.gameObject.AddComponent<QFSmoothLayout>();
        _layout._srcParent = _src;
        _layout._targetParent = _target;
        root.gameObject.SetActive(true);
        Host.Step(3);
        // New pairs jump in their first two passes; a second pass settles them.
        _layout.MarkAsDirty();
        Host.Step(3);
        Assert.All(_layout.RectPairs, p => Assert.Equal(0, p.FramesToSnap));
    }

    /// <summary>
    /// Looks only at paired children, by the visible object's name. Single throws if the name is
    /// missing or used twice, so a child whose pair was removed has to be fetched beforehand.
    /// </summary>
    private RectTransform Child(string name) => _layout.RectPairs.Single(p => p.TargetRect.name == name).TargetRect;

    /// <summary>
    /// Rounds to two decimals so that a finished glide can be compared for equality despite float
    /// error.
    /// </summary>
    private static float Y(RectTransform rt) => MathF.Round(rt.anchoredPosition.Y, 2);

    [Fact]
    public void Children_move_over_to_the_visible_side_and_sit_at_their_proxies_at_once()
    {
        Build("A", "B", "C");
        Assert.Equal(new[] { "A", "B", "C" }, Enumerable.Range(0, 3).Select(i => _target.GetChild(i).name));
        Assert.Equal(new[] { "smoothLayoutSrc(A)", "smoothLayoutSrc(B)", "smoothLayoutSrc(C)" }, Enumerable.Range(0, 3).Select(i => _src.GetChild(i).name));
        Assert.All(_layout.RectPairs, p => Assert.Equal((Y(p.SrcRect), p.SrcRect.sizeDelta), (Y(p.TargetRect), p.TargetRect.sizeDelta)));
        // Positions are row centres measured from the top: half of 100 gives -50, and each further
        // row adds 100 plus the spacing of 10, so -160 and -270.
        Assert.Equal(new[] { -50f, -160f, -270f }, _layout.RectPairs.Select(p => Y(p.TargetRect)));
        Assert.All(_layout.RectPairs, p => Assert.Null(p.TargetRect.GetComponent<LayoutElement>()));

        // A child added later appears in its place without sliding in.
        var d = Item("D", _canvas.transform);
        _layout.AddChild(d);
        Host.Step(3);
        // Fourth row: -50 - 3 * 110 = -380. Tweens are keyed by the pair, so asking for the pair's
        // tweens tells a jump from a glide.
        Assert.Equal(-380f, Y(d));
        Assert.False(TweenManager.IsTweening(_layout.GetRectPair(d)!));
    }

    [Fact]
    public void Reordering_slides_the_children_past_each_other_and_a_quick_request_halves_the_time()
    {
        Build("A", "B", "C");
        var c = Child("C");
        _layout.SetSiblingIndex(c, 0);
        Host.Step(3);
        var pair = _layout.GetRectPair(c)!;
        Assert.Equal(0.25f, TweenManager.TweensById(pair)[0].Duration(), 3);
        Host.Step(3);
        // C travels from -270 to -50. The bounds leave out one unit at both ends, so neither a C
        // that has not started nor one that jumped would pass.
        Assert.InRange(Y(c), -269f, -51f);                  // on its way up
        Host.StepSeconds(0.3f);
        // 0.3 seconds outlasts the 0.25 second glide. C now holds the first row, and A and B have
        // each moved down by one.
        Assert.Equal((-50f, -160f, -270f), (Y(c), Y(Child("A")), Y(Child("B"))));

        // Asked for before the move, as it shortens the glide that follows: 0.25 / 2 = 0.125
        // seconds.
        _layout.RequestQuickTime();
        _layout.SetSiblingIndex(c, 99);                      // past the end: last place
        Host.Step(3);
        Assert.Equal(0.125f, TweenManager.TweensById(pair)[0].Duration(), 3);
        Host.StepSeconds(0.2f);
        Assert.Equal(-270f, Y(c));
        Assert.Same(pair, _layout.RectPairs[^1]);
        Assert.Equal(2, c.GetSiblingIndex());
    }

    [Fact]
    public void Showing_a_hidden_child_with_snap_places_it_and_without_snap_lets_it_slide()
    {
        Build("A", "B", "C");
        var a = Child("A");
        var b = Child("B");
        // The second argument shows or hides the child, the third asks for a snap. A hidden
        // child's proxy gives up its row, which is why B rises from -160 to -50.
        _layout.SetChildActive(a, false, false);
        Host.StepSeconds(0.4f);
        Assert.Equal(-50f, Y(b));                            // B moved up into A's place

        _layout.SetChildActive(a, true, true);
        Host.Step(5);
        Assert.Equal(-50f, Y(a));
        // The snap belongs to A alone: A is in place after five frames, while B is still between
        // -50 and -160.
        Assert.InRange(Y(b), -159f, -51f);                   // B glides back down

        Host.StepSeconds(0.4f);
        // Hidden, B is moved to the top; shown without snap it slides up from where its proxy was.
        _layout.SetChildActive(b, false, false);
        Host.StepSeconds(0.4f);
        // Moving a hidden child changes only its order, which takes effect once it is shown: B
        // then comes first at -50 and A second at -160.
        _layout.SetSiblingIndex(b, 0);
        Host.StepSeconds(0.4f);
        _layout.SetChildActive(b, true, false);
        Host.Step(5);
        Assert.InRange(Y(b), -159f, -51f);
        Host.StepSeconds(0.4f);
        Assert.Equal((-50f, -160f), (Y(b), Y(a)));
    }

    [Fact]
    public void Removing_children_drops_their_pairs_and_the_objects_when_asked()
    {
        Build("A", "B", "C");
        var a = Child("A");
        _layout.RemoveFirstChild();
        // An index past the end removes nothing and does not throw; B and C are still paired
        // afterwards.
        _layout.RemoveChild(99, true);
        var b = Child("B");
        // With false, the pair goes but the child object lives on, in contrast to A, which
        // RemoveFirstChild destroyed.
        _layout.RemoveChild(b, false);
        Host.StepSeconds(0.4f);
        Assert.False(a.IsAlive());
        Assert.True(b.IsAlive());
        Assert.Equal("C", Assert.Single(_layout.RectPairs).TargetRect.name);
        // B's proxy was kept, so C stays below it.
        Assert.Equal(-160f, Y(Child("C")));
    }

    /// <summary>
    /// A nested size takes several passes to travel from child to proxy to column, so the layout is
    /// marked dirty three times with frames between. The closing 0.4 seconds lets any glide finish.
    /// </summary>
    private void Settle()
    {
        for (int i = 0; i < 3; i++)
        {
            _layout.MarkAsDirty();
            Host.Step(4);
        }
        Host.StepSeconds(0.4f);
    }

    [Fact]
    public void A_child_that_reports_its_own_size_grows_its_proxy_and_the_rows_below_slide_down()
    {
        Build("A");
        var b = Rect("B", _canvas.transform, new Vector2(300, 100));
        // B's height comes from its own content: Line's preferred height sets this group's
        // preferred height, the reporter passes it to the proxy's LayoutElement, and the outer
        // column makes room for it.
        var inner = b.gameObject.AddComponent<VerticalLayoutGroup>();
        inner.childControlHeight = true;
        inner.childForceExpandHeight = false;
        var line = Item("Line", b, 100f).GetComponent<LayoutElement>()!;
        b.gameObject.AddComponent<QFSmoothLayoutContentSizeReporter>().verticalFit = QFSmoothLayoutContentSizeReporter.FitMode.PreferredSize;
        _layout.AddChild(b);
        var c = Item("C", _canvas.transform);
        _layout.AddChild(c);
        Settle();
        var proxyElement = _layout.GetRectPair(b)!.SrcRect.GetComponent<LayoutElement>()!;
        Assert.Equal((100f, -270f), (proxyElement.preferredHeight, Y(c)));
        // The height must have stopped snapping by now, or the growth below would jump and not
        // slide.
        Assert.False(_layout.GetRectPair(b)!._snapHeight);

        line.preferredHeight = 180f;
        Host.Step(6);
        Assert.Equal(180f, proxyElement.preferredHeight);
        Assert.InRange(Y(c), -349f, -271f);                  // sliding down, not jumping
        Host.StepSeconds(0.4f);
        // C's centre lies below A, B and two gaps: 100 + 10 + 180 + 10 + 50 = 350. The visible B
        // has grown to 180 as well, not just its proxy.
        Assert.Equal((-350f, 180f), (Y(c), MathF.Round(b.sizeDelta.Y, 2)));
    }

    [Fact]
    public void Scrolling_to_an_item_brings_its_row_to_the_top_three_frames_later_within_the_content()
    {
        Build("A", "B", "C", "D", "E");
        var scroll = Rect("Scroll", _canvas.transform, new Vector2(400, 300)).gameObject.AddComponent<ScrollRect>();
        var viewport = Rect("Viewport", scroll.transform, new Vector2(400, 300));
        var root = (RectTransform)_layout.transform;
        root.SetParent(viewport, false);
        // Anchored and pivoted at the top with a zero position, the content's anchoredPosition.Y
        // reads directly as the distance scrolled.
        root.anchorMin = root.anchorMax = root.pivot = new Vector2(0.5f, 1f);
        root.anchoredPosition = Vector2.Zero;
        scroll.content = root;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.inertia = false;
        // Unrestricted movement and no inertia keep the ScrollRect from moving or holding the
        // content itself, so the position and the limit checked below come from ScrollToItem.
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        _layout.ScrollRect = scroll;
        // The rows hang from the top of the column, as in a scroll view's content.
        _src.anchorMin = _src.anchorMax = _src.pivot = new Vector2(0.5f, 1f);
        _src.anchoredPosition = Vector2.Zero;
        Settle();

        // C's row starts 220 down: -2.5 - (0 + (-270) + 50) = 217.5.
        var label = Rect("Label", Child("C"), new Vector2(10, 10));
        // The target is a label inside C, not C itself, so the layout has to find the row that
        // contains it.
        _layout.ScrollToItem(label);
        Host.Step(2);
        // Two frames on, nothing has moved yet; the scroll waits before it starts.
        Assert.Equal(0f, root.anchoredPosition.Y);
        Host.StepSeconds(0.4f);
        Assert.Equal(217.5f, MathF.Round(root.anchoredPosition.Y, 2));

        // The last row cannot come up further than the content's end (600 - 300).
        _layout.ScrollToItem(Child("E"));
        // E's row starts 4 * 110 = 440 down, beyond the limit of 300, so the limit decides.
        Host.StepSeconds(0.5f);
        Assert.Equal(300f, MathF.Round(root.anchoredPosition.Y, 2));
    }

    [Fact]
    public void Without_an_expected_hierarchy_existing_children_are_an_error()
    {
        LogLines.Expect(QFSmoothLayout.UnexpectedChildrenLine);
        var root = Rect("Layout", _canvas.transform, new Vector2(400, 600));
        root.gameObject.SetActive(false);
        var src = Rect("Src", root, new Vector2(400, 600));
        Item("A", src);
        var layout = root.gameObject.AddComponent<QFSmoothLayout>();
        layout._srcParent = src;
        layout._targetParent = Rect("Target", root, new Vector2(400, 600));
        // Set while the root is still off, since the check for existing children happens on
        // activation. The change detector is attached to _srcParent all the same, but A gets no
        // pair.
        layout._initFromExistingHeirarchy = false;
        root.gameObject.SetActive(true);
        Host.Step();
        Assert.Contains(QFSmoothLayout.UnexpectedChildrenLine, LogLines.Messages);
        Assert.NotNull(src.GetComponent<QFSmoothLayoutChangeDetector>());
        Assert.Empty(layout.RectPairs);
    }

    // ---------------------------------------------------------------- companions

    private sealed class DragLog : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> heard = new();
        public void OnBeginDrag(PointerEventData e) => heard.Add("begin");
        public void OnDrag(PointerEventData e) => heard.Add("drag");
        public void OnEndDrag(PointerEventData e) => heard.Add("end");
        public void OnScroll(PointerEventData e) => heard.Add("scroll");
    }

    [Fact]
    public void A_mostly_sideways_drag_goes_to_the_horizontal_area_and_the_button_under_it_does_not_click()
    {
        var input = new ScriptedInput();
        Input.source = input;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        _canvas.gameObject.AddComponent<GraphicRaycaster>();
        var area = Rect("Area", _canvas.transform, new Vector2(600, 600));
        // Off until both targets are assigned, because a delegator that wakes without them
        // disables itself, as the end of this test shows.
        area.gameObject.SetActive(false);
        area.gameObject.AddComponent<Image>();
        var sideways = new GameObject("Sideways").AddComponent<DragLog>();
        var upDown = new GameObject("UpDown").AddComponent<DragLog>();
        var delegator = area.gameObject.AddComponent<QFDragDelegator>();
        delegator._horizontalDragTargetObject = sideways.gameObject;
        delegator._verticalDragTargetObject = upDown.gameObject;
        var button = Rect("Button", area, new Vector2(200, 100));
        button.gameObject.AddComponent<Image>();
        int clicks = 0;
        button.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        area.gameObject.SetActive(true);
        Host.Step();

        // The button sits in the middle of the area, so the press lands on it. The first stretch
        // moves 60 across and 10 up, which makes the drag horizontal.
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        // Sideways first, then mostly down: the start decides.
        input.Drag(centre, centre + new Vector2(60, 10), 3);
        Host.Step(2);
        input.Drag(centre + new Vector2(60, 10), centre + new Vector2(60, -200), 5);
        Host.Step(8);
        Assert.Equal(0, clicks);
        Assert.Equal("begin", sideways.heard.First());
        Assert.Equal("end", sideways.heard.Last());
        Assert.DoesNotContain("begin", upDown.heard);

        input.Scroll(new Vector2(0, 1));
        Host.Step(2);
        // Comparing the whole list also proves that the vertical target heard no drag or end from
        // the earlier gesture.
        Assert.Equal(new[] { "scroll" }, upDown.heard);

        // Without both areas it switches itself off.
        var lonely = new GameObject("Lonely").AddComponent<QFDragDelegator>();
        Assert.False(lonely.enabled);
    }

    /// <summary>
    /// With stretched anchors, sizeDelta is added to the parent's 1000 x 500. At scale 2 the rect
    /// must measure 500 x 250 to cover the root again, hence -500 and -250. At scale 1 the starting
    /// 7 x 7 becomes 0, while at scale 0 it survives.
    /// </summary>
    [Theory]
    [InlineData(2f, -500f, -250f, 2f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0f, 7f, 7f, 1f)]      // no scale of zero: left as it was
    public void A_nested_canvas_is_scaled_and_sized_to_keep_covering_the_root(float scale, float w, float h, float localScale)
    {
        TestScreen.Set(1000, 500);
        var root = new GameObject("Root", typeof(RectTransform)).AddComponent<Canvas>();
        var nested = Rect("Nested", root.transform, new Vector2(7, 7));
        nested.anchorMin = Vector2.Zero;
        nested.anchorMax = Vector2.One;
        nested.gameObject.AddComponent<Canvas>();
        nested.gameObject.AddComponent<QFNonRootCanvasScaler>().canvasScale = scale;
        Host.Step(2);
        Assert.Equal((w, h, localScale), (MathF.Round(nested.sizeDelta.X, 2), MathF.Round(nested.sizeDelta.Y, 2), nested.localScale.X));
    }
}
