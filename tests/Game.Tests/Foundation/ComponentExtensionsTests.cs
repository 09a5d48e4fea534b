/*
 * Tests the extension methods for cameras, vectors, bounds and animators, and the wireframe shapes
 * drawn through Gizmos. The component tests build real scene objects on SceneTestBase and read the
 * results back from them. The gizmo tests install a recording sink in the static Gizmos state,
 * call a shape method and then examine the recorded line ends. That static state is set before
 * each test and reset in Dispose, so one test's sink and matrix don't reach the next.
 */
namespace Critterfold.Tests;

public class ComponentExtensionsTests : SceneTestBase
{
    private static Camera NewCamera() => new GameObject("cam").AddComponent<Camera>();

    [Fact]
    public void Culling_mask_operations()
    {
        var cam = NewCamera();
        cam.cullingMask = 0;
        // "Water" is layer 4, so showing it sets bit 4 and the mask becomes 16.
        cam.LayerCullingShow("Water");
        Assert.Equal(1 << 4, cam.cullingMask);
        // One shared bit is enough to count as included: the argument is 17, and bit 0 is not in
        // the mask.
        Assert.True(cam.LayerCullingIncludes(1 << 4 | 1));

        // With a bool the call sets the state instead of flipping it, so repeating the current
        // state changes nothing.
        cam.LayerCullingToggle("Water", true);
        Assert.Equal(1 << 4, cam.cullingMask);
        cam.LayerCullingToggle(1 << 4, false);
        Assert.Equal(0, cam.cullingMask);
        cam.LayerCullingToggle("Water", false);
        Assert.Equal(0, cam.cullingMask);
        // Without a bool the given bits are flipped: 0 ^ 3 = 3, then 3 ^ 1 = 2.
        cam.LayerCullingToggle(3);
        cam.LayerCullingToggle(1);
        Assert.Equal(2, cam.cullingMask);
        cam.LayerCullingHide(2);
        Assert.Equal(0, cam.cullingMask);
    }

    [Fact]
    public void Bit_31_never_counts_as_included_and_unknown_layer_names_act_on_it()
    {
        var cam = NewCamera();
        // int.MinValue has only bit 31 set. Asking for that very bit still answers false, and so
        // does -1, because bit 31 is the only bit it shares with the mask.
        cam.cullingMask = int.MinValue;
        Assert.False(cam.LayerCullingIncludes(int.MinValue));
        Assert.False(cam.LayerCullingIncludes(-1));
        Assert.False(cam.LayerCullingIncludes("NoSuchLayer"));

        cam.cullingMask = -1;
        // An unknown name acts on bit 31 instead of being ignored: clearing it turns -1 into
        // int.MaxValue, and showing it again restores -1.
        cam.LayerCullingHide("NoSuchLayer");
        Assert.Equal(int.MaxValue, cam.cullingMask);
        cam.LayerCullingShow("NoSuchLayer");
        Assert.Equal(-1, cam.cullingMask);
    }

    [Fact]
    public void Vector_copies_replace_only_the_named_coordinates()
    {
        // Each call starts from this same value and returns a changed copy; the later check
        // against (1, 2, 3) proves that v itself was not altered.
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(9, 2, 8), v.SetXZ(9, 8));
        Assert.Equal(new Vector3(9, 8, 3), v.SetXY(9, 8));
        Assert.Equal(new Vector3(1, 9, 8), v.SetYZ(9, 8));
        Assert.Equal(new Vector3(1, 2, 0), v.SetZ(0).SetY(2));
        Assert.Equal(new Vector3(0, 2, 3), v.SetX(0));
        Assert.Equal(new Vector2(4, 5), new Vector2(1, 5).SetX(4));
        Assert.Equal(new Vector2(1, 4), new Vector2(1, 5).SetY(4).Clone());
        Assert.Equal(new Vector3(1, 2, 3), v.Clone());
        Assert.True(v.IsEqual(new Vector3(1, 2, 3)));
        // The comparison is exact, with no tolerance: a difference of 1e-7 already makes the
        // vectors unequal.
        Assert.False(Vector3.Zero.IsEqual(new Vector3(0, 0, 1e-7f)));
    }

    [Fact]
    public void Bound_points_come_in_the_fixed_corner_order()
    {
        var b = new Bounds();
        b.SetMinMax(Vector3.Zero, new Vector3(1, 2, 3));
        // The order is min, max, then the three corners that leave min along z, y and x, then the
        // three that take x, y and z back from max. Callers that index into the array depend on
        // it.
        Assert.Equal(new[]
        {
            new Vector3(0, 0, 0), new Vector3(1, 2, 3), new Vector3(0, 0, 3), new Vector3(0, 2, 0),
            new Vector3(1, 0, 0), new Vector3(0, 2, 3), new Vector3(1, 0, 3), new Vector3(1, 2, 0),
        }, b.GetBoundPoints());
    }

    [Fact]
    public void Screen_rectangle_of_a_box_is_measured_from_the_top()
    {
        var box = new Bounds(new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        // Without a camera there is nothing to project with, and the answer is an empty rectangle,
        // not an exception.
        Assert.Equal(new Rect(0, 0, 0, 0), box.ToScreenSpace(null));

        var cam = NewCamera();
        var r = box.ToScreenSpace(cam);
        Assert.True(r.width > 0 && r.height > 0);
        // The box's face is square, so its width and height in pixels must agree whatever the
        // screen's aspect ratio. Its centre lies straight ahead of the camera, which puts the
        // rectangle in the middle of the screen.
        Assert.Equal(r.width, r.height, 2);
        Assert.Equal(Screen.width / 2f, r.x + r.width / 2, 2);
        Assert.Equal(Screen.height / 2f, r.y + r.height / 2, 2);

        // Higher in the world is nearer the top of the screen, so the rectangle's y shrinks.
        var raised = new Bounds(new Vector3(0, 2, 10), new Vector3(2, 2, 2)).ToScreenSpace(cam);
        Assert.True(raised.y < r.y);
    }

    [Fact]
    public void Parameter_test_keeps_positive_answers_per_animator()
    {
        var controller = new RuntimeAnimatorController { name = "runner" };
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var animator = new GameObject("a").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var other = new GameObject("b").AddComponent<Animator>();
        other.runtimeAnimatorController = new RuntimeAnimatorController();

        Assert.True(animator.HasParamater("Speed"));
        Assert.False(animator.HasParamater("speed"));
        // A negative answer is not kept: once the parameter is added, the same question gives
        // true.
        Assert.False(animator.HasParamater("Jump"));
        controller.AddParameter("Jump", AnimatorControllerParameterType.Trigger);
        Assert.True(animator.HasParamater("Jump"));
        controller.RemoveParameter("Jump");
        // The positive answer outlives the removal of the parameter, so it comes from the kept
        // answers and not from the controller.
        Assert.True(animator.HasParamater("Jump"));
        Assert.False(other.HasParamater("Jump"));
        Assert.False(other.HasParamater("Speed"));

        // The cast gives null a static type so that the extension method can be called on it.
        Assert.False(((Animator?)null).HasParamater("Speed"));
        Object.DestroyImmediate(animator);
        // Destruction wins over the kept answer, which was true for this animator and name a
        // moment ago.
        Assert.False(animator.HasParamater("Speed"));
        Assert.False(animator.HasParameter("Speed"));
    }
}

/// <summary>
/// Records the lines each wireframe method draws and checks their number and position. The
/// constructor puts the recorder and an identity matrix into the static Gizmos state, and Dispose
/// clears both before the base class tears down.
/// </summary>
public class GizmosExtensionsTests : ScopedTest
{
    private sealed class Lines : IGizmoSink
    {
        public readonly List<(Vector3 from, Vector3 to)> All = new();
        public void DrawLine(Vector3 from, Vector3 to, Color color) => All.Add((from, to));
    }

    private readonly Lines _lines = new();

    public GizmosExtensionsTests()
    {
        Gizmos.matrix = Matrix4x4.Identity;
        Gizmos.sink = _lines;
    }

    public override void Dispose()
    {
        Gizmos.sink = null;
        Gizmos.matrix = Matrix4x4.Identity;
        base.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void An_arc_joins_points_every_step_starting_with_a_zero_length_line()
    {
        // 90 degrees in 3 segments gives steps of 30, hence points at 0, 30, 60 and 90 and four
        // lines, the first of them from the start point to itself. Angle 0 lies on +Z and the arc
        // turns towards +X, as sin drives x and cos drives z.
        CoreGizmosExtensions.DrawWireArc(Vector3.Zero, 2f, 90f, 3);
        Assert.Equal(4, _lines.All.Count);
        float[] degrees = { 0, 30, 60, 90 };
        var start = new Vector3(0, 0, 2);
        Near(start, _lines.All[0].from);
        for (int i = 0; i < 4; i++)
        {
            float rad = degrees[i] * Mathf.Deg2Rad;
            Near(new Vector3(MathF.Sin(rad) * 2, 0, MathF.Cos(rad) * 2), _lines.All[i].to);
            if (i > 0) Near(_lines.All[i - 1].to, _lines.All[i].from);
        }
    }

    /// <summary>
    /// 10 degrees in 100 segments yields 11 lines, the number that whole-degree steps from 0 to 10
    /// give, not 101. Zero or negative segments act as one, which makes 2 lines. Negative and NaN
    /// angles draw nothing, and huge or infinite ones stop at 362 lines, so no input can loop
    /// without end.
    /// </summary>
    [Theory]
    [InlineData(10f, 100, 11)]
    [InlineData(10f, 0, 2)]
    [InlineData(10f, -4, 2)]
    [InlineData(0f, 20, 1)]
    [InlineData(-90f, 3, 0)]
    [InlineData(float.NaN, 3, 0)]
    [InlineData(1e9f, 1_000_000_000, 362)]
    [InlineData(float.PositiveInfinity, 20, 362)]
    public void Degenerate_arcs_end(float angle, int segments, int lines)
    {
        CoreGizmosExtensions.DrawWireArc(Vector3.Zero, 1f, angle, segments);
        Assert.Equal(lines, _lines.All.Count);
    }

    [Fact]
    public void Shapes_put_the_previous_matrix_back()
    {
        // A matrix other than identity is needed here: a shape that merely reset to identity would
        // otherwise pass.
        var kept = Matrix4x4.CreateTranslation(5, 0, 0);
        Gizmos.matrix = kept;
        CoreGizmosExtensions.DrawWireCube(Vector3.One, Vector3.One, Quaternion.Euler(0, 45, 0));
        CoreGizmosExtensions.DrawWireSphere(Vector3.One, 1f);
        CoreGizmosExtensions.DrawWireCircle(Vector3.One, 1f);
        CoreGizmosExtensions.DrawWireCapsule(Vector3.One, 0.5f, 3f);
        Assert.Equal(kept, Gizmos.matrix);
    }

    [Fact]
    public void A_cube_is_twelve_edges_between_its_corners()
    {
        CoreGizmosExtensions.DrawWireCube(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        Assert.Equal(12, _lines.All.Count);
        // Centre (1, 2, 3) and size (2, 4, 6) put the corners at 0 or 2, 0 or 4 and 0 or 6.
        // Distinct compares exactly, so the 24 line ends collapse to 8 only if edges meet at
        // identical points.
        var corners = _lines.All.SelectMany(l => new[] { l.from, l.to }).Distinct().ToList();
        Assert.Equal(8, corners.Count);
        Assert.All(corners, c => Assert.True(c.X is 0 or 2 && c.Y is 0 or 4 && c.Z is 0 or 6, c.ToString()));
    }

    [Fact]
    public void Cylinder_and_capsule_stay_on_their_surfaces()
    {
        CoreGizmosExtensions.DrawWireCylinder(Vector3.Zero, 1f, 2f);
        // Four side lines plus two rings of 21 lines, that is 20 segments and the zero-length
        // opening line. The loop below skips the first four, so it depends on the sides being
        // drawn before the rings.
        Assert.Equal(4 + 2 * 21, _lines.All.Count);
        foreach (var (from, to) in _lines.All.Skip(4))
        {
            Assert.Equal(1f, MathF.Abs(to.Y), 4);
            Assert.Equal(1f, MathF.Sqrt(to.X * to.X + to.Z * to.Z), 4);
        }

        _lines.All.Clear();
        CoreGizmosExtensions.DrawWireCapsule(Vector3.Zero, 0.5f, 3f);
        // Four sides, two rings and four half circles for the domes. Height 3 includes the domes:
        // 3 / 2 - 0.5 = 1 is where the straight part ends.
        Assert.Equal(4 + 2 * 21 + 4 * 21, _lines.All.Count);
        var points = _lines.All.SelectMany(l => new[] { l.from, l.to }).ToList();
        foreach (var p in points)
        {
            // Distance to the capsule's core segment from y -1 to y 1.
            var core = new Vector3(0, Math.Clamp(p.Y, -1f, 1f), 0);
            // Only line ends lie on the surface; the chords between them cut slightly inside, so
            // just the ends are measured.
            Assert.Equal(0.5f, Vector3.Distance(p, core), 3);
        }
        Assert.Equal(1.5f, points.Max(p => p.Y), 3);
        Assert.Equal(-1.5f, points.Min(p => p.Y), 3);
    }

    [Fact]
    public void An_arrow_has_a_head_folded_back_from_its_tip()
    {
        CoreGizmosExtensions.DrawArrow(Vector3.Zero, new Vector3(0, 0, 2));
        Assert.Equal(3, _lines.All.Count);
        // The first line is the shaft. The two after it form the head, each 0.25 long and mirrored
        // in x.
        var (left, right) = (_lines.All[1].to, _lines.All[2].to);
        Assert.True(left.Z < 2 && right.Z < 2);
        Assert.Equal(-left.X, right.X, 4);
        Assert.Equal(0.25f, Vector3.Distance(new Vector3(0, 0, 2), left), 4);
    }
}
