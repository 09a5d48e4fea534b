/*
 * Checks how anchors, pivot, anchored position and size delta turn into a local rectangle, a local
 * position, edge offsets and corners. The tests build a parent and child through the Ui helpers,
 * change one property or the parent, and compare the numbers read back. Most cases use a 400 x 200
 * parent pivoted at its centre, so its corners lie at (-200, -100) and (200, 100). Values are read
 * straight after being set; the world corner test runs a frame first.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

public class RectTransformMathTests : HostTest
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The local position is the point between the anchors picked by the pivot, plus the anchored
    /// position. In the last row the anchors span x -100 to 100 and y -100 to 100; pivot (0, 1)
    /// picks (-100, 100), and adding (5, 0) gives (-95, 100). The size is the anchor span plus the
    /// size delta, here 200 x 200, and the pivot puts the rect's minimum at (0, -200).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector3> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect (local), localPosition; parent is 400 x 200, pivot centred
        { V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(10, 20), V(100, 50), new Rect(-50, -25, 100, 50), new Vector3(10, 20, 0) },
        { V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(100, 50), new Rect(0, 0, 100, 50), new Vector3(-190, -80, 0) },
        { V(1, 1), V(1, 1), V(1, 1), V(-5, -5), V(40, 30), new Rect(-40, -30, 40, 30), new Vector3(195, 95, 0) },
        { V(0, 0), V(1, 1), V(0.5f, 0.5f), V(0, 0), V(-20, -10), new Rect(-190, -95, 380, 190), new Vector3(0, 0, 0) },
        { V(0, 0), V(1, 0), V(0.5f, 0), V(0, 10), V(0, 60), new Rect(-200, 0, 400, 60), new Vector3(0, -90, 0) },
        { V(0.25f, 0), V(0.75f, 1), V(0, 1), V(5, 0), V(0, 0), new Rect(0, -200, 200, 200), new Vector3(-95, 100, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_and_offsets_place_the_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Rect rect, Vector3 local)
    {
        var canvas = Ui.RootCanvas("c");
        var parent = Ui.Rect(canvas, "parent", V(400, 200));
        var rt = Ui.Rect(parent, "child", sizeDelta, anchorMin, anchorMax, pivot);
        rt.anchoredPosition = anchored;

        Assert.Equal(rect, rt.rect);
        Assert.Equal(local, rt.localPosition);
        // The offsets are the corners' distances from their anchors.
        var size = V(400, 200);
        // For the third row both anchors sit at (200, 100) and the rectangle's lower-left corner
        // at (195 - 40, 95 - 30), so offsetMin is (-45, -35) while offsetMax is (-5, -5).
        var cornerMin = V(-200, -100) + size * anchorMin;
        var cornerMax = V(-200, -100) + size * anchorMax;
        Assert.Equal(V(local.X, local.Y) + rect.min - cornerMin, rt.offsetMin);
        Assert.Equal(V(local.X, local.Y) + rect.max - cornerMax, rt.offsetMax);
    }

    [Fact]
    public void Setting_offsets_moves_one_edge_and_keeps_the_other()
    {
        var parent = Ui.Rect(Ui.RootCanvas("c"), "parent", V(400, 200));
        var rt = Ui.Rect(parent, "stretch", V(0, 0), V(0, 0), V(1, 1), V(0.25f, 0.5f));

        // The pivot is off centre, so each setter has to adjust both size delta and anchored
        // position to hold the opposite edge. The result is a size delta of (-40, -60) and an
        // anchored position of (0, -10).
        rt.offsetMin = V(10, 20);
        rt.offsetMax = V(-30, -40);

        Assert.Equal((V(10, 20), V(-30, -40)), (rt.offsetMin, rt.offsetMax));
        // 400 - 10 - 30 wide and 200 - 20 - 40 high.
        Assert.Equal(V(360, 140), rt.rectSize);
        var corners = new Vector3[4];
        rt.GetLocalCorners(corners);
        // Bottom left corner in the parent's space: (-200 + 10, -100 + 20).
        Assert.Equal(new Vector3(-190, -80, 0), corners[0] + rt.localPosition);
        // Index 2 is the corner opposite index 0: (200 - 30, 100 - 40).
        Assert.Equal(new Vector3(170, 60, 0), corners[2] + rt.localPosition);
    }

    [Fact]
    public void A_parent_resize_or_pivot_change_keeps_anchored_positions_and_stretches_children()
    {
        var parent = Ui.Rect(Ui.RootCanvas("c"), "parent", V(400, 200));
        var corner = Ui.Rect(parent, "corner", V(50, 50), V(1, 1), V(1, 1), V(1, 1));
        corner.anchoredPosition = V(-10, -10);
        var band = Ui.Rect(parent, "band", V(-40, 30), V(0, 0.5f), V(1, 0.5f));
        var inner = Ui.Rect(band, "inner", V(-10, 0), V(0, 0), V(1, 1));
        int heard = 0;
        // Subscribed after the tree is built, so only the later parent resize can count.
        inner.dimensionsChanged += _ => heard++;

        parent.sizeDelta = V(600, 300);

        Assert.Equal(V(-10, -10), corner.anchoredPosition);
        // The parent's upper-right corner is now (300, 150), and the anchored position takes 10
        // off each axis.
        Assert.Equal(new Vector3(290, 140, 0), corner.localPosition);
        Assert.Equal(V(560, 30), band.rectSize);
        // The resize passes down two levels: 600 - 40 gives the band 560, and 560 - 10 gives the
        // inner one 550.
        Assert.Equal(V(550, 30), inner.rectSize);
        Assert.Equal(1, heard);

        // A new pivot keeps the anchored position: the rectangle moves around the pivot.
        corner.pivot = V(0, 0);
        Assert.Equal(V(-10, -10), corner.anchoredPosition);
        Assert.Equal(new Rect(0, 0, 50, 50), corner.rect);
        // The corner is a sibling branch, so its pivot change must not reach the inner rectangle.
        Assert.Equal(1, heard);
    }

    [Fact]
    public void A_move_under_a_parent_of_another_size_keeps_the_anchored_position_unless_the_world_placement_stays()
    {
        var canvas = Ui.RootCanvas("c");
        var small = Ui.Rect(canvas, "small", V(400, 200));
        var large = Ui.Rect(canvas, "large", V(1920, 1080));
        // Hangs 40 below the top edge; a child sits 10 in from the banner's lower-left corner.
        var banner = Ui.Rect(small, "banner", V(300, 80), V(0.5f, 1), V(0.5f, 1), V(0.5f, 1));
        banner.anchoredPosition = V(0, -40);
        var badge = Ui.Rect(banner, "badge", V(20, 20), V(0, 0), V(0, 0), V(0, 0));
        badge.anchoredPosition = V(10, 10);

        banner.transform.SetParent(large, false);
        // The top edge of the large parent is at y 540, less 40 gives 500.
        Assert.Equal((V(0, -40), new Vector3(0, 500, 0)), (banner.anchoredPosition, banner.localPosition));
        // The banner's rect runs from (-150, -80), so 10 in from there is (-140, -70), whatever
        // the banner's parent.
        Assert.Equal((V(10, 10), new Vector3(-140, -70, 0)), (badge.anchoredPosition, badge.localPosition));

        // Keeping the world placement moves the anchored position instead: the banner stays where it was drawn.
        var world = banner.position;
        banner.transform.SetParent(small, true);
        Assert.Equal(world, banner.position);
        // The banner keeps local y 500 because both parents share a centre, but the small parent's
        // top edge is at 100, which leaves 400.
        Assert.Equal(V(0, 400), banner.anchoredPosition);
        Assert.Equal(V(10, 10), badge.anchoredPosition);
    }

    [Fact]
    public void Size_with_current_anchors_world_corners_and_inverse_points_agree()
    {
        var canvas = Ui.RootCanvas("c");
        var parent = Ui.Rect(canvas, "parent", V(400, 200));
        parent.localScale = new Vector3(2, 2, 1);
        parent.anchoredPosition = V(100, 0);
        var rt = Ui.Rect(parent, "child", V(-100, 0), V(0, 0), V(1, 0.5f), V(0, 0));

        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 150);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 40);
        Assert.Equal(V(150, 40), rt.rectSize);
        // The anchors span 400 x 100 of the parent, so the deltas are 150 - 400 and 40 - 100. The
        // parent's scale plays no part in sizes.
        Assert.Equal(V(-250, -60), rt.sizeDelta);

        Host.Step();
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Built from the canvas's own position, so the expectation holds wherever the canvas is
        // placed. The parent's scale of 2 doubles its half size to (400, 200).
        var origin = canvas.transform.position + new Vector3(100, 0, 0) + new Vector3(-400, -200, 0);
        Assert.Equal(origin, corners[0]);
        Assert.Equal(origin + new Vector3(300, 80, 0), corners[2]);
        // The inverse divides the scale out again, turning the 300 x 80 world span back into the
        // child's own 150 x 40.
        var local = rt.InverseTransformPoint(corners[2]);
        Assert.Equal(new Vector3(150, 40, 0), local);
    }

    private sealed class Listener : Behaviour, IRectDimensionsListener
    {
        public int calls;
        public void OnRectTransformDimensionsChange() => calls++;
    }

    [Fact]
    public void Dimension_listeners_hear_real_changes_only()
    {
        var parent = Ui.Rect(Ui.RootCanvas("c"), "parent", V(400, 200));
        var rt = Ui.Rect(parent, "child", V(10, 10), V(0, 0), V(1, 1));
        var listener = rt.gameObject.AddComponent<Listener>();

        rt.anchoredPosition = V(5, 5);
        rt.sizeDelta = rt.sizeDelta;
        // A move leaves the size alone, and assigning the same size delta changes nothing, so
        // neither may notify.
        Assert.Equal(0, listener.calls);

        parent.sizeDelta = V(500, 200);
        rt.anchorMin = V(0.5f, 0);
        rt.SetParent(Ui.Rect(parent, "other", V(10, 10)), false);
        // One call per size change: the width goes from 410 to 510 with the parent, to 260 when
        // the left anchor moves to the middle, then to 15 under the 10 wide parent.
        Assert.Equal(3, listener.calls);
    }
}
