using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.Content;

namespace Critterfold.Tests;

/// <summary>A data asset of plain values only: records (one holding its own kind), structs, lists and arrays.</summary>
public sealed class Ledger : ScriptableObject
{
    public string title = "";
    public List<Loot> loots = new();
    public Span2[] spans = Array.Empty<Span2>();
    public Vector3 at;
    public Mood mood;
}

/// <summary>A record that holds an engine object two levels down.</summary>
[Serializable]
public sealed class Shelf
{
    public List<Slot> slots = new();

    [Serializable]
    public sealed class Slot
    {
        public string label = "";
        public GameObject? prefab;
    }
}

public sealed class ShelfData : ScriptableObject
{
    public Shelf shelf = new();
}

public class DataReadAheadTests : BundleTest
{
    private static Ledger Sample()
    {
        var ledger = ScriptableObject.CreateInstance<Ledger>();
        ledger.title = "spawns";
        ledger.loots = new()
        {
            new Loot { id = "gem", amount = 3, weights = new() { 0.25f, 4f }, inner = new Loot { id = "dust", amount = -1 } },
            new Loot { id = "coin", amount = 12 },
        };
        ledger.spans = new[] { new Span2 { from = 1, to = 2.5f }, new Span2 { from = -3, to = 0 } };
        ledger.at = new Vector3(1, -2, 3.5f);
        ledger.mood = Mood.Cross;
        return ledger;
    }

    private static string Describe(Ledger l) =>
        l.title + " | " + string.Join("; ", l.loots.Select(x => x.id + " " + x.amount + " [" + string.Join(",", x.weights) + "] " + (x.inner == null ? "-" : x.inner.id + " " + x.inner.amount)))
        + " | " + string.Join("; ", l.spans.Select(s => s.from + ".." + s.to)) + " | " + l.at + " | " + l.mood;

    private (string path, Linked written) Write()
    {
        var catalog = new ContentCatalog();
        var b = catalog.Bundle("Data/Ledger");
        b.AddAsset(b.AssetName("ledger.asset"), Sample(), "test");
        var linked = ScriptableObject.CreateInstance<Linked>();
        (linked.label, linked.weight, linked.partner) = ("self", 2f, linked);
        b.AddAsset(b.AssetName("linked.asset"), linked, "test");
        return (WriteAll(catalog)[b.Id], linked);
    }

    [Fact]
    public void Plain_data_read_ahead_on_the_worker_loads_as_a_read_on_the_spot_does_and_data_with_references_waits_for_the_load()
    {
        var (path, _) = Write();
        var plain = AssetBundle.LoadFromFile(path)!;
        string expected = Describe(plain.LoadAsset<Ledger>("ledger")!);
        plain.Unload(true);
        Assert.Equal("spawns | gem 3 [0.25,4] dust -1; coin 12 [] - | 1..2.5; -3..0 | <1, -2, 3.5> | Cross", expected);

        AssetBundle.Prefetch(path);
        var ahead = ContentState.Current.Prefetched[Path.GetFullPath(path)];
        Assert.True(ahead.Wait(TimeSpan.FromSeconds(10)));
        var read = Assert.Single(ahead.Result.prepared!.OfType<ContentReader.DataReadAhead>());
        Assert.Equal(typeof(Ledger), read.Type);
        // The asset that refers to an asset is left to the load, which can resolve it.
        Assert.Single(ahead.Result.prepared!.OfType<System.Text.Json.JsonDocument>());

        var bundle = AssetBundle.LoadFromFile(path)!;
        var ledger = bundle.LoadAsset<Ledger>("ledger")!;
        Assert.Equal(expected, Describe(ledger));
        Assert.Equal("ledger", ledger.name);
        var linked = bundle.LoadAsset<Linked>("linked")!;
        Assert.Same(linked, linked.partner);
        // A second load hands out the same asset; a load after closing reads the file again.
        Assert.Same(ledger, bundle.LoadAsset<Ledger>("ledger"));
        bundle.Unload(true);
        Assert.Equal(expected, Describe(AssetBundle.LoadFromFile(path)!.LoadAsset<Ledger>("ledger")!));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_field_of_data_read_ahead_is_seen_before_its_bundle_opens_on_the_clock_and_never_by_a_host_that_repeats_exactly(bool onTheClock)
    {
        Host.onTheClock = onTheClock;
        var (path, _) = Write();
        Assert.Equal(AssetBundle.ReadAhead.None, AssetBundle.PeekPrefetchedField(path, "title", out _));
        AssetBundle.Prefetch(path);
        Assert.True(ContentState.Current.Prefetched[Path.GetFullPath(path)].Wait(TimeSpan.FromSeconds(10)));
        Host.Step(AssetBundle.PrefetchSettleFrames);

        // Repeating exactly, nothing is looked at however long the read has been done: what follows must not move a frame.
        var expected = onTheClock ? AssetBundle.ReadAhead.Done : AssetBundle.ReadAhead.None;
        Assert.Equal(expected, AssetBundle.PeekPrefetchedField(path, "title", out var title));
        Assert.Equal(onTheClock ? "spawns" : null, title);
        Assert.Equal(expected, AssetBundle.PeekPrefetchedField(path, nameof(Ledger.loots), out var loots));
        if (onTheClock) Assert.Equal(new[] { "gem", "coin" }, Assert.IsType<List<Loot>>(loots).Select(l => l.id));
        Assert.Equal(expected, AssetBundle.PeekPrefetchedField(path, "nothing", out var none));
        Assert.Null(none);
        // Only looked at: the open still takes the read ahead and gives the asset as written; then there is nothing to see.
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Equal(1, ContentState.Current.PrefetchesUsed);
        Assert.Equal(Describe(Sample()), Describe(bundle.LoadAsset<Ledger>("ledger")!));
        Assert.Equal(AssetBundle.ReadAhead.None, AssetBundle.PeekPrefetchedField(path, "title", out _));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(typeof(Ledger), true)]
    [InlineData(typeof(Linked), false)]
    [InlineData(typeof(PrefabList), false)]
    [InlineData(typeof(ShelfData), false)]
    public void Only_a_type_whose_fields_hold_no_engine_object_at_any_depth_is_plain(Type type, bool plain)
    {
        Assert.Equal(plain, SavedShape.Of(type).HoldsNoObjects());
    }
}
