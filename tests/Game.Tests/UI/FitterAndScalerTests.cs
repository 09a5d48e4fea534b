/*
 * Checks how layout fitters, a canvas scaler, navigation search and property setters behave once a
 * headless host has run frames. Each test builds its objects under a fresh canvas, sets
 * properties, then calls Host.Step or Host.StepSeconds, and only then reads sizes or scales,
 * because fitting and tweening happen during those frames. The Box, Smooth and Control helpers
 * supply objects with known sizes and positions, so expected numbers can be worked out by hand.
 * The navigation and setter tests read their results directly, without stepping.
 */
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>The bounded and the animated content-size fitters, the DPI-multiplied canvas scaler and the navigation helpers.</summary>
public sealed class FitterAndScalerTests : HostTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so boxes and controls parented here
    /// never leak into another test's canvas.
    /// </summary>
    private readonly Canvas _canvas;

    public FitterAndScalerTests()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        _canvas = go.AddComponent<Canvas>();
    }

    // A box whose layout asks for the given minimum and preferred size on both axes.
    private RectTransform Box(float min, float preferred, out LayoutElement element)
    {
        var rt = (RectTransform)new GameObject("Box", typeof(RectTransform)).transform;
        rt.SetParent(_canvas.transform, false);
        // This 10 by 10 start is what an axis keeps while nothing fits it, so tests recognise an
        // untouched axis by reading 10.
        rt.sizeDelta = new Vector2(10, 10);
        element = rt.gameObject.AddComponent<LayoutElement>();
        element.minWidth = element.minHeight = min;
        element.preferredWidth = element.preferredHeight = preferred;
        return rt;
    }

    /// <summary>
    /// The fit picks a size first and the bounds clamp it afterwards: preferred 300 with a maximum
    /// of 200 gives 200, and minimum 50 with a lower bound of 80 gives 80. Unconstrained skips the
    /// clamp too, so the width stays 10 although the lower bound is 100.
    /// </summary>
    public static TheoryData<QFContentSizeFitter.FitMode, float, float, float> Bounds => new()
    {
        // fit, min bound, max bound -> width (the box wants min 50, preferred 300)
        { QFContentSizeFitter.FitMode.PreferredSize, 0f, float.PositiveInfinity, 300f },
        { QFContentSizeFitter.FitMode.PreferredSize, 0f, 200f, 200f },
        { QFContentSizeFitter.FitMode.MinSize, 80f, float.PositiveInfinity, 80f },
        { QFContentSizeFitter.FitMode.MinSize, 0f, float.PositiveInfinity, 50f },
        { QFContentSizeFitter.FitMode.Unconstrained, 100f, 200f, 10f },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void The_bounded_fitter_keeps_the_fitted_size_within_its_bounds(QFContentSizeFitter.FitMode fit, float min, float max, float width)
    {
        var rt = Box(50f, 300f, out _);
        var fitter = rt.gameObject.AddComponent<QFContentSizeFitter>();
        fitter.horizontalFit = fit;
        fitter.MinWidth = min;
        fitter.MaxWidth = max;
        Host.Step();
        Assert.Equal(width, rt.rect.width, 3);
        Assert.Equal(10f, rt.rect.height, 3);   // the other axis is left alone
    }

    [Fact]
    public void A_new_bounded_fitter_clamps_nothing_and_a_changed_bound_refits()
    {
        var rt = Box(50f, 300f, out _);
        var fitter = rt.gameObject.AddComponent<QFContentSizeFitter>();
        Assert.Equal((0f, float.PositiveInfinity, 0f, float.PositiveInfinity), (fitter.MinWidth, fitter.MaxWidth, fitter.MinHeight, fitter.MaxHeight));
        fitter.verticalFit = QFContentSizeFitter.FitMode.PreferredSize;
        Host.Step();
        Assert.Equal(300f, rt.rect.height, 3);
        // Nothing marks the layout for rebuild here, so the setter itself has to request the refit
        // that brings 300 down to 120.
        fitter.MaxHeight = 120f;
        Host.Step();
        Assert.Equal(120f, rt.rect.height, 3);
    }

    /// <summary>
    /// A negative cap, the default, means no limit, whereas zero is a real cap that shrinks the
    /// axis to nothing.
    /// </summary>
    private QFSmoothContentSizeFitter Smooth(RectTransform rt, float max = -1f)
    {
        var f = rt.gameObject.AddComponent<QFSmoothContentSizeFitter>();
        f.maxHorizontalSize = max;
        f.horizontalFit = QFSmoothContentSizeFitter.FitMode.PreferredSize;
        return f;
    }

    [Fact]
    public void The_smooth_fitter_animates_to_a_new_size_caps_it_and_a_cap_of_zero_collapses_the_axis()
    {
        var rt = Box(50f, 300f, out _);
        Smooth(rt);
        Host.Step(2);
        Assert.InRange(rt.rect.width, 11f, 299f);          // on its way, not there at once
        Host.StepSeconds(0.3f);
        Assert.Equal(300f, rt.rect.width, 2);

        var capped = Box(50f, 300f, out _);
        Smooth(capped, 120f);
        var collapsed = Box(50f, 300f, out _);
        Smooth(collapsed, 0f);
        Host.StepSeconds(0.4f);
        Assert.Equal((120f, 0f), (MathF.Round(capped.rect.width, 2), MathF.Round(collapsed.rect.width, 2)));
    }

    [Fact]
    public void The_same_target_starts_no_tween_and_a_new_one_mid_way_tweens_on_from_the_current_size()
    {
        var rt = Box(50f, 300f, out var element);
        var fitter = Smooth(rt);
        // Lets the opening tween from 10 to 300 finish, so that the count below can only be
        // non-zero if the repeated layout pass started another one.
        Host.StepSeconds(0.5f);
        LayoutRebuilder.MarkLayoutForRebuild(rt);
        Host.Step();
        Assert.Equal(0, TweenManager.TotalActiveTweens());

        element.preferredWidth = 100f;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
        // Long enough to leave 300 but too short to reach 100, so the next target arrives while a
        // tween is still running.
        Host.StepSeconds(0.1f);
        float mid = rt.rect.width;
        Assert.InRange(mid, 101f, 299f);
        element.preferredWidth = 400f;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
        Host.Step();
        // Exactly one means the new tween replaced the interrupted one; two would have both
        // writing the width.
        Assert.Equal(1, TweenManager.TotalActiveTweens());
        float restart = rt.rect.width;
        Host.Step();
        // Growing from where it was (the old tween's last step at most), not from 300.
        Assert.InRange(restart, mid - 30f, mid);
        // The width must already be growing, yet 250 as the ceiling rules out a jump to the old
        // 300 or straight to the target of 400.
        Assert.InRange(rt.rect.width, restart + 1f, 250f);
        Host.StepSeconds(0.3f);
        Assert.Equal(400f, rt.rect.width, 2);

        // With animation off, a single frame must take the width the whole way from 400 to 250.
        fitter.animationEnabled = false;
        element.preferredWidth = 250f;
        LayoutRebuilder.MarkLayoutForRebuild(rt);
        Host.Step();
        Assert.Equal(250f, rt.rect.width, 2);
    }

    /// <summary>
    /// The scale is the screen density over 72 times the multiplier: 144 / 72 = 2, and 144 / (72 *
    /// 2) = 1. A multiplier of zero counts as one rather than dividing by zero. The sprite figure
    /// leaves the multiplier out: the default 100 reference pixels per unit * 72 / 48 = 150 in
    /// every row.
    /// </summary>
    [Theory]
    [InlineData(1f, 144f, 2f, 150f)]      // 144 dpi over 72 points per inch
    [InlineData(2f, 144f, 1f, 150f)]      // twice the unit density halves the scale; sprites' density unchanged
    [InlineData(0f, 144f, 2f, 150f)]      // no multiplier
    [InlineData(1f, 0f, 1f, 150f)]        // a device that reports no density uses the fallback (72)
    public void The_scaler_multiplies_the_unit_density_and_keeps_the_sprites_density(float multiplier, float dpi, float scale, float referencePpu)
    {
        TestScreen.Set(1280, 720, dpi);
        var canvas = new GameObject("Root", typeof(RectTransform)).AddComponent<Canvas>();
        var scaler = canvas.gameObject.AddComponent<QFCanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPhysicalSize;
        scaler.fallbackScreenDPI = 72f;
        scaler.defaultSpriteDPI = 48f;
        scaler.targetDPIMultiplier = multiplier;
        Host.Step();
        Assert.Equal((scale, referencePpu), (MathF.Round(canvas.scaleFactor, 3), MathF.Round(canvas.referencePixelsPerUnit, 3)));
    }

    // ---------------------------------------------------------------- extensions

    private Selectable Control(string name, Vector2 at)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(_canvas.transform, false);
        rt.sizeDelta = new Vector2(100, 100);
        rt.anchoredPosition = at;
        return rt.gameObject.AddComponent<Button>();
    }

    [Fact]
    public void The_neighbour_from_a_list_is_the_nearest_in_line_ahead_or_else_the_least_bad_behind()
    {
        var from = Control("From", Vector2.Zero);
        var near = Control("Near", new Vector2(300, 0));
        var far = Control("Far", new Vector2(600, 0));
        var off = Control("Off", new Vector2(200, 0));
        off.interactable = false;
        var none = Control("None", new Vector2(250, 0));
        none.navigation = new Navigation { mode = Navigation.Mode.None };
        var behindNear = Control("BehindNear", new Vector2(-200, 300));
        var behindFar = Control("BehindFar", new Vector2(-900, 0));

        // Off at 200 and None at 250 are both closer than Near at 300, so they would win if the
        // search did not skip disabled controls and those with navigation mode None. The caller
        // itself and a null entry must be passed over as well.
        Assert.Same(near, from.FindSelectableOnRightFromCandidates(new[] { far, off, none, near, from, null }));
        Assert.Same(far, from.FindSelectableOnRightFromCandidates(new Selectable?[] { far, behindFar }));
        // Nothing to the right: the second search picks the largest (least negative) score.
        Assert.Same(behindFar, from.FindSelectableOnRightFromCandidates(new[] { behindNear, behindFar }));
        // BehindNear is 300 above the start, so it counts as ahead in this direction, while Near
        // lies level with it and does not.
        Assert.Same(behindNear, from.FindSelectableOnUpFromCandidates(new[] { behindNear, near }));
        // Both candidates lie to the right, so only the search behind could return them; null
        // shows that it applies the same eligibility checks.
        Assert.Null(from.FindSelectableOnLeftFromCandidates(new[] { off, none }));

        // The targets contradict the layout on purpose: Near sits to the right but is assigned to
        // up, and BehindNear sits to the left but is assigned to right. Getting them back proves
        // that explicit links override the search by position.
        from.AssignNavigation(near, null, far, behindNear);
        Assert.Equal((Navigation.Mode.Explicit, near, far, behindNear), (from.navigation.mode, from.FindSelectableOnUp(), from.FindSelectableOnLeft(), from.FindSelectableOnRight()));

        var image = from.gameObject.AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        image.SetAlpha(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.color);
    }

    /// <summary>
    /// Each setter compares first, then writes through the ref and returns true only on a
    /// difference, so a caller can skip needless refresh work. A change of alpha alone counts, and
    /// null against null does not.
    /// </summary>
    [Fact]
    public void Property_setters_report_only_real_changes()
    {
        var c = Color.red;
        Assert.False(QFUISetPropertyUtility.SetColor(ref c, new Color(1f, 0f, 0f, 1f)));
        Assert.True(QFUISetPropertyUtility.SetColor(ref c, new Color(1f, 0f, 0f, 0.5f)));
        Assert.Equal(0.5f, c.a);
        var v = new Vector2(1, 2);
        Assert.False(QFUISetPropertyUtility.SetStruct(ref v, new Vector2(1, 2)));
        Assert.True(QFUISetPropertyUtility.SetStruct(ref v, Vector2.Zero));
        string? s = null;
        Assert.False(QFUISetPropertyUtility.SetClass(ref s, null));
        Assert.True(QFUISetPropertyUtility.SetClass(ref s, "a"));
        Assert.False(QFUISetPropertyUtility.SetClass(ref s, "a"));
    }
}
