/*
 * Spawns runner models from bundles the test ships itself and follows the per-character count in
 * RunnerMesh.CurrentSpawnedPimbos. The constructor writes the content rows and manifest before
 * starting the fixture, then ships the shared assets and one template per bundle. Each spawn is a
 * coroutine, so the helpers start it and step the host until it reports completion. Dispose
 * destroys the models before the bundle manager and the fixture.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.Tests.Content;
using Critterfold.Tests.Data;

namespace Critterfold.Tests.Runner;

/// <summary>The live-model count per playable character that keeps its bundle loaded, over bundles the test ships.</summary>
public sealed class RunnerMeshCountTests : IDisposable
{
    private readonly ContentChartsFixture _c = new();
    private readonly TestBundleManager _bundles;
    private readonly List<RunnerMesh> _spawned = new();

    private HeadlessHost Host => _c.F.Host;

    public RunnerMeshCountTests()
    {
        _c.WriteShared();
        // The shipped name of the default character, which the models of these tests carry.
        _c.WriteTexts(ContentChartsFixture.Row("6001", "STANDARD_REDSHIRT_NAME", "Red Shirt Pimbo", ""));
        TestBundleManager.WriteManifest(_c);
        _c.Start();
        _bundles = new TestBundleManager(_c);
        // The shared materials and controllers every model takes, as the shipped bundles have them.
        TestBundles.Ship(RunnerMesh.EyeMatPath, new Material(Shader.toon) { name = "Aaa_EyeMat" });
        TestBundles.Ship(RunnerMesh.MouthMatPath, new Material(Shader.toon) { name = "Aaa_MouthMat" });
        TestBundles.Ship(RunnerMesh.PimboControllerPath, new RuntimeAnimatorController { name = "AC_Pimbo" });
        TestBundles.Ship(RunnerMesh.BunzoControllerPath, new RuntimeAnimatorController { name = "AC_Bunzo" });
        // "Pimbos/gone/Prefab" is not shipped.
        foreach (var bundle in new[] { "Pimbos/a/Prefab", "Pimbos/b/Prefab", "Bunzo/brand" })
        {
            var template = TemplateObjects.Create("template " + bundle);
            template.AddComponent<RunnerMesh>();
            TestBundles.Ship(bundle, template);
            Object.DestroyImmediate(template);
        }
    }

    public void Dispose()
    {
        // The models go first, as in a scene that unloads: their bundle release still finds the manifest.
        foreach (var mesh in _spawned) if (mesh.IsAlive()) Object.DestroyImmediate(mesh.gameObject);
        _bundles.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// The definitions share name row 6001, which is why the failure message expected below reads
    /// "Red Shirt Pimbo".
    /// </summary>
    private static PimboDef Pimbo(string id, string bundle) => new() { defID = id, bundleID = bundle, defName = id, localizedNameID = "6001" };

    /// <summary>
    /// Returns null when the callback delivers no model. Delivered models are recorded so that
    /// Dispose can destroy those a test leaves alive.
    /// </summary>
    private RunnerMesh? Spawn(PimboDef def)
    {
        RunnerMesh? got = null;
        Assert.True(Host.StepUntilReal(Run(RunnerMesh.SpawnRunnerMesh(def, Vector3.Zero, Quaternion.Identity, m => got = m)), 10));
        if (got != null) _spawned.Add(got);
        return got;
    }

    /// <summary>
    /// Starts the routine and returns a check that turns true once it has finished, for the host to
    /// poll while stepping.
    /// </summary>
    private static Func<bool> Run(System.Collections.IEnumerator routine)
    {
        bool done = false;
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(routine, () => done = true));
        return () => done;
    }

    /// <summary>
    /// Gives -1 for a character without an entry, which keeps "never counted" apart from "counted
    /// and back at 0".
    /// </summary>
    private static int Count(string id) => RunnerMesh.CurrentSpawnedPimbos.TryGetValue(id, out var n) ? n : -1;

    [Fact]
    public void Each_live_model_counts_for_its_character_until_it_is_destroyed()
    {
        var a = Pimbo("1", "a");
        var first = Spawn(a)!;
        var second = Spawn(a)!;
        Spawn(Pimbo("2", "b"));
        Assert.Equal((2, 1), (Count("1"), Count("2")));
        Assert.Same(a, first.PimboDef);

        Object.Destroy(first.gameObject);
        // The count drops when the destruction is carried out, so a step is needed before reading
        // it.
        Host.Step();
        Assert.Equal(1, Count("1"));
        Object.Destroy(second.gameObject);
        Host.Step();
        Assert.Equal(0, Count("1")); // the entry stays, at 0
    }

    [Fact]
    public void A_failed_load_gives_its_count_back_and_brand_models_are_not_counted()
    {
        foreach (var line in new[] { "Unable to find manifest def with path: Pimbos/gone/Prefab", "Can't find manifestdef for Pimbos/gone/Prefab",
                     "There was a problem Spawning Runner Mesh Red Shirt Pimbo!!!" })
            _c.Log.Expect(line);
        var gone = Pimbo("3", "gone");
        Assert.Null(Spawn(gone));
        // 0 rather than -1 shows that the failed load did make an entry and then released it.
        Assert.Equal(0, Count("3"));
        Assert.Contains(_c.F.Log.Messages, m => m.Contains("There was a problem Spawning Runner Mesh", StringComparison.Ordinal));

        RunnerMesh? brand = null;
        var def = new BunzoDef { defID = "3000", bundleID = "brand", defName = "Brand" };
        Assert.True(Host.StepUntilReal(Run(RunnerMesh.SpawnRunnerMesh(def, Vector3.Zero, Quaternion.Identity, m => brand = m)), 10));
        Assert.NotNull(brand);
        // The count must be -1 both while the model lives and after it is destroyed: spawning
        // makes no entry, and destroying does not create one by counting down.
        Assert.Equal(-1, Count("3000"));
        Object.Destroy(brand!.gameObject);
        Host.Step();
        Assert.Equal(-1, Count("3000"));
    }
}
