/*
 * Checks that PimboAttachInfo hangs four effect objects on a character, and that messages then
 * play the right sound and show the right effect. Model builds a character with known offsets, and
 * Attached also calls AttachFX, which parents the effects and starts the listening. The tests take
 * a Mark, send a death or an animation moment, step the host so the audio director can act, and
 * read the sounds heard since the mark through Effects. Other tests cover handing the effects to
 * another transform and the text form of the offsets.
 */
using Critterfold.Tests.Audio;

namespace Critterfold.Tests.Runner;

/// <summary>The death and startle effects hung on a character and the moments that show them, over the game's audio director.</summary>
[Collection("Allocation measurements")]
public sealed class AttachInfoTests : DirectorFixture
{
    private readonly Transform _camera, _water, _falling, _startled;

    public AttachInfoTests()
    {
        Transform Fx(string name)
        {
            var go = new GameObject(name);
            // A position far from the model, so the expected local offsets can only come from
            // attaching.
            go.transform.position = new Vector3(9f, 9f, 9f);
            go.SetActive(false);
            return go.transform;
        }
        (_camera, _water, _falling, _startled) = (Fx("CameraSplatFX"), Fx("WaterFX"), Fx("FallingFX"), Fx("StartledFX"));
    }

    /// <summary>A model with a head joint (unless told) and its attach info, placed at x 2.</summary>
    private static PimboAttachInfo Model(bool withHead = true)
    {
        var go = new GameObject("critter");
        go.transform.position = new Vector3(2f, 0f, 0f);
        // The camera splat effect hangs on this joint. The name matches the component's default
        // parent name, so leaving the joint out gives a model with no place for that effect.
        if (withHead)
        {
            var head = new GameObject("Body_HEAD_jnt");
            head.transform.SetParent(go.transform, false);
            head.transform.localPosition = new Vector3(0f, 1f, 0f);
        }
        var info = go.AddComponent<PimboAttachInfo>();
        info._cameraSplatOffset = new Vector3(0f, 0.5f, 0f);
        info._waterOffset = new Vector3(0f, 0f, 1f);
        info._fallingOffset = new Vector3(0f, 0f, 2f);
        info._startledOffset = new Vector3(0f, 2f, 0f);
        return info;
    }

    private PimboAttachInfo Attached(bool withHead = true)
    {
        var info = Model(withHead);
        info.AttachFX(_camera, _water, _falling, _startled);
        return info;
    }

    /// <summary>
    /// Sends the animation moment straight through the message manager, so no clip has to play.
    /// </summary>
    private static void Moment(string id) => CoreMessageManager.SendMessage(id, new AnimationEventMessage(0f, 0, "", null));

    private static void Died(DeathType type, bool water) =>
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(type, 0, water));

    /// <summary>
    /// Returns the sounds heard since the given mark, keeping only paths under the effects root so
    /// that other audio cannot disturb the exact lists compared in the tests.
    /// </summary>
    private string[] Effects(int from) => Heard(from).Where(h => h.StartsWith(AudioContent.SfxRoot, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Attaching_hangs_each_effect_at_its_offset_and_gives_the_model_an_event_sender()
    {
        var info = Attached();
        Assert.Equal((info.transform, new Vector3(0f, 0f, 1f)), (_water.parent!, _water.localPosition));
        Assert.Equal((info.transform, new Vector3(0f, 0f, 2f)), (_falling.parent!, _falling.localPosition));
        Assert.Equal((info.transform, new Vector3(0f, 2f, 0f)), (_startled.parent!, _startled.localPosition));
        // The camera effect's offset is relative to the head joint, while the other three are
        // relative to the model's root.
        Assert.Equal(("Body_HEAD_jnt", new Vector3(0f, 0.5f, 0f)), (_camera.parent!.name, _camera.localPosition));
        Assert.NotNull(info.GetComponent<AnimationEventSender>());
        Assert.True(info.HasBeenAttached);
    }

    [Fact]
    public void A_second_attach_changes_nothing_and_adds_no_listeners()
    {
        var info = Attached();
        var other = new GameObject("other").transform;
        info.AttachFX(other, other, other, other);
        Assert.Same(info.transform, _water.parent);
        Assert.Equal(0, other.childCount);
        int mark = Mark;
        Moment(AnimationEventID.OnAnim_Fall);
        Host.Step(3);
        // Exactly one sound is the proof: listeners added a second time would play it twice.
        Assert.Equal(new[] { Sfx("PlayerFall") }, Effects(mark));
    }

    [Fact]
    public void Moving_the_effects_to_the_next_model_allocates_nothing()
    {
        var info = Attached();
        Transform first = new GameObject("first").transform, second = new GameObject("second").transform;
        // Ends with the effects under second, so every run starts from the same state and does the
        // same two moves.
        void Moves()
        {
            info.DetachFX(first);
            info.DetachFX(second);
        }
        // A run outside the measurement, so that first-use costs are not counted.
        Moves();
        Assert.Equal(0, SteadyState.FewestBytes(Moves));
        Assert.Equal(4, second.childCount);
    }

    /// <summary>
    /// A fall stays silent at the death, and the message's water flag decides what its later moment
    /// does: with water it is PlayerDeathSplash and WaterFX, without it PlayerDeathFall and
    /// FallingFX. So the flag must be remembered between the two messages. Splat and Caught sound
    /// at once and have no moment.
    /// </summary>
    public static TheoryData<DeathType, bool, string, string, string> Deaths => new()
    {
        // death, into water, heard at the death, moment that follows, heard and shown at the moment
        { DeathType.Splat, false, "PlayerDeath", "", "" },
        { DeathType.Caught, false, "PlayerDeath", "", "" },
        { DeathType.CameraSplat, false, "", AnimationEventID.OnAnim_CameraSplat, "PlayerDeathCamera CameraSplatFX" },
        { DeathType.Fall, true, "", AnimationEventID.OnAnim_FallingSplat, "PlayerDeathSplash WaterFX" },
        { DeathType.Fall, false, "", AnimationEventID.OnAnim_FallingSplat, "PlayerDeathFall FallingFX" },
    };

    [Theory]
    [MemberData(nameof(Deaths))]
    public void A_death_sounds_at_once_or_at_its_animation_moment_with_its_effect(DeathType type, bool water, string atDeath, string moment, string atMoment)
    {
        Attached();
        int mark = Mark;
        Died(type, water);
        Host.Step(3);
        Assert.Equal(atDeath == "" ? Array.Empty<string>() : new[] { Sfx(atDeath) }, Effects(mark));
        if (moment == "") return;
        // A new mark leaves out what was heard at the death, so the next list holds only the
        // moment's sound.
        mark = Mark;
        Moment(moment);
        Host.Step(3);
        // The last column holds the sound and then the effect object's name, split at the space,
        // so neither may contain one.
        var parts = atMoment.Split(' ');
        Assert.Equal(new[] { Sfx(parts[0]) }, Effects(mark));
        var shown = new[] { _camera, _water, _falling, _startled }.Where(t => t.gameObject.activeSelf).Select(t => t.name);
        // Exactly one of the four effects may be active; showing an extra one fails as surely as
        // showing the wrong one.
        Assert.Equal(new[] { parts[1] }, shown);
    }

    [Fact]
    public void A_falling_moment_without_a_death_uses_the_water_splat()
    {
        Attached();
        int mark = Mark;
        // With no death before it there is no water flag to go by, and the result is the same as
        // for a fall into water.
        Moment(AnimationEventID.OnAnim_FallingSplat);
        Host.Step(3);
        Assert.Equal(new[] { Sfx("PlayerDeathSplash") }, Effects(mark));
        Assert.True(_water.gameObject.activeSelf);
    }

    [Fact]
    public void Without_a_camera_splat_node_the_moment_plays_only_its_sound_and_without_a_startle_effect_nothing()
    {
        var info = Model(withHead: false);
        info.AttachFX(_camera, _water, _falling, null);
        // Without the head joint the effect is left unparented, and the moment below must not show
        // it.
        Assert.Null(_camera.parent);
        int mark = Mark;
        Moment(AnimationEventID.OnAnim_CameraSplat);
        // The startle effect was passed as null, which silences its sound too; the camera moment
        // without a parent still plays its own.
        Moment(AnimationEventID.OnAnim_Startled);
        Host.Step(3);
        Assert.Equal(new[] { Sfx("PlayerDeathCamera") }, Effects(mark));
        Assert.False(_camera.gameObject.activeSelf);
    }

    [Fact]
    public void The_startle_shows_its_effect_with_its_sound_and_detaching_keeps_the_effects_where_they_are()
    {
        var info = Attached();
        int mark = Mark;
        Moment(AnimationEventID.OnAnim_Startled);
        Host.Step(3);
        Assert.Equal(new[] { Sfx("PlayerStartled") }, Effects(mark));
        Assert.True(_startled.gameObject.activeSelf);

        var runner = new GameObject("runner").transform;
        // The model stands at x 2 and the falling offset is z 2, so this is (2, 0, 2), and the
        // move to the runner must keep that world position.
        var before = _falling.position;
        info.DetachFX(runner);
        Assert.Equal(4, runner.childCount);
        Assert.Equal(before, _falling.position);
        // Destroying a model also destroys its children, so the effects have to be moved to the
        // runner first. Destroy takes effect at the end of the frame, hence the step.
        Object.Destroy(info.gameObject);
        Host.Step();
        mark = Mark;
        Moment(AnimationEventID.OnAnim_Fall);
        Host.Step(3);
        Assert.Empty(Effects(mark)); // a destroyed model listens no more
    }

    [Fact]
    public void The_info_string_round_trips_all_five_values_and_a_bad_one_changes_nothing()
    {
        var info = Model();
        info._cameraSplatParentName = "Neck";
        info._startledOffset = new Vector3(-1.25f, 0.1f, 3f);
        var text = info.ToInfoString();
        // Five fields joined by bars: the parent name, then the camera, water, falling and
        // startled offsets as JSON.
        Assert.Equal("Neck|{\"x\":0,\"y\":0.5,\"z\":0}|{\"x\":0,\"y\":0,\"z\":1}|{\"x\":0,\"y\":0,\"z\":2}|{\"x\":-1.25,\"y\":0.1,\"z\":3}", text);

        var copy = Model();
        Assert.True(copy.SetValuesFromInfoString(text));
        Assert.Equal(("Neck", info._cameraSplatOffset, info._waterOffset, info._fallingOffset, info._startledOffset),
            (copy._cameraSplatParentName, copy._cameraSplatOffset, copy._waterOffset, copy._fallingOffset, copy._startledOffset));

        // The cases are a string one vector short, text that is not JSON, a word in place of a
        // number, an empty string and null. In the second, a valid vector with x 1 comes before
        // the broken one, so values may be stored only after all fields have been read; otherwise
        // the camera offset would already have changed.
        foreach (var bad in new[] { "Neck|{\"x\":1}|{\"x\":1}|{\"x\":1}", "Neck|{\"x\":1}|not json|{\"x\":1}|{\"x\":1}", "Neck|{\"x\":\"a\"}|{}|{}|{}", "", null })
        {
            Assert.False(copy.SetValuesFromInfoString(bad), bad);
            Assert.Equal(text, copy.ToInfoString());
        }
    }
}
