using Critterfold.ContentBuild.Bundles.Recipes.Track;
using Critterfold.ContentBuild.Charts;
using Critterfold.ContentBuild.Track;
using Critterfold.Engine;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>
/// The track data: reads the track sources, checks them and writes the global track settings, the
/// spawn data, the global template list, the art-set collection with every art set's template list,
/// and the fog override among the built-in resources. With the charts' folder every listed name is built
/// by the track template recipes, and every template the charts name must be in the global set's
/// non-pooled list. Faulty sources fail the build with every fault named by file, line and column.
/// </summary>
public sealed class TrackDataRecipe : IContentRecipe
{
    public const string GlobalSettingsFile = "FrolixData_GlobalScriptable.asset";
    public const string SpawnDataFile = "FrolixData_Scriptable.asset";

    /// <summary>The charts whose rows name a global template by their "TrackObjectPrefabName".</summary>
    public static readonly string[] TemplateCharts = { "PowerupChart", "AttractorChart", "CollectibleChart" };

    public static readonly string[] SpecialSlotTemplates =
    {
        FrolixTagObject_SpecialPickup.PizzaSliceTemplate, FrolixTagObject_SpecialPickup.KeyTemplate,
        FrolixTagObject_SpecialPickup.ChestTemplate, FrolixTagObject_SpecialPickup.JourneySignTemplate,
    };

    private readonly string _folder;
    private readonly string? _chartsFolder;

    public TrackDataRecipe(string folder, string? chartsFolder = null)
    {
        _folder = folder;
        _chartsFolder = chartsFolder;
    }

    public string Name => "TrackData";

    public void Build(ContentCatalog catalog)
    {
        var (source, global, lists) = Read(_folder, _chartsFolder);
        if (source.Errors.Count > 0) throw new ContentWriteException("track data:\n" + string.Join("\n", source.Errors));

        var settings = catalog.Bundle(TrackDataManager.DefaultGlobalSettingsPath);
        settings.AddAsset(settings.AssetName(GlobalSettingsFile), source.Settings, Name);
        var spawn = catalog.Bundle(TrackDataManager.DefaultSpawnDataPath);
        spawn.AddAsset(spawn.AssetName(SpawnDataFile), source.SpawnData, Name);

        var globalBundle = catalog.Bundle(TrackDataManager.ArtSetListFolder + global!.ArtSetName);
        AddList(globalBundle, global);

        var collection = ScriptableObject.CreateInstance<ArtSetCollection>();
        collection.name = "ArtSetCollection";
        collection._artSetPrefabLists.AddRange(lists);
        var collectionBundle = catalog.Bundle(TrackDataManager.ArtSetCollectionPath);
        collectionBundle.AddAsset(collectionBundle.AssetName("ArtSetCollection.asset"), collection, Name);
        foreach (var list in lists) AddList(collectionBundle, list!);

        var fog = ScriptableObject.CreateInstance<FrolixData_Override>();
        fog.name = FrolixData_Override.ResourceName;
        catalog.Resources.AddAsset(FrolixData_Override.ResourceName, fog, Name);
    }

    /// <summary>The sources read and checked, each name standing for a bare track object; faults are in the source's errors.</summary>
    public static (TrackSource Source, ArtSetPrefabList? Global, List<ArtSetPrefabList?> Lists) Read(string folder) => Read(folder, null);

    /// <summary>
    /// The sources read and checked, with the template lists they name: built by the template recipes when
    /// the charts' folder is given (a name without a recipe, or a chart's template missing from the global
    /// set, is a fault), else bare track objects.
    /// </summary>
    public static (TrackSource Source, ArtSetPrefabList? Global, List<ArtSetPrefabList?> Lists) Read(string folder, string? chartsFolder)
    {
        var source = TrackSource.Read(folder);
        if (source.Errors.Count > 0) return (source, null, new List<ArtSetPrefabList?>());
        var charts = chartsFolder == null ? null : ChartTemplates.Read(chartsFolder);
        // One kit per bundle: the global set has its own, the art sets share the collection's.
        var globalKit = new TrackKit(source.GlobalSet!.Name);
        var setKit = new TrackKit("ArtSets");
        var global = MakeList(source, source.GlobalSet!, charts, globalKit);
        var lists = source.ArtSets.Select(a => (ArtSetPrefabList?)MakeList(source, a, charts, setKit)).ToList();
        source.Check(global, lists);
        if (charts != null)
        {
            foreach (var (where, template) in charts.Named)
                if (global.GetNonPooledObject(template) == null)
                    source.Errors.Add(where + ": the template '" + template + "' is not a non-pooled template of the global set '" + global.ArtSetName + "'");
            // The special-pickup slot asks for these by name.
            foreach (var template in SpecialSlotTemplates)
                if (global.GetNonPooledObject(template) == null)
                    source.Errors.Add(global.ArtSetName + ".track: the special-pickup template '" + template + "' is not a non-pooled template of the global set");
        }
        return (source, global, lists);
    }

    private void AddList(BundleBuilder bundle, ArtSetPrefabList list)
    {
        bundle.AddAsset(bundle.AssetName(list.ArtSetName + ".asset"), list, Name);
        foreach (var t in list.frolixTagObjects.Concat(list.nonPooledFrolixTagObjects))
            bundle.AddTemplate(bundle.AssetName(list.ArtSetName + "/" + t!.gameObject.name + ".prefab"), t.gameObject, Name);
        if (_chartsFolder == null) return;
        // The segment and its kill volume, for the run scene's generator.
        bundle.AddTemplate(bundle.AssetName(list.ArtSetName + "/" + SegmentTemplate + ".prefab"), ArtSetTemplates.Segment(), Name);
        bundle.AddTemplate(bundle.AssetName(list.ArtSetName + "/" + DeadlyGroundTemplate + ".prefab"), ArtSetTemplates.DeadlyGround(), Name);
    }

    public const string SegmentTemplate = "Segment";
    public const string DeadlyGroundTemplate = "DeadlyGround";

    private static ArtSetPrefabList MakeList(TrackSource source, TrackArtSetSource set, ChartTemplates? charts, TrackKit kit)
    {
        var list = ScriptableObject.CreateInstance<ArtSetPrefabList>();
        list.name = set.Name;
        list._artSetName = set.Name;
        bool isGlobal = set == source.GlobalSet;
        FrolixTagObject? Make(string n)
        {
            if (charts == null) return TemplateObjects.Create(n).AddComponent<FrolixTagObject>();
            var root = isGlobal ? GlobalTemplates.Make(kit, n, charts.Names, charts.PowerupKind) : ArtSetTemplates.Make(kit, set.Name, n);
            var tag = root?.GetComponent<FrolixTagObject>();
            if (tag == null) source.Errors.Add(set.Name + ".track: the template '" + n + "' of '" + set.Name + "' has no recipe");
            return tag;
        }
        foreach (var n in set.Pooled) if (Make(n) is { } t) list.frolixTagObjects.Add(t);
        foreach (var n in set.NonPooled) if (Make(n) is { } t) list.nonPooledFrolixTagObjects.Add(t);
        // Ground by type: the path, a boardwalk and water.
        list.groundMaterials = charts == null || isGlobal
            ? new Material?[] { Ground(set.Name + "_Ground", 0xF2D29B), Ground(set.Name + "_Boardwalk", 0xC98B4F), Ground(set.Name + "_Water", 0x4DB6E8) }
            : ArtSetTemplates.GroundMaterials(kit, set.Name);
        return list;
    }

    private static Material Ground(string name, int rgb) => new(Shader.toon) { name = name, color = TestPropRecipe.Hex(rgb) };
}

/// <summary>The templates the charts name by "TrackObjectPrefabName", each with the row that names it.</summary>
public sealed class ChartTemplates
{
    public required GlobalTemplates.ChartNames Names { get; init; }
    /// <summary>Each named template with its source position ("PowerupChart.csv:3").</summary>
    public required IReadOnlyList<(string Where, string Template)> Named { get; init; }
    public required IReadOnlyDictionary<string, string> PowerupDefNames { get; init; }

    public string? PowerupKind(string inDefId) => PowerupDefNames.TryGetValue(inDefId, out var n) ? n : null;

    public static ChartTemplates Read(string folder)
    {
        var named = new List<(string, string)>();
        var maps = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        var kinds = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var chart in TrackDataRecipe.TemplateCharts)
        {
            var map = maps[chart] = new Dictionary<string, string>(StringComparer.Ordinal);
            var file = Path.Combine(folder, chart + ".csv");
            if (!File.Exists(file)) continue;
            var table = ChartSource.Read(file, chart);
            int col = table.Header.ToList().IndexOf("TrackObjectPrefabName"), id = table.Header.ToList().IndexOf("DefID"), name = table.Header.ToList().IndexOf("DefName");
            if (col < 0 || id < 0) continue;
            for (int r = 0; r < table.Rows.Count; r++)
            {
                var v = table.Rows[r].Values;
                // Line 1 is the header.
                named.Add((chart + ".csv:" + (r + 2), v[col]));
                map[v[col]] = v[id];
                if (chart == "PowerupChart" && name >= 0) kinds[v[id]] = v[name];
            }
        }
        return new ChartTemplates
        {
            Names = new GlobalTemplates.ChartNames(maps["PowerupChart"], maps["AttractorChart"], maps["CollectibleChart"]),
            Named = named,
            PowerupDefNames = kinds,
        };
    }
}
