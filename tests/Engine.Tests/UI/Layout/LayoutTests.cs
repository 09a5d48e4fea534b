/*
 * Checks the layout groups, the content fitter, the size queries and the timing of rebuilds on a
 * canvas of fixed screen size. Helpers build a panel and children with given minimum, preferred
 * and flexible sizes, and turn a child's place into "start:size" text measured from the parent's
 * left or top edge. Most tests change a property, step the host so that the marked layouts are
 * rebuilt, and compare these texts. The last tests count rebuilds, so that work done without need
 * also fails.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

public class LayoutTests : HostTest
{
    public LayoutTests() => Screen.SetSize(800, 600);

    private static RectTransform Panel(Canvas c, float w, float h) => Ui.Rect(c, "panel", new Vector2(w, h));

    /// <summary>
    /// Uses the same three values for width and height. A negative value means the element has no
    /// opinion; the own size matters where the group does not control it.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float min, float pref, float flex, Vector2? size = null)
    {
        var rt = Ui.Rect(parent, name, size ?? new Vector2(10, 10));
        var e = rt.gameObject.AddComponent<LayoutElement>();
        e.minWidth = min;
        e.preferredWidth = pref;
        e.flexibleWidth = flex;
        e.minHeight = min;
        e.preferredHeight = pref;
        e.flexibleHeight = flex;
        return rt;
    }

    // Left edge and width, or top edge and height, inside the parent.
    private static string Placed(RectTransform rt, int axis)
    {
        var r = rt.rect;
        var ap = rt.anchoredPosition;
        // Takes the pivot's share off the anchored position to reach the edge, and flips Y so that
        // it counts downwards. It gives distances from the parent's edge for children a group has
        // anchored to the top left; a pivot at x 35 and a width of 50 give 10.
        float start = axis == 0 ? ap.X - r.width * rt.pivot.X : -(ap.Y + r.height * (1 - rt.pivot.Y));
        float size = axis == 0 ? r.width : r.height;
        // Adding 0 turns a negative zero into a plain one, which would otherwise print as "-0".
        return (MathF.Round(start, 2) + 0f) + ":" + MathF.Round(size, 2);
    }

    /// <summary>
    /// Padding 10 and 20 and one gap of 10 leave 260 of 300 for children. Preferred sizes take 120,
    /// and the other 140 goes to alignment (70 before A when centred), to equal expansion (70 each)
    /// or to flexible shares 1 and 3 (35 and 105). At width 100 there are 60 for minimums of 50 and
    /// preferred sizes of 120, so each child gets 1/7 of its range: 20 + 30/7 = 24.29.
    /// </summary>
    [Theory]
    // width, control, force expand, alignment, A min/pref/flex, B min/pref/flex, own sizes (when not controlled) -> A, B
    [InlineData(300, true, false, TextAnchor.UpperLeft, "0 50 0", "0 70 0", "10:50 70:70")]
    [InlineData(300, true, false, TextAnchor.UpperCenter, "0 50 0", "0 70 0", "80:50 140:70")]
    [InlineData(300, true, false, TextAnchor.LowerRight, "0 50 0", "0 70 0", "150:50 210:70")]
    [InlineData(300, true, true, TextAnchor.UpperLeft, "0 50 0", "0 70 0", "10:120 140:140")]
    [InlineData(300, true, false, TextAnchor.UpperLeft, "0 50 1", "0 70 3", "10:85 105:175")]
    // Too little room: between minimum and preferred, by the same share.
    [InlineData(100, true, false, TextAnchor.UpperLeft, "20 50 0", "30 70 0", "10:24.29 44.29:35.71")]
    // Below every minimum: minimums overflow.
    [InlineData(50, true, false, TextAnchor.UpperLeft, "20 50 0", "30 70 0", "10:20 40:30")]
    // Sizes not controlled: the children keep theirs (40 and 60) inside cells that may expand.
    [InlineData(300, false, false, TextAnchor.UpperLeft, "-1 -1 -1", "-1 -1 -1", "10:40 60:60")]
    [InlineData(300, false, true, TextAnchor.UpperLeft, "-1 -1 -1", "-1 -1 -1", "10:40 140:60")]
    [InlineData(300, false, true, TextAnchor.UpperCenter, "-1 -1 -1", "-1 -1 -1", "50:40 180:60")]
    public void A_horizontal_group_places_children_with_padding_spacing_alignment_and_sizes(float width, bool control, bool expand, TextAnchor align, string a, string b, string expected)
    {
        var c = Ui.RootCanvas("c");
        var panel = Panel(c, width, 100);
        var group = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(10, 20, 5, 5);
        group.spacing = 10;
        group.childAlignment = align;
        group.childControlWidth = control;
        group.childForceExpandWidth = expand;
        float[] P(string s) => s.Split(' ').Select(float.Parse).ToArray();
        var pa = P(a);
        var pb = P(b);
        // The own widths of 40 and 60 count in the cases without control. With expansion the spare
        // 160 widens the cells to 120 and 140, and the children are aligned inside them: centred,
        // A starts at 10 + 40 = 50.
        var ca = Child(panel, "A", pa[0], pa[1], pa[2], new Vector2(40, 10));
        var cb = Child(panel, "B", pb[0], pb[1], pb[2], new Vector2(60, 10));

        Host.Step();

        Assert.Equal(expected, Placed(ca, 0) + " " + Placed(cb, 0));
        // Across the row: sizes controlled and expanded by default, so the inner height.
        Assert.Equal("5:90", Placed(ca, 1));
        Assert.Same(group, ca.drivenByObject);
        Assert.True(ca.drivenProperties.HasFlag(DrivenTransformProperties.AnchoredPositionX));
        // The group drives the position in either case, but the width only when it controls it.
        Assert.Equal(control, ca.drivenProperties.HasFlag(DrivenTransformProperties.SizeDeltaX));
    }

    [Fact]
    public void A_vertical_group_stacks_from_the_top_skips_ignored_and_inactive_children_and_can_reverse()
    {
        var c = Ui.RootCanvas("c");
        var panel = Panel(c, 100, 300);
        var group = panel.gameObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(5, 5, 10, 20);
        group.spacing = 10;
        group.childForceExpandHeight = false;
        var a = Child(panel, "A", 0, 50, 1);
        var hidden = Child(panel, "hidden", 0, 500, 0);
        hidden.gameObject.SetActive(false);
        var ignored = Child(panel, "ignored", 0, 500, 0);
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        var b = Child(panel, "B", 0, 70, 3);
        Host.Step();

        // 300 less 30 padding and 10 spacing leaves 260, 140 more than the preferred 120. Flexible
        // shares 1 and 3 make that 85 and 175; the two 500 high children take no part.
        Assert.Equal("10:85 105:175", Placed(a, 1) + " " + Placed(b, 1));
        Assert.Equal("5:90", Placed(a, 0));
        // An ignored child stays free to be moved by others.
        Assert.Null(ignored.drivenByObject);

        group.reverseArrangement = true;
        Host.Step();
        // B now comes first at 10, and A follows at 10 + 175 + 10 = 195. The sizes stay.
        Assert.Equal("195:85 10:175", Placed(a, 1) + " " + Placed(b, 1));

        // A child's size change reaches the group in the next pass; disabling the group releases its children.
        b.GetComponent<LayoutElement>()!.preferredHeight = 120;
        Host.Step();
        // The preferred sizes now sum to 170, so 90 is left over: A gets 50 + 22.5 and B 120 +
        // 67.5.
        Assert.Equal("207.5:72.5 10:187.5", Placed(a, 1) + " " + Placed(b, 1));
        group.enabled = false;
        // Checked without a step: the children are released as soon as the group is disabled.
        Assert.Null(a.drivenByObject);
    }

    /// <summary>
    /// Three cells of 50 with gaps of 10 take 170 of the 200 width and a fourth would need 230, so
    /// a flexible grid wraps after three. Centred, the block of 170 by 85 starts at 15 and 57.5;
    /// from the lower left corner the first row is the lower one, at 57.5 + 45 = 102.5.
    /// </summary>
    [Theory]
    // constraint, count, start corner, start axis, alignment -> left:top of the four cells
    [InlineData(GridLayoutGroup.Constraint.Flexible, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, "0:0 60:0 120:0 0:45")]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, "0:0 60:0 0:45 60:45")]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 2, GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, "120:0 60:0 0:0 120:45")]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, TextAnchor.UpperLeft, "0:0 0:45 60:0 60:45")]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 2, GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.MiddleCenter, "15:102.5 75:102.5 135:102.5 15:57.5")]
    public void A_grid_fills_cells_from_its_start_corner_along_its_start_axis(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner,
        GridLayoutGroup.Axis axis, TextAnchor align, string expected)
    {
        var c = Ui.RootCanvas("c");
        var panel = Panel(c, 200, 200);
        var grid = panel.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(50, 40);
        grid.spacing = new Vector2(10, 5);
        grid.constraint = constraint;
        grid.constraintCount = count;
        grid.startCorner = corner;
        grid.startAxis = axis;
        grid.childAlignment = align;
        // The own size of 7 by 7 is there to be overwritten by the cell size.
        var cells = Enumerable.Range(0, 4).Select(i => Ui.Rect(panel, "c" + i, new Vector2(7, 7))).ToArray();
        Host.Step();

        Assert.Equal(expected, string.Join(" ", cells.Select(r => Placed(r, 0).Split(':')[0] + ":" + Placed(r, 1).Split(':')[0])));
        Assert.All(cells, r => Assert.Equal(new Vector2(50, 40), r.rect.size));
        if (constraint == GridLayoutGroup.Constraint.Flexible)
        {
            // Preferred: a square-ish block of two columns; minimum one column.
            Assert.Equal(110, LayoutUtility.GetPreferredWidth(panel));
            Assert.Equal(50, LayoutUtility.GetMinWidth(panel));
        }
    }

    [Fact]
    public void Nested_fitters_size_rows_to_their_children_and_the_list_to_its_rows()
    {
        var c = Ui.RootCanvas("c");
        var list = Panel(c, 10, 10);
        var v = list.gameObject.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(5, 5, 5, 5);
        v.spacing = 10;
        v.childForceExpandWidth = v.childForceExpandHeight = false;
        var fit = list.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // A row has no size of its own that counts: its group reports the two cells' widths plus
        // the gap of 5, and the list's group uses that.
        RectTransform Row(string name, float w1, float w2, float h)
        {
            var row = Ui.Rect(list, name, new Vector2(1, 1));
            var hg = row.gameObject.AddComponent<HorizontalLayoutGroup>();
            hg.spacing = 5;
            hg.childForceExpandWidth = hg.childForceExpandHeight = false;
            foreach (var w in new[] { w1, w2 })
            {
                var cell = Ui.Rect(row, name + w, new Vector2(1, 1)).gameObject.AddComponent<LayoutElement>();
                cell.preferredWidth = w;
                cell.preferredHeight = h;
            }
            return row;
        }
        var r1 = Row("r1", 40, 60, 30);
        var r2 = Row("r2", 70, 80, 25);
        Host.Step();

        // Rows are 40 + 5 + 60 = 105 and 70 + 5 + 80 = 155 wide. The list takes the wider one plus
        // 10 padding, and 5 + 30 + 10 + 25 + 5 = 75 in height.
        Assert.Equal(new Vector2(165, 75), list.rect.size);
        Assert.Equal("5:105 5:155", Placed(r1, 0) + " " + Placed(r2, 0));
        Assert.Equal("5:30 45:25", Placed(r1, 1) + " " + Placed(r2, 1));
        Assert.Same(fit, list.drivenByObject);

        // The change is made two levels down and has to travel through the row's group up to the
        // list's fitter.
        r2.GetChild(1).GetComponent<LayoutElement>()!.preferredWidth = 200;
        Host.Step();
        Assert.Equal(10 + 70 + 5 + 200, list.rect.width, 3);

        fit.verticalFit = ContentSizeFitter.FitMode.MinSize;
        Host.Step();
        // Minimum: padding and spacing only, as the cells have no minimum.
        Assert.Equal(20, list.rect.height, 3);
    }

    [Fact]
    public void Layout_sizes_come_from_the_highest_priority_element_with_an_opinion()
    {
        var c = Ui.RootCanvas("c");
        var rt = Ui.Rect(c, "icon", new Vector2(10, 10));
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = Ui.Sprite(64, 32, Vector4.Zero);
        // An image reports its sprite's size as preferred and has no minimum or flexible size.
        Assert.Equal((0f, 64f, 0f), (LayoutUtility.GetMinWidth(rt), LayoutUtility.GetPreferredWidth(rt), LayoutUtility.GetFlexibleWidth(rt)));

        var e1 = rt.gameObject.AddComponent<LayoutElement>();
        // An element without a value set does not hide the image's 64, although its priority is
        // higher.
        Assert.Equal(64f, LayoutUtility.GetPreferredWidth(rt));
        e1.preferredWidth = 30;
        Assert.Equal(30f, LayoutUtility.GetPreferredWidth(rt));
        var e2 = rt.gameObject.AddComponent<LayoutElement>();
        e2.preferredWidth = 50;
        // Both elements have the same priority, so the larger value wins.
        Assert.Equal(50f, LayoutUtility.GetPreferredWidth(rt));
        e2.layoutPriority = 0;
        // Lowered to 0, the second element loses to the first, which has the default priority; 30
        // wins although 50 and 64 are larger.
        Assert.Equal(30f, LayoutUtility.GetPreferredWidth(rt));
        e1.minWidth = 80;
        // The preferred size is not reported below the minimum: 80 against 30.
        Assert.Equal(80f, LayoutUtility.GetPreferredWidth(rt));
        e1.enabled = false;
        // A disabled element drops out. The image's 64 and the second element's 50 share priority
        // 0, and the larger one counts.
        Assert.Equal(64f, LayoutUtility.GetPreferredWidth(rt));
    }

    [Fact]
    public void Layout_runs_only_when_marked_and_a_forced_rebuild_lays_out_at_once()
    {
        var c = Ui.RootCanvas("c");
        var panel = Panel(c, 200, 100);
        panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        var a = Child(panel, "A", 0, 50, 0);
        Host.Step();
        // The counter is static and keeps running, so the test compares differences.
        int before = LayoutRebuilder.rebuildCount;
        Host.Step(5);
        Assert.Equal(before, LayoutRebuilder.rebuildCount);
        Assert.False(CanvasUpdateRegistry.IsRebuildingLayout());

        var b = Child(panel, "B", 0, 70, 0);
        // Not laid out yet: still centred on its anchor.
        Assert.Equal("-5:10", Placed(b, 0));
        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);
        // Force expansion is on by default: the 80 units beyond the preferred 120 are split
        // evenly, 50 + 40 and 70 + 40.
        Assert.Equal("0:90 90:110", Placed(a, 0) + " " + Placed(b, 0));
        LayoutRebuilder.MarkLayoutForRebuild(a);
        Host.Step();
        // One rebuild was forced and one came with the step; the mark that adding B left behind
        // does not add a third.
        Assert.Equal(before + 2, LayoutRebuilder.rebuildCount);
    }

    /// <summary>
    /// Counts how often the mesh is built and passes the work on, so the image still draws as
    /// usual.
    /// </summary>
    private sealed class CountingImage : Image
    {
        public int builds;
        protected override void OnPopulateMesh(UIMesh mesh) { builds++; base.OnPopulateMesh(mesh); }
    }

    [Fact]
    public void One_row_changing_height_rebuilds_only_that_row_while_the_others_just_move()
    {
        var c = Ui.RootCanvas("c");
        var list = Panel(c, 200, 10);
        var v = list.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        list.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = Enumerable.Range(0, 5).Select(i =>
        {
            var rt = Child(list, "r" + i, 0, 40, 0);
            return rt.gameObject.AddComponent<CountingImage>();
        }).ToArray();
        Host.Step();
        // Clears the builds of the first layout, so that the change below is counted alone.
        foreach (var r in rows) r.builds = 0;

        rows[1].GetComponent<LayoutElement>()!.preferredHeight = 60;
        Host.Step();

        // The rows below the changed one get a new position but keep their size, so their meshes
        // stay valid.
        Assert.Equal("0 1 0 0 0", string.Join(" ", rows.Select(r => r.builds)));
        // Below rows of 40 and 60 the third one starts at 100; the fitted list grows to 4 × 40 +
        // 60 = 220.
        Assert.Equal("100:40", Placed(rows[2].rectTransform, 1));
        Assert.Equal(220, list.rect.height, 3);
    }
}
