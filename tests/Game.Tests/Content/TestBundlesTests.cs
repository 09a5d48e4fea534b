using Critterfold.Tests.Data;

namespace Critterfold.Tests.Content;

/// <summary>The test bundle kit over the real bundle manager: what a path ends up as after shipping, holding and taking away.</summary>
public sealed class TestBundlesTests : IDisposable
{
    private const string P = "Textures/kit_probe";
    private readonly ContentChartsFixture _f = new();
    private TestBundleManager? _bundles;

    public void Dispose()
    {
        _bundles?.Dispose();
        _f.Dispose();
    }

    private static Texture2D Probe(int width) => new(width, 1) { name = "kit probe" };

    public static TheoryData<string, string> Sequences => new()
    {
        // steps (S ship, H hold, U take away), then what a load of the path gets
        { "S", "shipped" },
        { "H", "held" },
        { "SH", "held" },
        { "HS", "shipped" },
        { "SU", "missing" },
        { "HU", "missing" },
        { "SUS", "shipped" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_last_of_ship_hold_and_take_away_decides_what_a_load_of_the_path_gets(string steps, string expected)
    {
        var held = new List<HeldBundle>();
        int width = 1;
        foreach (char step in steps)
        {
            width++;
            if (step == 'S') TestBundles.Ship(P, Probe(width));
            else if (step == 'H') held.Add(TestBundles.Hold(P, Probe(width)));
            else TestBundles.Unlist(P);
        }
        if (expected == "missing")
        {
            _f.Log.Expect("Unable to find manifest def with path: " + P);
            _f.Log.Expect("#Bundle#  (Error) Can't find manifestdef for " + P);
        }
        // The shipped settings and list the bundle manager reads as it starts.
        _f.WriteShared(ShippedCharts.Only("GlobalChart", GlobalDefDefines.BUNDLEMAXCONCURRENTDOWNLOADS, GlobalDefDefines.PROGRESSTIMEOUT),
            ShippedCharts.Only("ListChart", ListDefDefines.BUNDLES_UNIMPORTANT));
        TestBundleManager.WriteManifest(_f);
        _f.Start();
        _bundles = new TestBundleManager(_f);

        Texture2D? got = null;
        bool done = false;
        GCR.instance!.StartCoroutine(BundleManagerTests.Run(
            CoreBundleManager.LoadBundledAsset<Texture2D>(P, t => got = t, BundleLoadType.LoadAsset), () => done = true));
        if (expected == "held")
        {
            // The download waits for its release, then the last written version arrives.
            Assert.True(_f.F.Host.StepUntilReal(() => held[^1].Requests == 1, 5), "the held bundle was not asked for");
            _f.F.Host.Step(5);
            Assert.False(done);
            held[^1].Release();
        }
        Assert.True(_f.F.Host.StepUntilReal(() => done, 5), string.Join("\n", _f.Errors));

        int missingRows = _f.Count("Unable to find manifest def with path: " + P);
        if (expected == "missing")
        {
            Assert.Null(got);
            Assert.Equal(1, missingRows);
        }
        else
        {
            Assert.NotNull(got);
            Assert.Equal(width, got!.width);
            Assert.Equal(0, missingRows);
        }
        // A bundle no longer held is never downloaded.
        Assert.All(expected == "held" ? held.SkipLast(1) : held, h => Assert.Equal(0, h.Requests));
    }
}
