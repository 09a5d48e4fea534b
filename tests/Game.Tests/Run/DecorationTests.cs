/*
 * Checks the track's decorations: spinners, bobbers, random child groups and obstacle movers. Spin
 * and bob are compared with values computed from the fixed time, so a drift that built up over
 * frames would show. Random groups and movers act when their object is enabled, so their helpers
 * return inactive objects that a test switches on once everything is wired, and switches off and
 * on again to imitate a pool. A separate class measures that steady frames allocate nothing.
 */
using System.Reflection;

namespace Critterfold.Tests.Run;

public sealed class DecorationTests : IDisposable
{
    private readonly TrackObjectFixture _f = new();

    /// <summary>
    /// A fixed 0.02 s frame lets the tests reason about time by counting steps.
    /// </summary>
    public DecorationTests() => _f.Host.deltaTime = 0.02f;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Gives 1 for equal rotations. The absolute value is needed because a quaternion and its
    /// negative describe the same rotation; a result above 0.9999 means the two are within about
    /// 1.6 degrees.
    /// </summary>
    private static float Turn(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b));

    [Fact]
    public void Spinners_turn_at_their_speed_keep_their_tilt_and_are_phase_shifted_by_track_distance()
    {
        // The distance run is added to the object's z before the offset factor: near gets 3 * (10
        // + 40) = 150 degrees and far 3 * (25 + 40) = 195.
        _f.Game._currentDistance = 40;
        var near = new GameObject("Near");
        near.transform.position = new Vector3(0, 0, 10);
        var model = new GameObject("Model");
        model.transform.SetParent(near.transform, false);
        model.transform.localEulerAngles = new Vector3(20, 0, 10);
        var a = near.AddComponent<FrolixTagObjectSpinner>();
        a._rotationTarget = model.transform;
        a._spinSpeed = 90f;
        a._degreeOffsetPerZUnit = 3f;
        var far = new GameObject("Far");
        far.transform.position = new Vector3(0, 0, 25);
        var b = far.AddComponent<FrolixTagObjectSpinner>();     // no target: turns itself
        b._spinSpeed = 90f;
        b._degreeOffsetPerZUnit = 3f;

        for (int frames = 0; frames < 3; frames++)
        {
            _f.Host.Step(7);
            float t = Time.fixedTime;
            Assert.True(Turn(Quaternion.Euler(20, t * 90f + 3f * (10 + 40), 10), model.transform.localRotation) > 0.9999f);
            Assert.True(Turn(Quaternion.Euler(0, t * 90f + 3f * (25 + 40), 0), far.transform.localRotation) > 0.9999f);
        }
        // 15 units further on is 45 degrees further round.
        Assert.Equal(45f, b.SpinAngle(1f, 25f) - a.SpinAngle(1f, 10f), 3);
        // With a separate target set, the spinner's own object must not turn.
        Assert.True(Turn(Quaternion.Identity, near.transform.localRotation) > 0.9999f);
    }

    [Fact]
    public void A_bobber_follows_its_curve_over_each_loop_keeps_x_and_z_and_holds_while_the_player_pounces()
    {
        var go = new GameObject("Flowers");
        var heads = new List<Transform>();
        foreach (var y in new[] { 1f, 2f })
        {
            var h = new GameObject("Head").transform;
            h.SetParent(go.transform, false);
            // X equals y and differs per head, so a bobber that overwrote x or z, or mixed up the
            // heads' rest positions, would fail the comparison.
            h.localPosition = new Vector3(y, y, 3);
            heads.Add(h);
        }
        var bob = go.AddComponent<FrolixTagObjectBobber>();
        bob._bobTargets.AddRange(heads);
        bob._bobSpeed = 1.5f;
        bob._bobCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.4f), new Keyframe(1f, 0f));

        float low = float.MaxValue, high = float.MinValue;
        // Forty frames are 0.8 s, or 1.2 loops at speed 1.5, so the lift passes through both its
        // low and its peak of 0.4.
        for (int i = 0; i < 40; i++)
        {
            _f.Host.Step();
            float phase = Time.fixedTime * 1.5f;
            // The fractional part of the phase wraps the curve: a phase of 1.2 is evaluated at
            // 0.2.
            float lift = bob._bobCurve.Evaluate(phase - MathF.Floor(phase));
            for (int k = 0; k < 2; k++)
            {
                float y = k + 1;
                Assert.Equal(new Vector3(y, y + lift, 3), heads[k].localPosition);
            }
            low = Math.Min(low, heads[0].localPosition.Y);
            high = Math.Max(high, heads[0].localPosition.Y);
        }
        // Guards against a bobber that never moves: the first head rests at 1 and should reach
        // about 1.4.
        Assert.True(low < 1.05f && high > 1.35f, $"bob range {low}..{high}");

        typeof(Runner_Player).GetField("_pouncing", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(_f.Player, true);
        // Nine frames would advance the phase by 0.27 of a loop, so an unchanged position shows
        // that the pounce holds the bob.
        var held = heads[1].localPosition;
        _f.Host.Step(9);
        Assert.Equal(held, heads[1].localPosition);
    }

    /// <summary>
    /// Returns an inactive group. It is switched off before the children and the component are
    /// added, so no child is chosen until the caller enables it.
    /// </summary>
    internal static GameObject WithChildren(string name, params string[] children)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        foreach (var c in children) new GameObject(c).transform.SetParent(go.transform, false);
        go.AddComponent<FrolixRandomChild>();
        return go;
    }

    /// <summary>
    /// Returns the name of the one active child. A second active child fails the null check inside
    /// the loop, and none at all fails the type check at the end.
    /// </summary>
    private static string Shown(GameObject go)
    {
        string? shown = null;
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var c = go.transform.GetChild(i).gameObject;
            if (!c.activeSelf) continue;
            Assert.Null(shown);
            shown = c.name;
        }
        return Assert.IsType<string>(shown);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]
    public void A_random_child_group_shows_different_children_while_there_are_enough(int kinds)
    {
        var names = new[] { "Oak", "Pine", "Birch" }.Take(kinds).ToArray();
        var first = WithChildren("First", names);
        var second = WithChildren("Second", names);
        var third = WithChildren("Third", names);
        // The first group alone knows the others; the null entry checks that a gap in the list is
        // skipped.
        first.GetComponent<FrolixRandomChild>()!.otherObjects = new GameObject?[] { second, null, third };
        var seen = new HashSet<string>();

        for (int spawn = 0; spawn < 30; spawn++)
        {
            // All three go off before any comes on, and the first is enabled first. It chooses for
            // the other two and marks them handled, so their own enabling skips the choice and
            // clears the mark.
            first.SetActive(false); second.SetActive(false); third.SetActive(false);
            first.SetActive(true); second.SetActive(true); third.SetActive(true);
            string a = Shown(first), b = Shown(second), c = Shown(third);
            seen.Add(a);
            Assert.NotEqual(a, b);
            if (kinds == 3) Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
            else Assert.Equal(a, c);
            // The others skipped their own choice once and are ready for the next spawn.
            Assert.False(second.GetComponent<FrolixRandomChild>()!._beenHandled);
        }
        Assert.Equal(kinds, seen.Count);
    }

    [Fact]
    public void A_lone_random_child_shows_exactly_one_child_and_an_empty_one_is_left_alone()
    {
        var tree = WithChildren("Tree", "Oak", "Pine", "Birch", "Palm");
        var seen = new HashSet<string>();
        // Many respawns give each of the four children a chance to be picked, as the count after
        // the loop requires.
        for (int i = 0; i < 60; i++)
        {
            tree.SetActive(false);
            tree.SetActive(true);
            seen.Add(Shown(tree));
        }
        Assert.Equal(4, seen.Count);
        var bare = WithChildren("Bare");
        bare.SetActive(true);
        Assert.Equal(0, bare.transform.childCount);
    }

    /// <summary>
    /// Builds an inactive root at x 2 with a part 1 above it. Callers change the mover's settings
    /// before enabling the root, because its constants are worked out then.
    /// </summary>
    private static (GameObject Root, Transform Part, FrolixTagObjectObstacleMover Mover) Roller(float z)
    {
        var root = new GameObject("OB_Roller");
        root.SetActive(false);
        root.transform.position = new Vector3(2, 0, z);
        var part = new GameObject("Bale").transform;
        part.SetParent(root.transform, false);
        part.localPosition = new Vector3(0, 1, 0);
        var mover = root.AddComponent<FrolixTagObjectObstacleMover>();
        mover._movingObject = part;
        return (root, part, mover);
    }

    [Fact]
    public void An_obstacle_mover_meets_the_player_when_its_root_is_at_the_collision_distance_and_resets_on_respawn()
    {
        var (root, part, mover) = Roller(300f);
        root.SetActive(true);
        float s = GlobalChartData.GetFloatWithDefID(GlobalDefDefines.DRAWDISTANCE_LQ, FrolixGameManager.DefaultDrawDistanceLQ);
        Assert.Equal(s, mover._shortDrawDistance);
        // The part covers the whole draw distance s while the root covers s - 75. If s were 375,
        // the factor would be 1.25, and a root at 225 would put the part at 375 - 150 * 1.25 =
        // 187.5, half of s.
        Assert.Equal(s / (s - 75f), mover._childDistanceMultiplier, 5);
        // Placed right away on enable, before any frame.
        Assert.Equal(s - (s - 300f) * mover._childDistanceMultiplier, part.position.Z, 3);

        // The pairs are the start, the meeting point at 75, the midpoint, and a root 15 past the
        // meeting point, where the part runs on behind zero at the same rate.
        foreach (var (rootZ, partZ) in new[] { (s, s), (75f, 0f), ((s + 75f) / 2f, s / 2f), (60f, -15f * s / (s - 75f)) })
        {
            root.transform.position = new Vector3(2, 0, rootZ);
            _f.Host.Step();
            Assert.Equal(partZ, part.position.Z, 3);
            Assert.Equal(new Vector2(2, 1), new Vector2(part.position.X, part.position.Y));
        }

        // Back to the pool and out again further ahead: the part starts over at once, with the same constants.
        root.SetActive(false);
        // Changed while pooled to show that the factor is worked out once: after the respawn it
        // still matches 75, not 10.
        mover._parentPosAtCollision = 10f;
        root.transform.position = new Vector3(2, 0, s);
        root.SetActive(true);
        Assert.Equal(s, part.position.Z, 3);
        Assert.Equal(s / (s - 75f), mover._childDistanceMultiplier, 5);
    }

    /// <summary>
    /// The span is draw distance minus collision distance, so these cases make it 0 and -200. Zero
    /// would divide by zero and a negative span would reverse the motion, so the part keeps the
    /// root's z of 40.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(200f)]
    public void An_obstacle_mover_with_no_span_before_the_collision_stays_with_its_root(float beyondDrawDistance)
    {
        float s = GlobalChartData.GetFloatWithDefID(GlobalDefDefines.DRAWDISTANCE_LQ, FrolixGameManager.DefaultDrawDistanceLQ);
        var (root, part, mover) = Roller(40f);
        mover._parentPosAtCollision = s + beyondDrawDistance;
        root.SetActive(true);
        _f.Host.Step();
        Assert.Equal(40f, part.position.Z, 3);
    }
}

[Collection("Allocation measurements")]
public sealed class DecorationAllocationTests
{
    [Fact]
    public void Steady_frames_of_spinning_bobbing_and_moving_decorations_allocate_nothing()
    {
        using var f = new TrackObjectFixture();
        f.Host.deltaTime = 0.02f;
        for (int i = 0; i < 5; i++)
        {
            var go = new GameObject("Decor");
            go.transform.position = new Vector3(0, 0, 50 + i * 20);
            var model = new GameObject("Model").transform;
            model.SetParent(go.transform, false);
            // Spinner, bobber and mover all drive the same model; where it ends up does not matter
            // here, just the bytes allocated.
            var spin = go.AddComponent<FrolixTagObjectSpinner>();
            spin._rotationTarget = model;
            spin._degreeOffsetPerZUnit = 2f;
            var bob = go.AddComponent<FrolixTagObjectBobber>();
            bob._bobTargets.Add(model);
            bob._bobCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.3f), new Keyframe(1f, 0f));
            go.AddComponent<FrolixTagObjectObstacleMover>()._movingObject = model;
        }
        // Ten frames run first, so that start-up work is not counted in the measured batches of
        // 50.
        f.Host.Step(10);
        Assert.Equal(0, SteadyState.FewestBytes(() => f.Host.Step(50)));
    }
}
