using System.Collections;
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.ContentBuild.Bundles.Recipes.Track;
using Critterfold.ContentBuild.Bundles.Recipes.Characters;

namespace Critterfold.Tests;

public class RunLevelTests : RunLevelTest
{
    [Fact]
    public void Building_the_scene_wakes_nothing_and_leaves_no_object_behind_in_the_world()
    {
        int before = Object.FindObjectsOfType<Transform>(true).Length;
        var roots = RunLevelRecipe.Roots();
        Assert.Contains(roots, r => r.name == "FrolixGameManager");
        Assert.Null(FrolixGameManager.instance);
        Assert.All(roots, r => Assert.False(r.activeInHierarchy));
        foreach (var r in roots) Object.DestroyImmediate(r);
        Assert.Equal(before, Object.FindObjectsOfType<Transform>(true).Length);
    }

    [Fact]
    public void The_run_level_loads_with_the_scene_wiring_in_place()
    {
        var game = LoadRunLevel();
        Assert.Equal("assets/bundledassets/levels/levels_mainmenu/Main_Menu.scene", LevelBundle!.GetAllScenePaths().Single());
        Assert.Same(game, FrolixGameManager.instance);
        var generator = game.levelGenerator!;
        Assert.Same(game.gameObject, generator.gameObject);
        Assert.Equal("TrackRoot", generator.tileMoverObject!.name);
        Assert.Same(generator.tileMoverObject.GetComponent<FrolixTileMover>(), game.tileMover);
        Assert.Same(generator.tileMoverObject.transform, generator.startStitchPoint!.parent);
        Assert.Equal(RunSceneBuilder.LaneXOffsets, generator.objectLaneXOffsets);
        Assert.False(generator.objectListPrefab!.activeSelf);

        // The camera carries the bend, at the menu's bend, and follows the player's runner.
        var camera = game.gameCamera!;
        Assert.Same(camera.GetComponent<CurveShaderController>(), generator.curveControl);
        Assert.Equal(RunSceneBuilder.MenuBend, generator.curveControl!.Curvature);
        Assert.Same(game.player, camera.targetPlayer);
        Assert.Same(game.player!.transform, camera.target);
        Assert.NotNull(game.player._shadowProjector);

        // The intro ground wears the first art set's textured path; the craft waits hidden under its holder.
        var intro = generator.IntroTile!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.NotNull(intro.mainTexture);
        var ufo = Object.FindObjectOfType<UFO>()!;
        Assert.NotNull(ufo.ufoAnimator);
        Assert.Same(ufo.transform, ufo.ufoAnimator!.transform.parent);
        Assert.False(ufo.ufoAnimator.gameObject.activeSelf);
    }

    [Fact]
    public void The_run_level_carries_drawn_suns_on_its_track_root_and_the_word_game()
    {
        var game = LoadRunLevel();
        var generator = game.levelGenerator!;

        // One controller, riding the track root unturned, with both systems fed from outside in its own space.
        var coins = Assert.Single(Object.FindObjectsOfType<CoinParticleController>());
        Assert.Same(coins, generator._coinController);
        Assert.Same(generator.tileMoverObject!.transform, coins.transform.parent);
        Assert.Equal((Vector3.Zero, Quaternion.Identity, Vector3.One), (coins.transform.localPosition, coins.transform.localRotation, coins.transform.localScale));
        Assert.Equal(CoinParticles.GlowScale, coins._glowScale);
        foreach (var system in new[] { coins._coinParticleSystem!, coins._glowParticleSystem! })
        {
            Assert.Same(coins.transform, system.transform.parent);
            Assert.Equal((ParticleSystemSimulationSpace.Local, CoinParticleController.MaxCoins, false, false),
                (system.main.simulationSpace, system.main.maxParticles, system.emission.enabled, system.isPlaying));
        }
        var sun = coins._coinParticleSystem!.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(ParticleSystemRenderMode.Mesh, sun.renderMode);
        Assert.True(sun.mesh!.vertexCount > 0);
        Assert.NotNull(sun.sharedMaterial!.mainTexture);
        Assert.NotNull(coins._glowParticleSystem!.GetComponent<ParticleSystemRenderer>()!.sharedMaterial!.mainTexture);

        // Coins the generator lays are drawn where they stand and scroll with the track (beside the menu track's own).
        coins.AddCoin(new Vector3(4f, 1f, 35f));
        generator.tileMoverObject.transform.position = new Vector3(0f, 0f, -10f);
        Host.Step();
        var drawn = new Particle[CoinParticleController.MaxCoins];
        int count = coins._coinParticleSystem.GetParticles(drawn);
        Assert.Contains(new Vector3(4f, 1f, 25f), drawn.Take(count).Select(p => coins._coinParticleSystem.transform.TransformPoint(p.position)));

        // The word game spells its first word with a template named after each letter.
        var word = game.pickupWord!;
        Assert.Equal(RunSceneBuilder.Words, word.words);
        Assert.Equal(RunSceneBuilder.LetterNames.Select(c => c.ToString()), word.letterPrefabs.Select(l => l!.name));
        Assert.Equal(RunSceneBuilder.Words[0].Distinct().Select(c => c.ToString()), word.word!.letters.Select(l => l.letterPrefab!.name));
    }
}

/// <summary>The menu's staging in the written run level: the camera rig's intro swing, the held companion, the cape.</summary>
public class MenuStageTests : RunLevelTest
{
    private FrolixGameManager LoadLevel() => LoadRunLevel(2);

    private static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    [Fact]
    public void The_camera_holds_the_menu_pose_swings_behind_the_runner_when_the_intro_starts_and_then_follows_its_lane()
    {
        var game = LoadLevel();
        var camera = game.gameCamera!;
        var rig = camera.transform;
        Host.Step(30);
        Assert.InRange(Distance(rig.position, MenuStage.MenuCameraPosition), 0f, 0.5f);
        Assert.True(camera.animator!.enabled);

        CoreMessageManager.SendMessage(FrolixEventID.OnIntroStarted, new IntroStartedMessage());
        float start = Time.time;
        Host.StepSeconds(2.3f);
        Assert.Equal(FrolixCamera.eIntroState.MENU_POSITION, camera.introState);
        Assert.InRange(Distance(rig.position, MenuStage.MenuCameraPosition), 0f, 0.5f);

        // The swing's last frame hands the camera over to the follow step, behind the runner.
        Assert.True(Host.StepUntil(() => camera.introState == FrolixCamera.eIntroState.END, 120));
        Assert.InRange(Time.time - start, 2.4f + MenuStage.SwingLength - 0.05f, 2.4f + MenuStage.SwingLength + 0.1f);
        Assert.False(camera.animator.enabled);
        Assert.True(camera.enabled);
        Assert.InRange(Distance(rig.position, MenuStage.RunCameraPosition), 0f, 0.3f);
        Assert.InRange(MathF.Abs(Quaternion.Dot(rig.rotation, Quaternion.CreateFromYawPitchRoll(0f, MenuStage.RunCameraEuler.X * MathF.PI / 180f, 0f))), 0.999f, 1.001f);

        // From now on it follows the runner sideways, up to its clamp.
        var runner = game.player!.transform;
        runner.position = new Vector3(-camera.leftClamp * 0.5f, runner.position.Y, runner.position.Z);
        Host.StepSeconds(1f);
        Assert.Equal(runner.position.X, rig.position.X, 0.05f);
        // No chart is loaded here, so only the rig's own complaints count.
        Assert.DoesNotContain(Errors, e => e.Contains("Animat", StringComparison.OrdinalIgnoreCase) || e.Contains("event", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_companion_waits_at_its_own_size_beside_the_runner_and_is_let_go_four_seconds_into_the_intro()
    {
        var game = LoadLevel();
        var follower = Object.FindObjectOfType<PimboFollower>()!;
        var intro = Object.FindObjectOfType<IntroLulo>()!;
        Assert.Same(follower, intro._lulo);
        Assert.Same(game.player!.transform, follower._followTarget);
        Assert.Same(intro.transform, follower.transform.parent);
        Assert.Equal(Vector3.One, follower.transform.lossyScale);
        Assert.False(follower.IsFollowing);

        CoreMessageManager.SendMessage(FrolixEventID.OnIntroStarted, new IntroStartedMessage());
        Host.StepSeconds(3.9f);
        Assert.Same(intro.transform, follower.transform.parent);
        Host.StepSeconds(0.2f);
        Assert.Null(follower.transform.parent);
        Assert.Equal(Vector3.One, follower.transform.localScale);
        Assert.True(follower.IsFollowing);

        // The character popping out of the meadow ends its showing with the clip's last event.
        var peek = Object.FindObjectOfType<IntroPimbo>()!;
        var clip = peek._introAnimation!.clip!;
        Assert.Equal((nameof(IntroPimbo.OnAnimationEnded), clip.length), (clip.events[^1].functionName, clip.events[^1].time));
    }

    // A model that gets its animator controller when it starts, as a spawned character does.
    private sealed class ControllerOnStart : Behaviour
    {
        public RuntimeAnimatorController? controller;

        protected override void Start() => GetComponent<Animator>()!.runtimeAnimatorController = controller;
    }

    [Fact]
    public void The_meadow_character_runs_in_although_its_model_gets_its_controller_a_frame_after_the_clip_starts()
    {
        LoadLevel();
        var peek = Object.FindObjectOfType<IntroPimbo>()!;
        var controller = CharacterAnimations.Controller("Peek_Test", CharacterAnimations.Clips("peek_", face: false));
        Animator? animator = null;
        // Handed over by the spawn routine and played at once, the way the showing does it: its start is still to come.
        IEnumerator Show()
        {
            yield return null;
            var model = new GameObject("Model");
            animator = model.AddComponent<Animator>();
            model.AddComponent<ControllerOnStart>().controller = controller;
            var mesh = model.AddComponent<RunnerMesh>();
            mesh.SetParts(animator, null, null, null, null, null, null);
            model.transform.SetParent(peek.transform, false);
            typeof(IntroPimbo).GetField("_runnerMesh", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(peek, mesh);
            peek._introAnimation!.Play();
        }
        peek.StartCoroutine(Show());

        Host.StepSeconds(0.6f);
        Assert.NotNull(animator);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("does not exist", StringComparison.Ordinal));
        Assert.True(animator!.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void The_runner_carries_a_cape_that_takes_the_friends_cloth_colour_on_its_own_material()
    {
        var game = LoadLevel();
        var cape = game.player!._cloth!;
        var tint = cape.GetComponent<OutfitCloth>()!;
        var renderer = tint._clothRenderer!;
        var shared = Object.FindObjectsOfType<MeshRenderer>(true).Where(r => r != renderer && r.sharedMaterial == renderer.sharedMaterial);
        Assert.Empty(shared);
        // Hung on the character (switched on) once a model with a cloth attach point arrives.
        var attach = game.player.RunnerMesh!.ClothAttach;
        Assert.Equal(attach != null, cape.activeSelf);
        if (attach != null) Assert.Same(attach, cape.transform.parent);
        cape.SetActive(true);
        var friend = new PimboDef { defID = "f1" };
        Assert.NotEqual(friend.OutfitClothColor, renderer.sharedMaterial!.color);
        CoreMessageManager.SendMessage(FrolixEventID.OnBunzoFriendSpawned, new PimboMessage(friend));
        Assert.Equal(friend.OutfitClothColor, renderer.sharedMaterial!.color);
    }

    [Fact]
    public void The_cape_is_a_curved_sheet_round_the_character_s_back_clear_of_its_body()
    {
        var game = LoadLevel();
        var cape = game.player!._cloth!;
        Assert.True(cape.activeSelf, "the character has no place for the cape");
        var cloth = cape.GetComponentInChildren<MeshFilter>()!;
        var mesh = cloth.sharedMesh!;
        var body = game.player.RunnerMesh!.transform.Find(CritterRig.BodyPath + "/Body_Shape")!;
        var bodyMesh = body.GetComponent<MeshFilter>()!.sharedMesh!;
        float bodyRadius = bodyMesh.vertices.Max(v => Vector3.Distance(body.TransformPoint(v), body.position));

        // Shaded across its width: the sides seen from behind turn well round the body, not one flat face.
        var headings = mesh.normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, cloth.transform.localToWorldMatrix)))
            .Where(n => n.Z < -0.2f).Select(n => MathF.Atan2(n.X, -n.Z) * 180f / MathF.PI).ToList();
        Assert.NotEmpty(headings);
        Assert.True(headings.Max() - headings.Min() > 90f, $"the cape's back turns through {headings.Max() - headings.Min()} degrees");
        // Nowhere inside the body, and close enough to hang on it.
        var distances = mesh.vertices.Select(v => Vector3.Distance(cloth.transform.TransformPoint(v), body.position)).ToList();
        Assert.True(distances.Min() >= bodyRadius * 0.98f, $"the cape dips {bodyRadius - distances.Min()} into the body");
        Assert.True(distances.Max() <= bodyRadius * 1.5f, $"the cape stands {distances.Max() - bodyRadius} off the body");
        // Behind the body, not in front of the face.
        Assert.All(mesh.vertices, v => Assert.True(cloth.transform.TransformPoint(v).Z < body.position.Z));
    }

    [Fact]
    public void A_pounce_fades_to_the_cut_scene_camera_shows_flash_and_burst_and_fades_back_to_the_gameplay_camera()
    {
        var game = LoadLevel();
        var camera = game.gameCamera!;
        game.StartIntro();
        Assert.True(Host.StepUntil(() => camera.introState == FrolixCamera.eIntroState.END && game.PlayerIsRunning, 600));
        var main = camera.MainCamera!;
        var cut = camera._pounceCamera!;
        var fader = camera._pounceFader!;
        Assert.False(cut.gameObject.activeSelf);
        // The fader is the gameplay camera's alone.
        Assert.NotEqual(0, main.cullingMask & (1 << fader.gameObject.layer));
        Assert.Equal(0, cut.cullingMask & (1 << fader.gameObject.layer));
        Assert.True(cut.depth < main.depth);

        var player = game.player!;
        var runner = player.transform;
        game.DoStartPounce(null);
        // The runner holds still for the cut-scene.
        Assert.False(player.Running);
        Assert.True(cut.gameObject.activeSelf && fader.gameObject.activeSelf);
        Assert.Same(camera._pounceCameraAnimator!.transform, camera.transform.parent);
        // While the gameplay camera flies to the cut-scene, the fader fills its whole view: never a card seen in the world.
        int frames = 0;
        float start = Time.unscaledTime;
        for (; main.gameObject.activeSelf && frames < 60; frames++)
        {
            AssertCoversView(main, fader.transform);
            Host.Step();
        }
        Assert.InRange(frames, 2, 59);
        Assert.Same(main.transform, fader.transform.parent);
        Host.StepSeconds(0.3f - (Time.unscaledTime - start));
        Assert.Equal(1f, fader.sharedMaterial!.color.a, 0.01f);
        Assert.False(main.gameObject.activeSelf);
        Assert.Equal(CameraClearFlags.SolidColor, cut.clearFlags);
        Assert.True(camera._pounceCameraAnimator.GetCurrentAnimatorStateInfo(0).IsName(CutsceneRig.PounceTrigger));

        // The burst grows in at 1.3 s and is gone by 2 s; the white flash peaks at 2.25 s and is gone by 2.6 s.
        var pow = camera._powA!;
        var flash = camera._screenFlash!;
        Host.StepSeconds(1.3f + 0.25f - 0.3f);
        Assert.True(pow.gameObject.activeSelf);
        Assert.Equal(0.5f, pow.transform.localScale.X, 0.05f);
        Assert.Equal(1f, pow.color.a, 0.01f);
        Host.StepSeconds(0.5f);
        Assert.False(pow.gameObject.activeSelf);
        Host.StepSeconds(2.27f - 2.05f);
        Assert.InRange(flash.color.a, 0.9f, 1f);
        Host.StepSeconds(0.4f);
        Assert.False(flash.gameObject.activeSelf);

        game.DoEndPounce(null);
        Assert.True(main.gameObject.activeSelf);
        Assert.Same(game.transform, camera.transform.parent);
        // Fading back, it still fills the view as the camera moves back behind the runner.
        for (int i = 0; i < 20; i++)
        {
            AssertCoversView(main, fader.transform);
            Host.Step();
        }
        Host.StepSeconds(0.6f);
        Assert.Equal(0f, fader.sharedMaterial!.color.a, 0.01f);
        Assert.False(cut.gameObject.activeSelf);
        Assert.False(fader.gameObject.activeSelf);
        // Level behind the runner again, and following it.
        Assert.InRange(MathF.Abs(Quaternion.Dot(camera.transform.localRotation, Quaternion.CreateFromYawPitchRoll(0f, 16f * MathF.PI / 180f, 0f))), 0.999f, 1.001f);
        Assert.True(player.Running);
        // After a first catch the runner is set back in the middle lane and runs on; the camera is back behind it.
        Assert.Equal(game.lanePositions[player.CurrentLaneIndex], runner.position.X, 0.01f);
        Assert.Equal(runner.position.X, camera.transform.position.X, 0.05f);
        // Into the outer lane, which lies past the camera's clamp: the camera follows as far as the clamp.
        Assert.Equal(1, player.CurrentLaneIndex);
        player.ChangeLanes(1, false, false);
        Assert.True(Host.StepUntil(() => runner.position.X == game.lanePositions[^1], 300), $"the runner stopped at x {runner.position.X}");
        Host.StepSeconds(1f);
        Assert.True(camera.clampX && camera.rightClamp < game.lanePositions[^1]);
        Assert.Equal(camera.rightClamp, camera.transform.position.X, 0.05f);
    }

    // The unit quad's corners all lie off the camera's view, at once on both sides, in front of the lens.
    private static void AssertCoversView(Camera inCamera, Transform inQuad)
    {
        foreach (var (x, y) in new[] { (-0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f), (0.5f, -0.5f) })
        {
            var p = inCamera.WorldToViewportPoint(inQuad.TransformPoint(new Vector3(x, y, 0f)));
            Assert.True(p.Z > inCamera.nearClipPlane, $"the fader's corner is behind the near plane ({p.Z})");
            Assert.True(x < 0 ? p.X < 0f : p.X > 1f, $"the fader's corner ({x}, {y}) shows at viewport x {p.X}");
            Assert.True(y < 0 ? p.Y < 0f : p.Y > 1f, $"the fader's corner ({x}, {y}) shows at viewport y {p.Y}");
        }
    }
}
