using Critterfold.ContentBuild.Bundles.Recipes.Characters;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Tests.Content;

namespace Critterfold.Tests;

/// <summary>The pictures the character collection loads, shipped as the content tool builds them: every character's portrait and the rarity gems.</summary>
public static class CollectionIcons
{
    public static void Ship()
    {
        var portraits = new CharacterIconsRecipe(Path.Combine(TempFolder.RepoRoot(), "content", "charts"));
        TestBundles.ShipBuilt(portraits, portraits.Paths().ToArray());
        TestBundles.ShipBuilt(new CollectionRecipe(), CollectionRecipe.Icons.Where(i => !i.BothQualities).Select(i => i.BundleID).ToArray());
    }
}
