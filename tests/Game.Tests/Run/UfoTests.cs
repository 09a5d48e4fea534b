/*
 * Follows the tractor beam's craft from pickup to departure: it appears above the player, flies to
 * a target, turns its rays on, and leaves when the target, the player or the power-up is gone. The
 * constructor wires a bare animator, a UFO and an inactive spawner into a RunFixture. Beam applies
 * the power-up, Pet puts a runner in the spawner's list, and stepping the host moves time on by
 * 0.02 seconds a step. Messages are handled during the send, so some results are asserted without
 * a step. The last test swaps the bare animator for the content tool's real craft.
 */
using Critterfold.ContentBuild.Bundles.Recipes.Track;

namespace Critterfold.Tests.Run;

public sealed class UfoTests : IDisposable
{
    private readonly RunFixture _f = new();
    private readonly UFO _ufo;
    private readonly Animator _animator;
    private readonly AISpawner _spawner;

    public UfoTests()
    {
        // This controller has the two triggers and no states, so no transition uses a trigger up,
        // and GetBool can still read it as true many steps after it was raised.
        var controller = new RuntimeAnimatorController { name = "ufo" };
        controller.AddParameter(UFO.ActivateRaysTrigger, AnimatorControllerParameterType.Trigger);
        controller.AddParameter(UFO.DeactivateRaysTrigger, AnimatorControllerParameterType.Trigger);
        _animator = new GameObject("Craft").AddComponent<Animator>();
        _animator.runtimeAnimatorController = controller;
        _ufo = new GameObject("UFO").AddComponent<UFO>();
        _ufo.ufoAnimator = _animator;
        _ufo.playerOffset = new Vector3(0, 4, 0);
        _ufo.activateBeamDistance = 2f;
        _ufo.transform.position = new Vector3(0, 0, 20);
        // Never started: the tests hand it their runners, so it spawns none of its own when the beam comes on.
        var spawner = new GameObject("Spawner");
        spawner.SetActive(false);
        _f.Game._aiSpawner = _spawner = spawner.AddComponent<AISpawner>();
        // One step lets the new components start; after it the craft is hidden, as the first test
        // asserts before any pickup.
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    private Vector3 Craft => _animator.transform.position;

    private void Beam() => _f.PowerUps.ApplyPowerUp(PowerupType.TRACTOR_BEAM, RunFixture.Powerup(PowerupDefDefines.TRACTORBEAM));

    /// <summary>
    /// Creates a runner and enters it in the spawner's list by hand. With an entry there when the
    /// beam starts, the craft chases that runner instead of hovering at the player.
    /// </summary>
    private Runner_AI Pet(Vector3 inAt)
    {
        var pet = new GameObject("Pet").AddComponent<Runner_AI>();
        pet.transform.position = inAt;
        _spawner._aiPets.Add(pet);
        return pet;
    }

    [Fact]
    public void Without_a_chased_runner_the_craft_hovers_at_the_player_and_turns_to_a_new_one_with_its_rays()
    {
        Assert.False(_animator.gameObject.activeSelf);
        Beam();
        Assert.True(_animator.gameObject.activeSelf);
        // The craft enters at the player's position plus (0, 10, -5); the player stands at the
        // origin here.
        Assert.Equal(new Vector3(0, 10, -5), Craft);
        Assert.Same(_f.Player, _ufo.TargetRunner);

        _f.Host.Step(200);
        // It settles at the player plus playerOffset. The rays stay off even though it has
        // arrived, because the player is only a place to wait.
        Assert.Equal(new Vector3(0, 4, 0), Craft);
        Assert.False(_ufo.BeamActive);
        Assert.False(_animator.GetBool(UFO.ActivateRaysTrigger));

        // The runner has to be in the list before the message goes out, as the message is what
        // makes the craft look for a new target.
        Pet(new Vector3(6, 0, 30));
        CoreMessageManager.SendMessage(FrolixEventID.OnBunzoFriendSpawned);
        _f.Host.Step(200);
        Assert.Equal(new Vector3(6, 4, 30), Craft);
        Assert.True(_ufo.BeamActive);
        Assert.True(_animator.GetBool(UFO.ActivateRaysTrigger));
    }

    [Fact]
    public void The_approach_accelerates_from_the_start_speed_up_to_the_top_speed()
    {
        _ufo.startSpeed = 5f;
        _ufo.acceleration = 50f;
        _ufo.maxSpeed = 20f;
        // The target is far enough off that the craft is still flying at the end: 51 steps at no
        // more than 20 x 0.02 = 0.4 units cover about 20 of some 200.
        Pet(new Vector3(0, 0, 200));
        Beam();
        var before = Craft;
        _f.Host.Step();
        Assert.Equal(6f * RunFixture.Step, Vector3.Distance(before, Craft), 3);   // 5 + 50 x 0.02
        // The speed grows by 1 a step, so it reaches 20 after 15 steps; without the cap it would
        // be 5 + 51 = 56 here.
        _f.Host.Step(50);
        Assert.Equal(20f, _ufo.speed);
    }

    [Fact]
    public void A_caught_target_sends_the_craft_away_and_ends_the_power_up_once()
    {
        var pet = Pet(new Vector3(0, 0, 8));
        Beam();
        _f.Host.Step(100);
        Assert.True(_ufo.BeamActive);
        // Drops the messages recorded so far, so the count below covers only the catch.
        _f.Sent.Clear();

        // DestroyImmediate removes the runner at once, and the craft notices the lost target in
        // the single step that follows.
        Object.DestroyImmediate(pet.gameObject);
        _f.Host.Step();
        Assert.False(_ufo.UfoActive);
        Assert.False(_ufo.BeamActive);
        Assert.True(_animator.GetBool(UFO.DeactivateRaysTrigger));
        Assert.False(_f.PowerUps.VerifyPowerup(PowerupType.TRACTOR_BEAM));
        Assert.Equal(1, _f.Count(FrolixEventID.OnTractorBeamDisabled));

        _f.Host.Step(60);                                // the one-second climb away
        // The exit point is measured from the UFO scene object, which stands at z 20, and not from
        // where the craft was hovering.
        Assert.Equal(_ufo.transform.position + UFO.ExitOffset, Craft);
        Assert.False(_animator.gameObject.activeSelf);
    }

    [Fact]
    public void The_players_death_sends_the_craft_away_and_ends_the_power_up()
    {
        Beam();
        _f.Host.Step(10);
        CoreMessageManager.SendMessage(FrolixEventID.OnPlayerDied, new PlayerDeathMessage(DeathType.Splat, 0, false));
        // Both results must hold straight after the send; only hiding the craft waits for the
        // climb to finish.
        Assert.False(_ufo.UfoActive);
        Assert.Empty(_f.PowerUps.ActivePowerups);
        _f.Host.Step(60);
        Assert.False(_animator.gameObject.activeSelf);
    }

    [Fact]
    public void A_repeated_pickup_restarts_the_approach_from_above_the_player()
    {
        Pet(new Vector3(6, 0, 30));
        Beam();
        _f.Host.Step(200);
        Assert.True(_ufo.BeamActive);
        // Moving the player makes a fresh start visible: the entry point becomes (-6, 10, -5),
        // where a craft that merely flew on would be near the runner.
        _f.Player.transform.position = new Vector3(-6, 0, 0);

        Beam();
        Assert.Equal(new Vector3(-6, 10, -5), Craft);
        Assert.False(_ufo.BeamActive);
        Assert.Single(_f.PowerUps.ActivePowerups);
    }

    [Fact]
    public void When_the_power_up_runs_out_the_craft_leaves_without_removing_anything_more()
    {
        // A second power-up is active, so a removal too many when the beam expires would show as a
        // missing magnet.
        _f.PowerUps.ApplyPowerUp(PowerupType.MAGNET, RunFixture.Powerup(PowerupDefDefines.MAGNET));
        Beam();
        // At 0.02 seconds a step, 400 steps make 8 seconds, and one more carries the beam past its
        // end.
        _f.Host.Step(401);                              // the beam's 8 s
        Assert.False(_ufo.UfoActive);
        Assert.Equal(PowerupType.MAGNET, _f.PowerUps.ActivePowerups.Single().PowerupType);
        Assert.Equal(1, _f.Count(FrolixEventID.OnTractorBeamDisabled));
    }

    [Fact]
    public void The_content_tools_saucer_homes_in_and_grows_then_folds_its_beam_on_the_two_triggers()
    {
        var craft = Object.Instantiate(UfoCraft.Make(new TrackKit("UfoTest")));
        var animator = craft.GetComponent<Animator>()!;
        var beam = craft.transform.Find(UfoCraft.BeamPath)!;
        var ufo = new GameObject("UFO2").AddComponent<UFO>();
        ufo.ufoAnimator = animator;
        ufo.playerOffset = new Vector3(0, 4, 0);
        _ufo.ufoAnimator = null;                         // only the saucer answers the beam in this test
        // Lets the second UFO start, which hides the craft before the beam is applied.
        _f.Host.Step();
        Assert.False(craft.activeSelf);
        Assert.NotNull(craft.transform.Find(UfoCraft.BodyPath + "/Hull"));

        var pet = Pet(new Vector3(2, 0, 25));
        Beam();
        // Only 0.06 seconds have passed, so the craft is visible but still on its way and its beam
        // must be flat.
        _f.Host.Step(3);
        Assert.True(craft.activeSelf);
        Assert.False(ufo.BeamActive);
        Assert.Equal(0f, beam.localScale.Y, 3);          // folded away while it flies in
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(UfoCraft.IdleState));

        _f.Host.Step(200);
        Assert.Equal(new Vector3(2, 4, 25), craft.transform.position);
        Assert.True(ufo.BeamActive);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(UfoCraft.RaysOnState));
        Assert.Equal(1f, beam.localScale.Y, 2);

        Object.DestroyImmediate(pet.gameObject);
        // Five steps are enough to enter the rays-off state and few enough to catch it before it
        // returns to idle.
        _f.Host.Step(5);
        Assert.False(ufo.BeamActive);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(UfoCraft.RaysOffState));
        _f.Host.Step(20);                                // the fold and the way back to the hover
        // Half a second has passed since the catch, so the craft is still in its one-second climb.
        // This has to be checked before the last steps hide the craft.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(UfoCraft.IdleState));
        Assert.Equal(0f, beam.localScale.Y, 3);
        _f.Host.Step(60);
        Assert.False(craft.activeSelf);
    }
}
