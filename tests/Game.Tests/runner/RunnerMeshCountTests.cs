/*
 * Checks how the counts in RunnerMesh.CurrentSpawnedPimbos, keyed by definition ID, move as models
 * are spawned, destroyed or fail to load. The constructor ships a bare template for each bundle
 * that should load. Spawn then runs the real spawn routine on the host, and Count reads the entry
 * back. After destroying a model, the tests step the host once before reading the count again.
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

    private HeadlessHost Host => _c.F.Host;

    public RunnerMeshCountTests()
    {
        _c.WriteShared();
        TestBundleManager.WriteManifest(_c);
        _c.Start();
        _bundles = new TestBundleManager(_c);
        // The shared materials and controllers are not shipped: a model spawns without them.
        // "Pimbos/gone/Prefab" is not shipped either.
        foreach (var bundle in new[] { "Pimbos/a/Prefab", "Pimbos/b/Prefab", "Bunzo/brand" })
        {
            var template = TemplateObjects.Create("template " + bundle);
            template.AddComponent<RunnerMesh>();
            TestBundles.Ship(bundle, template);
            // The shipped bundle is now the source, so later spawns cannot be using this template
            // object.
            Object.DestroyImmediate(template);
        }
    }

    public void Dispose()
    {
        // Built on the fixture, so it goes first, while the fixture still stands.
        _bundles.Dispose();
        _c.Dispose();
    }

    private static PimboDef Pimbo(string id, string bundle) => new() { defID = id, bundleID = bundle, defName = id };

    private RunnerMesh? Spawn(PimboDef def)
    {
        // Stays null when the load fails: the assertion only requires the routine to finish within
        // the limit, so the caller judges the result.
        RunnerMesh? got = null;
        Assert.True(Host.StepUntilReal(Run(RunnerMesh.SpawnRunnerMesh(def, Vector3.Zero, Quaternion.Identity, m => got = m)), 10));
        return got;
    }

    private static Func<bool> Run(System.Collections.IEnumerator routine)
    {
        // Shared by both lambdas: the wrapped routine's callback sets it, and the host polls it
        // through the returned function.
        bool done = false;
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(routine, () => done = true));
        return () => done;
    }

    /// <summary>
    /// -1 tells a missing entry from one that is back at 0.
    /// </summary>
    private static int Count(string id) => RunnerMesh.CurrentSpawnedPimbos.TryGetValue(id, out var n) ? n : -1;

    [LogCheckPending]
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
        Host.Step();
        Assert.Equal(1, Count("1"));
        Object.Destroy(second.gameObject);
        Host.Step();
        Assert.Equal(0, Count("1")); // the entry stays, at 0
    }

    [LogCheckPending]
    [Fact]
    public void A_failed_load_gives_its_count_back_and_brand_models_are_not_counted()
    {
        var gone = Pimbo("3", "gone");
        Assert.Null(Spawn(gone));
        // 0 rather than -1: the failed load left an entry behind, with nothing counted in it.
        Assert.Equal(0, Count("3"));
        Assert.Contains(_c.F.Log.Messages, m => m.Contains("There was a problem Spawning Runner Mesh", StringComparison.Ordinal));

        RunnerMesh? brand = null;
        var def = new BunzoDef { defID = "3000", bundleID = "brand", defName = "Brand" };
        // Spawn accepts only a PimboDef, so the routine is called directly here.
        Assert.True(Host.StepUntilReal(Run(RunnerMesh.SpawnRunnerMesh(def, Vector3.Zero, Quaternion.Identity, m => brand = m)), 10));
        Assert.NotNull(brand);
        Assert.Equal(-1, Count("3000"));
        Object.Destroy(brand!.gameObject);
        Host.Step();
        Assert.Equal(-1, Count("3000"));
    }
}
