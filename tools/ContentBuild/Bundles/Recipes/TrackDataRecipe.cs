using Critterfold.ContentBuild.Track;
using Critterfold.Engine;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes;

/// <summary>
/// The track data: reads the track sources, checks them and writes the global track settings, the
/// spawn data, the global template list, the art-set collection with every art set's template list,
/// and the fog override among the built-in resources. Faulty sources fail the build with every fault
/// named by file, line and column.
/// </summary>
public sealed class TrackDataRecipe : IContentRecipe
{
    public const string GlobalSettingsFile = "FrolixData_GlobalScriptable.asset";
    public const string SpawnDataFile = "FrolixData_Scriptable.asset";

    private readonly string _folder;

    public TrackDataRecipe(string folder) => _folder = folder;

    public string Name => "TrackData";

    public void Build(ContentCatalog catalog)
    {
        var (source, global, lists) = Read(_folder);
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

    /// <summary>The sources read and checked, with the template lists they name; faults are in the source's errors.</summary>
    public static (TrackSource Source, ArtSetPrefabList? Global, List<ArtSetPrefabList?> Lists) Read(string folder)
    {
        var source = TrackSource.Read(folder);
        if (source.Errors.Count > 0) return (source, null, new List<ArtSetPrefabList?>());
        var global = MakeList(source.GlobalSet!);
        var lists = source.ArtSets.Select(a => (ArtSetPrefabList?)MakeList(a)).ToList();
        source.Check(global, lists);
        return (source, global, lists);
    }

    private void AddList(BundleBuilder bundle, ArtSetPrefabList list)
    {
        bundle.AddAsset(bundle.AssetName(list.ArtSetName + ".asset"), list, Name);
        foreach (var t in list.frolixTagObjects.Concat(list.nonPooledFrolixTagObjects))
            bundle.AddTemplate(bundle.AssetName(list.ArtSetName + "/" + t!.gameObject.name + ".prefab"), t.gameObject, Name);
    }

    // Until the track templates are built, each name stands for a bare track object of that name.
    private static ArtSetPrefabList MakeList(TrackArtSetSource set)
    {
        var list = ScriptableObject.CreateInstance<ArtSetPrefabList>();
        list.name = set.Name;
        list._artSetName = set.Name;
        foreach (var n in set.Pooled) list.frolixTagObjects.Add(Placeholder(n));
        foreach (var n in set.NonPooled) list.nonPooledFrolixTagObjects.Add(Placeholder(n));
        // Ground by type: the path, a boardwalk and water.
        list.groundMaterials = new Material?[]
        {
            Ground(set.Name + "_Ground", 0xF2D29B), Ground(set.Name + "_Boardwalk", 0xC98B4F), Ground(set.Name + "_Water", 0x4DB6E8),
        };
        return list;
    }

    private static FrolixTagObject Placeholder(string name) => TemplateObjects.Create(name).AddComponent<FrolixTagObject>();

    private static Material Ground(string name, int rgb) => new(Shader.toon) { name = name, color = TestPropRecipe.Hex(rgb) };
}
