using Critterfold.ContentBuild.Bundles.Recipes;
using Critterfold.Engine;

namespace Critterfold.ContentBuild.Bundles;

/// <summary>A piece of content written in C#: it builds object trees and assets with the engine's own API and adds them to bundles.</summary>
public interface IContentRecipe
{
    /// <summary>Named in every error of what it built.</summary>
    string Name { get; }

    void Build(ContentCatalog catalog);
}

/// <summary>
/// The bundles step: runs every recipe, then writes each bundle as &lt;out&gt;/&lt;bundle ID&gt;.bnd and the
/// built-in resources as &lt;out&gt;/BuiltinResources.bnd. The same recipes always give the same bytes.
/// </summary>
public static class BundlesStep
{
    /// <summary>Every recipe of the game's content, in the order they run; the track data comes from a content folder that has its sources,
    /// and the sounds are bundled when a sound cache is given (synthesising them all takes seconds).</summary>
    public static IReadOnlyList<IContentRecipe> Recipes(string? contentFolder = null, string? soundCacheFolder = null)
    {
        // One recipe a line, so recipes added side by side merge cleanly.
        var recipes = new List<IContentRecipe>
        {
            new TestPropRecipe(),
            new RunLevelRecipe(),
            new HubLevelRecipe(),
            new Recipes.Windows.StandardPopupsRecipe(),
            new Recipes.Windows.SimulatedAdvertRecipe(),
            new Recipes.Windows.UIThemerRecipe(),
            new Recipes.Track.UfoCraftRecipe(),
            new Recipes.Windows.RunWindowsRecipe(),
            new Recipes.Windows.MenuScreensRecipe(),
            new Recipes.Windows.LoadingScrimRecipe(),
            new Recipes.Windows.RewardWindowsRecipe(),
            new Recipes.Windows.DaycareMenuRecipe(),
            new Recipes.Windows.CollectionRecipe(),
            new Recipes.Windows.ChartIconsRecipe(),
            new Recipes.Windows.TreasureRecipe(),
            new Recipes.Windows.GiftCodeRecipe(),
            new Recipes.Windows.ResultsWindowsRecipe(),
            new Recipes.Windows.ShopRecipe(),
            new Recipes.Windows.ProgressScreensRecipe(),
        };
        if (contentFolder != null && Directory.Exists(Path.Combine(contentFolder, TrackFolder)))
            recipes.Add(new TrackDataRecipe(Path.Combine(contentFolder, TrackFolder),
                Directory.Exists(Path.Combine(contentFolder, ChartsFolder)) ? Path.Combine(contentFolder, ChartsFolder) : null));
        if (contentFolder != null && Directory.Exists(Path.Combine(contentFolder, ChartsFolder)))
            recipes.Add(new Recipes.Characters.CharacterRecipe(Path.Combine(contentFolder, ChartsFolder)));
        if (contentFolder != null && Directory.Exists(Path.Combine(contentFolder, ChartsFolder)))
            recipes.Add(new Recipes.Characters.CharacterIconsRecipe(Path.Combine(contentFolder, ChartsFolder)));
        if (soundCacheFolder != null) recipes.Add(new Audio.SoundBundlesRecipe(soundCacheFolder));
        return recipes;
    }

    /// <summary>The track sources' folder in the content folder.</summary>
    public const string TrackFolder = "track";

    /// <summary>The charts' folder in the content folder; the character models follow their rows.</summary>
    public const string ChartsFolder = "charts";

    /// <summary>Writes the bundles; the paths written, in order. A tree that cannot be written throws <see cref="ContentWriteException"/>.</summary>
    public static IReadOnlyList<string> Run(string outFolder, string platform = "android", IReadOnlyList<IContentRecipe>? recipes = null, string? contentFolder = null)
    {
        var catalog = new ContentCatalog(platform);
        foreach (var recipe in recipes ?? Recipes(contentFolder)) recipe.Build(catalog);
        var files = catalog.Build();
        Directory.CreateDirectory(outFolder);
        var written = new List<string>();
        foreach (var (name, bytes) in files)
        {
            var path = Path.Combine(outFolder, name);
            AtomicFile.Write(path, bytes);
            written.Add(path);
        }
        return written;
    }
}
