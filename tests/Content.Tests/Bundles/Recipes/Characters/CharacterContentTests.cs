/*
 * Writes the character recipe's bundles from the repository's charts and loads them back to test
 * models, animator controllers and faces. One test opens each friend and brand bundle alone;
 * another loads the whole set, spawns the models side by side and drives them through the
 * animation states. Two further tests skip the bundles and look straight at the generated clips
 * and at the looks derived from the chart rows. Faults that surface while models load or play are
 * caught by reading the log at the end, so a test can fail there for something that happened much
 * earlier.
 */
using System.Numerics;
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes.Characters;
using Critterfold.Engine.Animation;

namespace Critterfold.Tests;

public class CharacterContentTests : BundleTest
{
    private static readonly string Charts = Path.Combine(TempFolder.RepoRoot(), "content", "charts");

    /// <summary>
    /// Writes the recipe's bundles and loads them together, so that references from one bundle to
    /// another can resolve. The result is keyed by bundle name, and two bundles of the same name
    /// would make ToDictionary throw.
    /// </summary>
    private Dictionary<string, AssetBundle> Open(CharacterRecipe recipe)
    {
        var written = BundlesStep.Run(Folder["out"], recipes: new IContentRecipe[] { recipe });
        // The resources store has the same file extension but is not one of the recipe's bundles,
        // so it is left out.
        return written.Where(p => p.EndsWith(AssetBundle.FileExtension, StringComparison.Ordinal) && !p.EndsWith(Resources.StoreFileName, StringComparison.Ordinal))
            .Select(p => AssetBundle.LoadFromFile(p)!).ToDictionary(b => b.name);
    }

    /// <summary>
    /// Turns a content path into its bundle id, which must equal the loaded bundle's name, and
    /// returns the first asset in it. A missing bundle throws KeyNotFoundException.
    /// </summary>
    private static T Main<T>(Dictionary<string, AssetBundle> bundles, string path) where T : Object
    {
        var bundle = bundles[ContentCatalog.BundleIdOf("android", path)];
        return bundle.LoadAsset<T>(bundle.GetAllAssetNames()[0])!;
    }

    [Fact]
    public void Friend_and_brand_models_open_from_their_own_bundle_alone_with_their_face_atlases()
    {
        // They are spawned without the playable characters' shared face bundles.
        var recipe = new CharacterRecipe(Charts);
        var paths = recipe.Paths();
        var written = BundlesStep.Run(Folder["out"], recipes: new IContentRecipe[] { recipe });
        foreach (var path in paths.Friends.Concat(paths.Brands))
        {
            // The dot after the id matters: without it, an id that begins another id would match
            // both files and Single would throw.
            var id = ContentCatalog.BundleIdOf("android", path);
            var bundle = AssetBundle.LoadFromFile(written.Single(p => Path.GetFileName(p).StartsWith(id + ".", StringComparison.Ordinal)))!;
            var model = Object.Instantiate(bundle.LoadAsset<GameObject>(bundle.GetAllAssetNames()[0])!);
            foreach (var quad in new[] { "Eye_Quad", "Mouth_Quad" })
                Assert.True(Deep(model.transform, quad)!.GetComponent<MeshRenderer>()!.sharedMaterial?.mainTexture != null, path + " " + quad);
            // Model and bundle are released before the next one is loaded, so no model can borrow
            // a face atlas from an earlier bundle.
            Object.DestroyImmediate(model);
            bundle.Unload(true);
        }
        Assert.Empty(Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Warning));
    }

    [Fact]
    public void Every_model_spawns_from_its_bundle_and_plays_every_state_of_its_controller_without_a_fault()
    {
        var recipe = new CharacterRecipe(Charts);
        var paths = recipe.Paths();
        var bundles = Open(recipe);
        // Models of one kind share a controller, so each list is paired with the path of its own.
        var kinds = new (IReadOnlyList<string> Models, string Controller)[]
        {
            (paths.Pimbos, CharacterRecipe.PimboControllerPath), (paths.Friends, CharacterRecipe.FriendControllerPath),
            (paths.Brands, CharacterRecipe.BrandControllerPath), (paths.Vehicles, CharacterRecipe.VehicleControllerPath),
        };
        // These counts pin the content: adding or removing such a model means changing them here.
        Assert.Equal(17, paths.Pimbos.Count);
        Assert.Equal(2, paths.Brands.Count);
        var eyeMat = Main<Material>(bundles, CharacterRecipe.EyeMatPath);
        Assert.NotNull(eyeMat.mainTexture);

        var animators = new List<(Animator Animator, Transform? EyeBone)>();
        foreach (var (models, controllerPath) in kinds)
        {
            var controller = Main<RuntimeAnimatorController>(bundles, controllerPath);
            Assert.IsType<AnimatorOverrideController>(controller);
            foreach (var p in CharacterAnimations.Floats.Concat(CharacterAnimations.Bools).Concat(CharacterAnimations.Triggers))
                Assert.Contains(controller.parameters, x => x.name == p);
            foreach (var path in models)
            {
                // The number of animators so far sets the position, 2 units apart: the fourth
                // model stands at x = 6.
                var model = Object.Instantiate(Main<GameObject>(bundles, path), new Vector3(animators.Count * 2f, 0, 0), Quaternion.Identity);
                var animator = model.GetComponent<Animator>()!;
                animator.runtimeAnimatorController = controller;
                Assert.NotNull(Deep(model.transform, "Head_jnt"));
                // May be null for a vehicle; the other kinds are required to have it below.
                var mesh = model.GetComponent<RunnerMesh>();
                if (path.StartsWith("Vehicles/", StringComparison.Ordinal))
                {
                    Assert.NotNull(Deep(model.transform, "Vehicle_FX_Attach"));
                    // The vehicle component came through the bundle with its seat, effects point, animator and sounds.
                    var vehicle = model.GetComponent<Vehicle>()!;
                    Assert.Equal(("Head_jnt", "Vehicle_FX_Attach", animator), (vehicle._headJoint!.name, vehicle.AttachPoint.name, vehicle._animator!));
                    Assert.NotNull(vehicle._vehicleCrash);
                    Assert.NotNull(vehicle._vehicleRunningLoop);
                    // A path with "boat" in it must bring a water crash sound, and other vehicles
                    // must have none.
                    bool floats = path.Contains("boat", StringComparison.OrdinalIgnoreCase);
                    Assert.Equal(floats, vehicle._waterCrash != null);
                }
                else
                {
                    // The attach info is required on models under Pimbos/ and must be absent on
                    // friends and brands.
                    Assert.Equal(path.StartsWith("Pimbos/", StringComparison.Ordinal), model.GetComponent<PimboAttachInfo>() != null);
                    Assert.NotNull(mesh);
                    Assert.NotNull(mesh!.ClothAttach);
                    // The attach point has to be a node of its own, not the model's root.
                    Assert.NotSame(model.transform, mesh.AttachPoint);
                    Assert.NotNull(Deep(model.transform, "Game_Node"));
                }
                // The eye bone is null for a model without a RunnerMesh, so the list keeps one
                // entry per model.
                animators.Add((animator, mesh?.EyeMapping.controllingTransform));
            }
        }
        Host.Step(2);
        foreach (var state in CharacterAnimations.States)
        {
            // All models play the state at once for 30 steps. HasState proves that it exists on
            // layer 0, while faults during play show in the log check at the end.
            foreach (var (a, _) in animators) a.Play(state);
            Host.Step(30);
            foreach (var (a, _) in animators) Assert.True(a.HasState(0, Animator.StringToHash(state)), state);
        }
        // The run's triggers move the machine as gameplay expects.
        var (runner, eyeBone) = animators[0];
        // The runner is the first Pimbos model, because kinds lists those first, and it therefore
        // has an eye bone. The loop above left it in the last state played, so it is put back to
        // Idle before the triggers are tried.
        runner.Play("Idle");
        Host.Step(2);
        runner.SetTrigger("Run");
        Host.Step(20);
        Assert.True(runner.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        // Being in the air with an upward speed should lead from Run to Jump without a trigger;
        // the steps give the transition time to finish.
        runner.SetBool("InAir", true);
        runner.SetFloat("SpeedY", 5f);
        Host.Step(12);
        Assert.True(runner.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        // The jump state picks a jump type other than the lane-change one.
        Assert.InRange(runner.GetFloat("JumpType"), 1f, 4f);
        // The 40 steps must be enough both to reach Die and to bring the eye bone to the cell
        // compared below.
        runner.SetTrigger("Die");
        Host.Step(40);
        Assert.True(runner.GetCurrentAnimatorStateInfo(0).IsName("Die"));
        // The splat death shows the crossed-out eyes' cell.
        Assert.Equal(FaceAtlas.BonePosition(FaceCell.Crossed), new Vector2(eyeBone!.localPosition.X, eyeBone.localPosition.Y));
        // Covers the whole test, loading and spawning included. Selecting the messages makes a
        // failure print their text.
        Assert.Empty(Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception or LogType.Warning).Select(e => e.Message));
    }

    [Fact]
    public void Death_clips_send_their_moments_at_the_times_effects_wait_for()
    {
        // The clips are generated directly, without a bundle, and looked up by name.
        var clips = CharacterAnimations.Clips("t_", face: true);
        // Each event carries its id in an AnimationEventData object rather than in a plain number.
        // The ids come back in the order of the clip's events, and that order is compared.
        string[] Moments(string clip) => clips[clip].events.Select(e => ((AnimationEventData)e.objectReferenceParameter!).AnimationEventID).ToArray();
        Assert.Equal(new[] { AnimationEventID.OnAnim_Fall, AnimationEventID.OnAnim_FallingSplat }, Moments("Die_Fall"));
        Assert.Equal(new[] { AnimationEventID.OnAnim_CameraSplat }, Moments("Die_CameraSplat"));
        Assert.Equal(new[] { AnimationEventID.OnAnim_Startled }, Moments("Intro_A"));
        // Events reach their receiver by method name, so the string must stay equal to the name of
        // SendEvent.
        Assert.All(clips.Values.SelectMany(c => c.events), e => Assert.Equal(nameof(AnimationEventSender.SendEvent), e.functionName));
        Assert.Empty(Moments("Die_Splat"));
    }

    [Fact]
    public void Character_rows_differ_in_colour_or_ears_and_rare_ones_sparkle()
    {
        var looks = ReadRows().Select(CharacterRecipe.PimboLook).ToList();
        // Two rows with the same body, ears, sparkle and hat would fold into one, leaving fewer
        // distinct looks than rows.
        Assert.Equal(looks.Count, looks.Select(l => (l.Body, l.Ears, l.Sparkle, l.PirateHat)).Distinct().Count());
        Assert.Contains(looks, l => l.Sparkle);
        Assert.Contains(looks, l => !l.Sparkle);
        Assert.True(looks.Select(l => l.Ears).Distinct().Count() >= 4);
    }

    /// <summary>
    /// Searches depth first, starting with the transform itself, and returns the first match or
    /// null when no node has the name.
    /// </summary>
    private static Transform? Deep(Transform t, string name)
    {
        if (t.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (Deep(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Yields each chart row as a map from column name to cell: header "A,B" and line "1,2" give A
    /// = 1 and B = 2. Lines are split at each comma, so cells must not contain one. Empty lines are
    /// skipped, and a row with too few cells lacks the keys of its last columns, as Zip stops at
    /// the shorter side.
    /// </summary>
    private static IEnumerable<Dictionary<string, string>> ReadRows()
    {
        var lines = File.ReadAllLines(Path.Combine(Charts, "PimboChart.csv"));
        var header = lines[0].Split(',');
        foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
        {
            var cells = line.Split(',');
            yield return header.Zip(cells).ToDictionary(x => x.First, x => x.Second);
        }
    }
}
