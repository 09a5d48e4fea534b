using Critterfold.Engine;
using Critterfold.Engine.UI;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The windows at the end of a run and about caught characters, each in its own bundle
/// "UI/Windows/&lt;ID&gt;".
/// </summary>
public sealed class ResultsWindowsRecipe : IContentRecipe
{
    public string Name => "ResultsWindows";

    /// <summary>The window IDs this recipe makes, in order.</summary>
    public static readonly string[] WindowIDs = Array.Empty<string>();

    public void Build(ContentCatalog catalog)
    {
        foreach (var id in WindowIDs) Add(catalog, Make(id));
    }

    /// <summary>The template of one of these windows, asleep (tests serve it in place of its bundle).</summary>
    public static GameObject Template(string windowID) => Make(windowID).gameObject;

    /// <summary>A stat row on its own, as the windows that list stats hold it.</summary>
    public static GameObject StatRowTemplate()
    {
        var root = TemplateObjects.CreateRect("StatRows");
        return StatRowKit.Row(root.transform, new UiArt(), new ResultsArt()).gameObject;
    }

    private static UI_Window Make(string windowID) => windowID switch
    {
        _ => throw new ArgumentException("no results window " + windowID, nameof(windowID)),
    };

    private void Add(ContentCatalog catalog, UI_Window window)
    {
        var id = window.gameObject.name;
        var bundle = catalog.Bundle(StandardPopupsRecipe.BundlePath(id));
        bundle.AddTemplate(bundle.AssetName(id + ".prefab"), window.gameObject, Name);
    }
}
