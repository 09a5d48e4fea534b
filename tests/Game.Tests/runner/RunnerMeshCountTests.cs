using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Runner;

/// <summary>The live-model count per playable character that keeps its bundle loaded, over the scripted bundle answers.</summary>
public class RunnerMeshCountTests : CoreFixture
{
    public RunnerMeshCountTests()
    {
        var script = StandInScript.current;
        foreach (var shared in new[] { RunnerMesh.EyeMatPath, RunnerMesh.MouthMatPath, RunnerMesh.PimboControllerPath, RunnerMesh.BunzoControllerPath })
            script.bundledAssets[shared] = () => null;
        foreach (var bundle in new[] { "a", "b" })
        {
            var template = new GameObject("template " + bundle);
            template.AddComponent<RunnerMesh>();
            script.bundledAssets["Pimbos/" + bundle + "/Prefab"] = () => template;
        }
        var brand = new GameObject("brand");
        brand.AddComponent<RunnerMesh>();
        script.bundledAssets["Bunzo/brand"] = () => brand;
        script.bundledAssets["Pimbos/gone/Prefab"] = () => null;
    }

    private static PimboDef Pimbo(string id, string bundle) => new() { defID = id, bundleID = bundle, defName = id };

    private RunnerMesh? Spawn(PimboDef def)
    {
        RunnerMesh? got = null;
        bool done = false;
        GCR.instance!.StartCoroutine(Wrap(RunnerMesh.SpawnRunnerMesh(def, Vector3.Zero, Quaternion.Identity, m => got = m), () => done = true));
        Assert.True(Host.StepUntil(() => done, 30));
        return got;
    }

    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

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
        Host.Step();
        Assert.Equal(1, Count("1"));
        Object.Destroy(second.gameObject);
        Host.Step();
        Assert.Equal(0, Count("1")); // the entry stays, at 0
    }

    [Fact]
    public void A_failed_load_gives_its_count_back_and_brand_models_are_not_counted()
    {
        var gone = Pimbo("3", "gone");
        Assert.Null(Spawn(gone));
        Assert.Equal(0, Count("3"));
        Assert.True(LogLines.Contains("There was a problem Spawning Runner Mesh"));

        RunnerMesh? brand = null;
        bool done = false;
        var def = new BunzoDef { defID = "3000", bundleID = "brand", defName = "Brand" };
        GCR.instance!.StartCoroutine(Wrap(RunnerMesh.SpawnRunnerMesh(def, Vector3.Zero, Quaternion.Identity, m => brand = m), () => done = true));
        Assert.True(Host.StepUntil(() => done, 30));
        Assert.NotNull(brand);
        Assert.Equal(-1, Count("3000"));
        Object.Destroy(brand!.gameObject);
        Host.Step();
        Assert.Equal(-1, Count("3000"));
    }
}
