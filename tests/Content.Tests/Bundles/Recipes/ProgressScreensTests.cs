/*
 * Builds the progress windows with their recipe, reads one back from its written bundle per Load
 * call and checks the copy. The theory covers what the windows in the table share: layer, tween
 * group names, pictures and text IDs. The fact checks what is particular to the daily missions
 * present and the journey map, loading both in one test, which builds and writes the catalog
 * twice. ProvideManagers comes before Load in both.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.Animation;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

/// <summary>The progress screens as the content tool writes them, read back from their bundles.</summary>
public class ProgressScreensTests : BundleTest
{
    // Images that only catch taps, or are tinted cover, and draw no picture.
    private static readonly string[] PlainImages = { "Dim", "Viewport", "Mist", "JourneyRewardItem" };

    private GameObject Load(string windowID)
    {
        var catalog = new ContentCatalog();
        new ProgressScreensRecipe().Build(catalog);
        var files = WriteAll(catalog);
        // A window ID without a written bundle throws at this lookup instead of giving a null
        // window later.
        var bundle = AssetBundle.LoadFromFile(files[ContentCatalog.BundleIdOf("android", StandardPopupsRecipe.BundlePath(windowID))])!;
        var copy = Object.Instantiate(bundle.LoadAsset<GameObject>(bundle.GetAllAssetNames()[0])!);
        copy.name = windowID;
        return copy;
    }

    public static TheoryData<string, Type, CoreWindowManager.UILayer> Windows => new()
    {
        { UI_Window_DailyMissions.WindowID, typeof(UI_Window_DailyMissions), CoreWindowManager.UILayer.Window },
        { UI_Window_Achievements.WindowID, typeof(UI_Window_Achievements), CoreWindowManager.UILayer.Window },
        { UI_Window_JourneyMap.WindowID, typeof(UI_Window_JourneyMap), CoreWindowManager.UILayer.Window },
        { UI_Window_JourneyInfo.WindowID, typeof(UI_Window_JourneyInfo), CoreWindowManager.UILayer.Popup },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Each_bundle_holds_its_window_on_its_layer_with_own_tween_groups_and_a_picture_on_every_image(string windowID, Type type, CoreWindowManager.UILayer layer)
    {
        ProvideManagers(typeof(WindowManager));
        var copy = Load(windowID);
        var window = (UI_Window)copy.GetComponent(type)!;
        Assert.Equal(layer, window.UILayer);
        // The group names are derived from the window ID, which keeps the tweens of two windows
        // apart when both are loaded.
        Assert.Equal((windowID + "_Open", windowID + "_Close"), (window.OpenTweenID, window.CloseTweenID));
        // Images are excused by object name, so a new image without a sprite must be added to
        // PlainImages or it fails here with its name.
        Assert.All(copy.GetComponentsInChildren<Image>(true).Where(i => !PlainImages.Contains(i.name)), i => Assert.True(i.sprite != null, i.name + " has no picture"));
        var ids = copy.GetComponentsInChildren<QFRichTextLabel>(true).Select(l => l.localizationDefID).Where(id => id != "").ToList();
        // At least one label must carry an ID, otherwise the membership check below would pass on
        // an empty list.
        Assert.NotEmpty(ids);
        Assert.All(ids, id => Assert.Contains(id, ProgressScreensRecipe.LabelTextIDs));
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void The_written_present_keeps_both_clips_and_the_map_its_pages_gift_template_and_links()
    {
        ProvideManagers(typeof(WindowManager));
        var missions = Load(UI_Window_DailyMissions.WindowID).GetComponent<UI_Window_DailyMissions>()!;
        var gift = missions._giftAnimation!;
        // The opening clip plays once and the bounce clip loops. 1.25 has an exact float value, so
        // comparing without a tolerance works.
        Assert.Equal((1.25f, false), (gift[UI_Window_DailyMissions.OpenClip]!.length, gift[UI_Window_DailyMissions.OpenClip]!.clip.isLooping));
        Assert.True(gift[UI_Window_DailyMissions.BounceClip]!.clip.isLooping);
        // The animation must sit on the very object the window holds as its present group, not on
        // a child of it.
        Assert.Same(missions._groupPresent, gift.gameObject);

        var map = Load(UI_Window_JourneyMap.WindowID).GetComponent<UI_Window_JourneyMap>()!;
        // Comparing the sequences checks the number of pages and their order as well as the
        // counts: recipe pages of 3 and 4 locations would need two map pages with 3 and 4, in that
        // order.
        Assert.Equal(ProgressScreensRecipe.PageLocations.Select(p => p.Length), map.MapPages.Select(p => p.LocationCount));
        Assert.All(map.MapPages, p => Assert.True(p._locationPin != null && p._rewardItemParent != null && p._mapTransitionEffect != null));
        // The gift template is stored switched off in its own right, not merely hidden by a
        // parent.
        Assert.False(map._rewardItemPrefab!.gameObject.activeSelf);
        // The distance is the page width with its sign turned, so a width of 1000 would need -1000
        // here. Changing the page size in the recipe moves both sides together.
        Assert.Equal(-ProgressScreensRecipe.PageSize.X, map._pageDistance);
        Assert.True(map._btnPrev != null && map._btnNext != null && map._alertPrev != null && map._alertNext != null && map._pageContent != null);
    }
}
