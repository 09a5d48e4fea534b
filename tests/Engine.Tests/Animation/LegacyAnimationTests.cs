/*
 * Drives the Animation component on a small rig and compares transforms, materials, activity and
 * component values with numbers worked out from the curves. Clips.Rig supplies the root and its
 * animated child, which clips address by the path "part". A test then moves time in one of two
 * ways: it sets a state's time and calls Sample, which gives exact values, or it runs Host.Step at
 * sixty frames a second and mostly accepts a range.
 */
using Critterfold.Engine.Animation;

namespace Critterfold.Tests;

public class LegacyAnimationTests : HostTest
{
    /// <summary>
    /// Gives the clip two kinds of float to drive on a component: a plain field and an
    /// auto-property whose backing field is serialized. The curve addresses the second by its
    /// property name, "pulse".
    /// </summary>
    private sealed class Glow : Behaviour
    {
        public float intensity;
        [field: SerializeField] public float pulse { get; set; }
    }

    [Fact]
    public void A_clip_drives_positions_rotations_scales_activity_materials_and_component_floats()
    {
        var root = Clips.Rig(out var part);
        var lamp = new GameObject("lamp");
        lamp.transform.SetParent(part, false);
        var renderer = lamp.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.toon) { name = "shared" };
        shared.SetColor("_Color", new Color(1f, 1f, 1f, 1f));
        renderer.sharedMaterial = shared;
        var glow = lamp.AddComponent<Glow>();

        var clip = new AnimationClip { name = "all", legacy = true };
        var ramp = AnimationCurve.Linear(0f, 0f, 2f, 1f);
        clip.SetCurve("part", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0f, 0f, 2f, 4f));
        clip.SetCurve("part", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 2f, 90f));
        clip.SetCurve("part", typeof(Transform), "localScale.x", AnimationCurve.Linear(0f, 1f, 2f, 3f));
        // The infinite out tangent turns the first key into a step, so the value stays 1 until the
        // key at 1.5 s and is 0 from there on. The object is therefore active at 1 s and inactive
        // at 1.6 s.
        clip.SetCurve("part/lamp", typeof(GameObject), "active", new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1.5f, 0f)));
        clip.SetCurve("part/lamp", typeof(MeshRenderer), "material._Color.g", ramp);
        // Bound through the base type Renderer although the object carries a MeshRenderer, so the
        // binding has to find derived components too.
        clip.SetCurve("part/lamp", typeof(Renderer), "material._MainTex.offset.y", ramp);
        clip.SetCurve("part/lamp", typeof(Glow), "intensity", AnimationCurve.Linear(0f, 0f, 2f, 8f));
        clip.SetCurve("part/lamp", typeof(Glow), "pulse", AnimationCurve.Linear(0f, 0f, 2f, -2f));
        // The longest curve sets the length; the activity curve ends earlier, at 1.5 s.
        Assert.Equal(2f, clip.length);

        var anim = root.AddComponent<Animation>();
        anim.AddClip(clip, "all");
        anim.Play("all");
        // Half way through the 2 s clip each linear curve gives its midpoint: 0 to 4 gives 2, 0 to
        // 90 gives 45, scale 1 to 3 gives 2, and 0 to -2 gives -1.
        anim["all"]!.time = 1f;
        anim.Sample();

        Assert.Equal(2f, part.localPosition.Y, 4);
        Assert.Equal(45f, part.localEulerAngles.Y, 2);
        Assert.Equal(2f, part.localScale.X, 4);
        Assert.True(lamp.activeSelf);
        Assert.Equal(0.5f, renderer.material!.GetColor("_Color").g, 4);
        Assert.Equal(0.5f, renderer.material!.GetTextureOffset("_MainTex").Y, 4);
        // The renderer's own copy changes; the material it shares with others does not.
        Assert.Equal(1f, shared.GetColor("_Color").g);
        Assert.Equal(4f, glow.intensity, 4);
        Assert.Equal(-1f, glow.pulse, 4);

        anim["all"]!.time = 1.6f;
        anim.Sample();
        Assert.False(lamp.activeSelf);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Play_rewind_sample_stop_shows_the_first_frame_and_stops()
    {
        var root = Clips.Rig(out var part);
        var anim = root.AddComponent<Animation>();
        anim.AddClip(Clips.MoveX("slide", 2f, 12f, 1f, WrapMode.Once), "slide");
        anim.Play("slide");
        Host.Step(30);
        // Half a second of a one-second move from 2 to 12 lands near 7. The range leaves about
        // three frames either way, at a sixth of a unit a frame.
        Assert.InRange(part.localPosition.X, 6.5f, 7.5f);

        anim.Rewind();
        Assert.Equal(0f, anim["slide"]!.time);
        // Rewind sets the time back; Sample then writes the first frame to the part. It comes
        // before Stop, so the part rests at 2 when playback ends.
        anim.Sample();
        Assert.Equal(2f, part.localPosition.X, 4);
        anim.Stop();
        Assert.False(anim.isPlaying);
        Host.Step(5);
        Assert.Equal(2f, part.localPosition.X, 4);
    }

    [Fact]
    public void Clips_added_under_their_own_names_go_with_a_copy_and_renamed_or_removed_ones_do_not()
    {
        var root = Clips.Rig(out _);
        var anim = root.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(Clips.MoveX("bounce", 0f, 1f), "bounce");
        anim.AddClip(Clips.MoveX("open", 0f, 1f), "open");
        // Registered under a key that differs from the clip's own name, which is the case the copy
        // drops.
        anim.AddClip(Clips.MoveX("spin", 0f, 1f), "renamed");
        anim.AddClip(Clips.MoveX("gone", 0f, 1f), "gone");
        anim.RemoveClip("gone");

        var copy = Object.Instantiate(root).GetComponent<Animation>()!;
        // Probes the copy for all four keys in order; looking up a missing state gives null, so
        // just the surviving names pass the filter.
        Assert.Equal(new[] { "bounce", "open" }, new[] { "bounce", "open", "renamed", "gone" }.Where(n => copy[n] != null));
        Assert.True(copy.Play("open"));
        Assert.True(copy.IsPlaying("open"));
    }

    [Fact]
    public void Wrap_modes_and_state_speed_decide_where_play_goes()
    {
        var root = Clips.Rig(out var part);
        var anim = root.AddComponent<Animation>();
        anim.AddClip(Clips.MoveX("once", 0f, 10f, 1f, WrapMode.Once), "once");
        anim.AddClip(Clips.MoveX("loop", 0f, 10f, 1f, WrapMode.Loop), "loop");
        anim.AddClip(Clips.MoveX("clamp", 0f, 10f, 1f, WrapMode.ClampForever), "clamp");

        anim.Play("once");
        // 70 frames are about 1.17 s, past the end of the 1 s clip: playback has ended and the
        // part keeps the last value.
        Host.Step(70);
        Assert.False(anim.isPlaying);
        Assert.Equal(10f, part.localPosition.X, 3);

        anim.Play("loop");
        anim["loop"]!.speed = 0.5f;
        // 150 frames are 2.5 s, halved by the state's speed; after one wrap 0.25 s remains, which
        // puts the part near 2.5.
        Host.Step(150); // 1.25 s of clip
        Assert.True(anim.IsPlaying("loop"));
        Assert.InRange(part.localPosition.X, 2f, 3f);

        anim.Play("clamp");
        Host.Step(120);
        // A second past its end the clamped clip still counts as playing and holds 10, unlike the
        // Once clip above. Starting it also stopped the loop.
        Assert.True(anim.IsPlaying("clamp"));
        Assert.False(anim.IsPlaying("loop"));
        Assert.Equal(10f, part.localPosition.X, 3);
    }

    [Fact]
    public void Cross_fade_blends_over_its_length_then_stops_the_old_clip()
    {
        var root = Clips.Rig(out var part);
        var anim = root.AddComponent<Animation>();
        anim.AddClip(Clips.HoldX("left", 0f), "left");
        anim.AddClip(Clips.HoldX("right", 10f), "right");
        anim.Play("left");
        Host.Step(2);
        anim.CrossFade("right", 0.5f);
        // 15 frames are half of the 0.5 s fade, so the held values 0 and 10 weigh about the same
        // and give about 5. After 20 more frames the fade is over and the old clip has been
        // stopped.
        Host.Step(15);
        Assert.InRange(part.localPosition.X, 4f, 6f);
        Assert.True(anim.IsPlaying("left"));
        Host.Step(20);
        Assert.False(anim.IsPlaying("left"));
        Assert.Equal(10f, part.localPosition.X, 3);
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_when_enabled()
    {
        var root = Clips.Rig(out var part);
        // Inactive while the component is added, so the default clip is in place before the
        // component is first enabled.
        root.SetActive(false);
        var anim = root.AddComponent<Animation>();
        anim.clip = Clips.MoveX("auto", 0f, 10f);
        root.SetActive(true);
        Host.Step(30);
        Assert.True(anim.IsPlaying("auto"));
        Assert.InRange(part.localPosition.X, 4.5f, 5.5f);
    }
}
