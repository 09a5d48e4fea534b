/*
 * Checks how canvases become a draw list: the scale factor of a root canvas, drawing order, group
 * alpha, clipping by masks and a fresh start per host. A test builds a small tree through Ui,
 * calls Host.Step and only then reads factors, commands or vertices, because changes to the tree
 * are checked after the step that follows them. The results come from UISystem.current, which is
 * shared state that a new host replaces.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

public class CanvasTests : HostTest
{
    /// <summary>
    /// The test fixes the reference at 1280x1080, and the screen size over that gives two ratios.
    /// For 2560x1080 they are 2 and 1, so Expand takes the smaller and Shrink the larger. Physical
    /// units divide the DPI by the units in an inch: points at 144 DPI give 144 / 72 = 2, and the
    /// reference pixels per unit become 100 * 72 / 96 = 75.
    /// </summary>
    public static TheoryData<CanvasScaler.ScaleMode, int, int, CanvasScaler.ScreenMatchMode, float, CanvasScaler.Unit, float, float, float> Scalers => new()
    {
        // mode, screen w, h, match mode, match, unit, dpi -> scale factor, reference pixels per unit
        { CanvasScaler.ScaleMode.ConstantPixelSize, 1280, 720, default, 0f, default, 96f, 1.5f, 100f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, 1920, 1080, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, default, 96f, 1.5f, 100f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, 1280, 720, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, default, 96f, 720f / 1080f, 100f },
        // Half-way in log space between x1 (width) and x4 (height) is x2.
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, 1280, 4320, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, default, 96f, 2f, 100f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, 2560, 1080, CanvasScaler.ScreenMatchMode.Expand, 0f, default, 96f, 1f, 100f },
        { CanvasScaler.ScaleMode.ScaleWithScreenSize, 2560, 1080, CanvasScaler.ScreenMatchMode.Shrink, 0f, default, 96f, 2f, 100f },
        { CanvasScaler.ScaleMode.ConstantPhysicalSize, 1280, 720, default, 0f, CanvasScaler.Unit.Points, 144f, 2f, 75f },
        { CanvasScaler.ScaleMode.ConstantPhysicalSize, 1280, 720, default, 0f, CanvasScaler.Unit.Inches, 96f, 96f, 100f / 96f },
        // No DPI from the device: the fallback counts.
        { CanvasScaler.ScaleMode.ConstantPhysicalSize, 1280, 720, default, 0f, CanvasScaler.Unit.Centimeters, 0f, 120f / 2.54f, 100f * 2.54f / 96f },
    };

    [Theory]
    [MemberData(nameof(Scalers))]
    public void Scaler_sets_the_root_canvas_factor_per_mode_and_resolution(CanvasScaler.ScaleMode mode, int w, int h,
        CanvasScaler.ScreenMatchMode match, float matchValue, CanvasScaler.Unit unit, float dpi, float factor, float ppu)
    {
        Screen.SetSize(w, h, dpi);
        var canvas = Ui.RootCanvas("root");
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = mode;
        // Counts in ConstantPixelSize alone; the other modes must work out a factor of their own
        // in spite of it.
        scaler.scaleFactor = 1.5f;
        scaler.referenceResolution = new Vector2(1280, 1080);
        scaler.screenMatchMode = match;
        scaler.matchWidthOrHeight = matchValue;
        scaler.physicalUnit = unit;
        scaler.fallbackScreenDPI = 120f;
        // Has no scaler, so its factor can only come from the root canvas above it.
        var nested = Ui.Rect(canvas, "nested", new Vector2(10, 10)).gameObject.AddComponent<Canvas>();

        Host.Step();

        Assert.Equal(factor, canvas.scaleFactor, 4);
        Assert.Equal(ppu, canvas.referencePixelsPerUnit, 4);
        Assert.Equal(factor, nested.scaleFactor, 4);
        // The root rectangle covers the screen in canvas units.
        var rt = (RectTransform)canvas.transform;
        Assert.Equal(w / factor, rt.rectSize.X, 2);
        Assert.Equal(h / factor, rt.rectSize.Y, 2);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), rt.position);
    }

    /// <summary>
    /// Sorting order decides first; for equal orders the larger plane distance draws earlier, so
    /// window at 100 goes under popup at 50. Inside a canvas the order is depth first: a parent,
    /// then its children, then the next sibling.
    /// </summary>
    [Fact]
    public void Canvases_draw_by_sorting_order_then_farther_plane_with_nested_override_buckets()
    {
        var window = Ui.RootCanvas("window", sortingOrder: 0, planeDistance: 100);
        var popup = Ui.RootCanvas("popup", sortingOrder: 0, planeDistance: 50);
        var top = Ui.RootCanvas("top", sortingOrder: 5, planeDistance: 200);
        var back = Ui.RootCanvas("back", sortingOrder: -1, planeDistance: 10);
        Ui.Add<Image>(top, "t", new Vector2(10, 10));
        Ui.Add<Image>(popup, "p", new Vector2(10, 10));
        var w1 = Ui.Add<Image>(window, "w1", new Vector2(10, 10));
        Ui.Add<Image>(w1, "w1a", new Vector2(10, 10));
        // An override canvas inside the window sorts on its own, above the popup but below the top.
        var lifted = Ui.Rect(window, "lifted", new Vector2(10, 10)).gameObject.AddComponent<Canvas>();
        lifted.overrideSorting = true;
        lifted.sortingOrder = 3;
        Ui.Add<Image>(lifted, "l", new Vector2(10, 10));
        // Without override a nested canvas draws in place.
        var inline = Ui.Rect(window, "inline", new Vector2(10, 10)).gameObject.AddComponent<Canvas>();
        Ui.Add<Image>(inline, "n", new Vector2(10, 10));
        Ui.Add<Image>(window, "w2", new Vector2(10, 10));
        Ui.Add<Image>(back, "b", new Vector2(10, 10));

        Host.Step();
        // By bucket: back at -1, window at 0 with inline in its place between w1a and w2, popup at
        // 0, lifted at 3 and top at 5.
        Assert.Equal("b w1 w1a n w2 p l t", Ui.DrawOrder());
        Assert.True(back.renderOrder < window.renderOrder && window.renderOrder < popup.renderOrder && popup.renderOrder < lifted.renderOrder);

        // Sibling order is drawing order; inactive objects and disabled canvases drop out with their children.
        w1.transform.SetAsLastSibling();
        inline.enabled = false;
        lifted.gameObject.SetActive(false);
        top.enabled = false;
        Host.Step();
        Assert.Equal("b w2 w1 w1a p", Ui.DrawOrder());
    }

    /// <summary>
    /// An inner group multiplies its alpha by the outer one, 0.5 * 0.5 = 0.25, unless it ignores
    /// its parents, when its own 0.8 stands alone.
    /// </summary>
    public static TheoryData<float, float, bool, float, float> Groups => new()
    {
        // outer alpha, inner alpha, inner ignores parents -> inner graphic alpha, sibling (outer only)
        { 0.5f, 0.5f, false, 0.25f, 0.5f },
        { 0.5f, 0.8f, true, 0.8f, 0.5f },
        { 1f, 0.2f, false, 0.2f, 1f },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Alpha_multiplies_down_through_canvas_groups(float outer, float inner, bool ignore, float innerAlpha, float siblingAlpha)
    {
        var canvas = Ui.RootCanvas("c");
        var panel = Ui.Rect(canvas, "panel", new Vector2(100, 100));
        panel.gameObject.AddComponent<CanvasGroup>().alpha = outer;
        var box = Ui.Rect(panel, "box", new Vector2(50, 50));
        var group = box.gameObject.AddComponent<CanvasGroup>();
        group.alpha = inner;
        group.ignoreParentGroups = ignore;
        var deep = Ui.Add<Image>(Ui.Rect(box, "holder", new Vector2(10, 10)), "deep", new Vector2(10, 10));
        // Stays out of the command's alpha, which holds the groups' product alone, and shows up in
        // the vertex colour instead. The first row gives 255 * 0.5 * 0.25 = 31.875, stored as 32.
        deep.color = new Color(1, 1, 1, 0.5f);
        var sibling = Ui.Add<Image>(panel, "sibling", new Vector2(10, 10));

        Host.Step();

        Assert.Equal(innerAlpha, Ui.Command(deep).alpha, 4);
        Assert.Equal(siblingAlpha, Ui.Command(sibling).alpha, 4);
        // The vertex tint carries the graphic's own alpha times the groups'.
        var list = UISystem.current.drawList;
        Assert.Equal((byte)MathF.Round(255 * 0.5f * innerAlpha), list.VerticesOf(Ui.Command(deep))[0].color.a);
    }

    [Fact]
    public void Masks_clip_and_cull_and_a_group_at_zero_hides()
    {
        var canvas = Ui.RootCanvas("c");
        Host.Step();
        var view = Ui.Rect(canvas, "view", new Vector2(100, 100));
        view.gameObject.AddComponent<RectMask2D>();
        var inside = Ui.Add<Image>(view, "inside", new Vector2(40, 40));
        var outside = Ui.Add<Image>(view, "outside", new Vector2(40, 40));
        // The view reaches 50 px from its centre and the image 20 px from its own, so an offset of
        // 200 leaves no overlap and the image is culled.
        outside.rectTransform.anchoredPosition = new Vector2(200, 0);
        var loose = Ui.Add<Image>(canvas, "loose", new Vector2(10, 10));
        var hidden = Ui.Rect(canvas, "hidden", new Vector2(10, 10));
        hidden.gameObject.AddComponent<CanvasGroup>().alpha = 0f;
        Ui.Add<Image>(hidden, "ghost", new Vector2(10, 10));

        Host.Step();

        Assert.Equal("inside loose", Ui.DrawOrder());
        var c = Ui.Command(inside);
        Assert.True(c.clipped);
        // The view is 100 px square around (640, 360), hence a lower corner at 640 - 50 and 360 -
        // 50.
        Assert.Equal(new Rect(590, 310, 100, 100), c.clip);
        Assert.False(Ui.Command(loose).clipped);
        // A culled graphic has depth -1. The view has no graphic of its own and uses up no depth,
        // so inside gets 0.
        Assert.Equal((-1, 0), (outside.depth, inside.depth));
    }

    [Fact]
    public void A_new_host_starts_with_no_canvases()
    {
        var canvas = Ui.RootCanvas("old");
        Ui.Add<Image>(canvas, "i", new Vector2(10, 10));
        Host.Step();
        Assert.Single(UISystem.current.drawList.commands);

        // The old canvas is neither destroyed nor disabled first, so the empty list shows that
        // building a host replaces the UI state. UISystem.current is read again afterwards for the
        // same reason.
        using var next = new HeadlessHost();
        next.Step();
        Assert.Empty(UISystem.current.canvases);
        Assert.Equal(0, UISystem.current.drawList.count);
    }
}
