namespace Critterfold.Tests;

/// <summary>
/// The app's shipped folder holds every bundle the game can ask for: each bundle path the shipped charts
/// name (through the definitions' own path rules) and the fixed paths the code names beside them, looked up
/// as the bundle manager looks them up, in the game started on that folder.
/// </summary>
public sealed class ShippedBundlesTests : IDisposable
{
    private readonly ShippedSession _s = new("shippedbundles");

    public void Dispose() => _s.Dispose();

    // The languages the shipped texts come in; a localized image has one bundle per language.
    private static readonly string[] Languages = { "en", "fr", "de", "es", "pt", "ru" };

    /// <summary>Every bundle path the loaded charts can lead the game to, with what names it.</summary>
    private static IEnumerable<(string Path, string By)> NamedPaths()
    {
        foreach (var v in VehicleChartData.instance!.defList) yield return (v.PrefabPath, "vehicle " + v.defID);
        yield return (Vehicle.ControllerPath, "the vehicles' animation set");
        foreach (var p in PimboChartData.instance!.defList)
        {
            yield return (p.PrefabPath, "character " + p.defID);
            yield return (p.IconPath, "character " + p.defID + "'s icon");
        }
        yield return (RunnerMesh.PimboControllerPath, "the characters' animation set");
        foreach (var f in BunzoFriendChartData.instance!.defList) yield return (f.PrefabPath, "friend " + f.defID);
        yield return (RunnerMesh.BunzoFriendControllerPath, "the friends' animation set");
        foreach (var b in BunzoChartData.instance!.defList) yield return (b.PrefabPath, "brand character " + b.defID);
        yield return (RunnerMesh.BunzoControllerPath, "the brand character's animation set");
        foreach (var l in LevelChartData.instance!.defList)
        {
            yield return (CoreLevelManager.LevelBundleRoot + l.BundleID, "level " + l.defID);
            foreach (var extra in l.AdditiveBundleIDs) yield return (CoreLevelManager.LevelBundleRoot + extra, "level " + l.defID + "'s additive scene");
        }
        foreach (var image in ImageChartData.instance!.defList)
        {
            var bundles = new[] { image.bundleID }.Concat(image.bundleIDArray).Where(b => !string.IsNullOrEmpty(b) && b != "-1");
            foreach (var bundle in bundles)
                foreach (var language in image.localize ? Languages.Select(l => "/" + l) : new[] { "" })
                    foreach (var quality in image.highQualityAndLowQuality ? new[] { "/HQ", "/LQ" } : new[] { "" })
                        yield return (bundle + language + quality, "image " + image.defID);
        }
    }

    [Fact]
    public void The_bundles_on_the_road_to_the_menu_are_read_ahead_and_every_read_is_used()
    {
        _s.StartAtTheMenu();
        var content = Critterfold.Engine.Content.ContentState.Current;
        // The track settings, spawn data, both template lists, the menu level and its window.
        Assert.True(content.PrefetchesUsed >= 6, content.PrefetchesUsed + " opens found their file read ahead");
        lock (content.Prefetched) Assert.Empty(content.Prefetched.Keys);
    }

    [Fact]
    public void On_the_clock_the_global_template_list_is_read_ahead_before_the_track_settings_that_name_it_open()
    {
        // A host that repeats exactly leaves the list to the track data's own start; a window on the clock does not wait for it.
        _s.Host.onTheClock = true;
        var content = Critterfold.Engine.Content.ContentState.Current;
        string? Key(string inPath) => CoreBundleManager.GetManifestDefForPathWithQualityLevel(inPath, AssetQualityLevel.None) is { BundleLocalFilePath: { } file } ? Path.GetFullPath(file) : null;
        string? settings = null, list = null;
        bool settingsAheadWhenListBegan = false;
        ShippedSession.BeginBoot();
        _s.Until(() =>
        {
            if (ManifestChartData.instance == null) return false;
            settings ??= Key(TrackDataManager.DefaultGlobalSettingsPath);
            list ??= Key(TrackDataManager.ArtSetListFolder + "Global");
            lock (content.Prefetched)
                if (list != null && content.Prefetched.ContainsKey(list))
                {
                    settingsAheadWhenListBegan = settings != null && content.Prefetched.ContainsKey(settings);
                    return true;
                }
            return false;
        }, 30f, "the global list's read ahead");
        Assert.True(settingsAheadWhenListBegan, "the global list was read ahead only once the track settings had opened");
        _s.Until(() => CoreWindowManager.GetWindow(FrolixGameManager.MainWindowID) is { IsOpen: true }, 60f, "the main menu");
        // The list's read was the one its open took, and the track data is whole.
        Assert.NotNull(TrackDataManager.instance!.GlobalPrefabList);
        lock (content.Prefetched) Assert.False(content.Prefetched.ContainsKey(list!));
        Assert.True(!_s.Errors.Any(), string.Join("\n", _s.Errors));
    }

    [Fact]
    public void Every_bundle_the_shipped_charts_can_name_is_in_the_shipped_folder()
    {
        _s.StartAtTheMenu();

        var named = NamedPaths().ToList();
        Assert.Contains(named, n => n.Path == "Vehicles/cruiser");
        var missing = named
            .Where(n => CoreBundleManager.GetManifestDefForPathWithQualityLevel(n.Path, AssetQualityLevel.None) is not { IsIncluded: true })
            .Select(n => n.Path + " (" + n.By + ")").Distinct().ToList();
        Assert.True(missing.Count == 0, "not shipped:\n" + string.Join("\n", missing));

        // The bundles the game can do without (pictures, sounds, vehicles) are named unimportant; levels and windows are not.
        ManifestDef Row(string inPath) => CoreBundleManager.GetManifestDefForPathWithQualityLevel(inPath, AssetQualityLevel.None)!;
        Assert.False(Row("Vehicles/cruiser").IsImportant);
        Assert.False(Row(Vehicle.ControllerPath).IsImportant);
        Assert.False(Row("ui/icons/vehicle_cruiser").IsImportant);
        Assert.True(Row(CoreLevelManager.LevelBundleRoot + LevelChartData.GetDefWithDefID(LevelDefDefines.MAIN_MENU)!.BundleID).IsImportant);
        Assert.True(Row(CoreWindowManager.WindowBundleFolder + FrolixGameManager.MainWindowID).IsImportant);
        Assert.True(Row(RunnerMesh.PimboControllerPath).IsImportant);
        Assert.True(!_s.Errors.Any(), string.Join("\n", _s.Errors));
    }
}
