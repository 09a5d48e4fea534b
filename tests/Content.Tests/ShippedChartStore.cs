using Critterfold.ContentBuild.Audio;
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Content;
using Critterfold.Tests.Runner;

namespace Critterfold.Tests;

/// <summary>
/// The game's chart store over every database the content tool builds from content/charts, as a player's
/// cache holds them: each database is written into the host's chart cache under one hash, and the store
/// takes the cached hashes instead of asking a server.
/// </summary>
public sealed class ShippedChartStore : ChartDataManager
{
    private const string Hash = "shipped";

    private static readonly Lazy<IReadOnlyList<ChartDatabase>> s_databases = new(() =>
        ChartsStep.Build(Path.Combine(TempFolder.RepoRoot(), "content", "charts"), new ChartsStepOptions()));

    public override System.Collections.IEnumerator GetCurrentHashesAndDownloadDBsIfNeeded(bool inInitialCall, bool inCheckForResetHash)
    {
        foreach (var entry in DBEntries.Values)
        {
            entry.previousHash = entry.currentHash;
            entry.currentHash = entry.CachedHash;
        }
        ClearAllCharts();
        SetChartObjectInstances();
        yield break;
    }

    /// <summary>Writes the shipped databases into the host's cache and starts a store with every chart slot; steps until it is up.</summary>
    public static ShippedChartStore Start(HeadlessHost inHost)
    {
        var folder = CoreChartDataManager.ChartCacheFolderPath!;
        foreach (var shipped in s_databases.Value)
        {
            // The bundle manifest lists the bundles the test ships, as the shipped folder's manifest lists its own.
            var db = shipped.FileStem.StartsWith("charts_bundles", StringComparison.Ordinal)
                ? shipped with { Tables = new[] { new ChartTable("ManifestChart", TestBundles.ManifestHeaderNames, TestBundles.ManifestRows) } }
                : shipped;
            ChartDbWriter.Write(db, Path.Combine(folder, db.FileStem + "." + Hash + ".db"));
            var name = db.FileStem.StartsWith("charts_localized", StringComparison.Ordinal) ? "charts_localized"
                : db.FileStem.StartsWith("charts_bundles", StringComparison.Ordinal) ? "charts_bundles" : "charts_shared";
            PlayerPrefs.SetString("Hash_" + name, Hash);
        }
        var go = new GameObject(nameof(ShippedChartStore));
        go.SetActive(false);
        // Kept across scene loads, as the core that holds the game's store is.
        Object.DontDestroyOnLoad(go);
        var store = go.AddComponent<ShippedChartStore>();
        foreach (var slot in ChartCatalog.All)
            if (slot.ChartType is { } type)
                typeof(ChartDataManager).GetField(slot.Slot)!.SetValue(store, new GameObject(slot.ChartClass).AddComponent(type));
        go.SetActive(true);
        store.InitInternal();
        bool done = false;
        store.StartCoroutine(Run(store.InitCoroutine(), () => done = true));
        Assert.True(inHost.StepUntil(() => done, 200), "the shipped chart store did not start");
        return store;
    }

    /// <summary>
    /// As <see cref="Start"/>, with the bundle manager and the asset cache the game's core has, over the bundles
    /// the test has shipped (<see cref="TestBundles"/>) before.
    /// </summary>
    public static ShippedChartStore StartWithBundles(HeadlessHost inHost)
    {
        // The global mixers ship with the app; the screens' sounds play through them.
        TestBundles.Ship(SoundsStep.MixerFolder + "/Master", AudioMixerLayouts.Master());
        TestBundles.Ship(SoundsStep.MixerFolder + "/UISounds", AudioMixerLayouts.UISounds());
        var store = Start(inHost);
        var manager = ShippedBundles.StartManager(inHost);
        var cache = new GameObject("ObjectCacheManager").AddComponent<ObjectCacheManager>();
        CoreManagerBase<CoreObjectCacheManager>.coreInstance = cache;
        // Kept across scene loads, as the core that holds them is.
        foreach (var go in new[] { manager.gameObject, cache.gameObject, CoreGlobalSettingsManager.coreInstance!.gameObject })
            Object.DontDestroyOnLoad(go);
        return store;
    }

    private static System.Collections.IEnumerator Run(System.Collections.IEnumerator inRoutine, Action inDone)
    {
        yield return inRoutine;
        inDone();
    }
}
