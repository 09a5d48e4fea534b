/*
 * Builds the stock popups, loading scrim and reward windows, reads a window back from its written
 * bundle and drives it as a player would. The interactive tests follow one path: ProvideManagers,
 * Load, Open, Setup where the popup takes texts and a callback, then a run of Host steps before
 * anything is checked or tapped. Buttons are pressed through OnSubmit, so the tests go through the
 * bindings stored in the template. The last test needs no window and compares the output of two
 * builds.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.Tweening;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

/// <summary>The stock popup templates as the content tool writes them, read back from their bundles and tapped.</summary>
public class StandardPopupsTests : BundleTest
{
    /// <summary>
    /// Null until Load has run; each Load replaces it with the files it has just written.
    /// </summary>
    private Dictionary<string, string> _files = null!;

    private GameObject Load(string windowID)
    {
        // Three recipes fill one catalog before a single write, so Load can serve any window in
        // the table below.
        var catalog = new ContentCatalog();
        new StandardPopupsRecipe().Build(catalog);
        new LoadingScrimRecipe().Build(catalog);
        new RewardWindowsRecipe().Build(catalog);
        _files = WriteAll(catalog);
        var id = ContentCatalog.BundleIdOf("android", StandardPopupsRecipe.BundlePath(windowID));
        var bundle = AssetBundle.LoadFromFile(_files[id])!;
        var template = bundle.LoadAsset<GameObject>(bundle.GetAllAssetNames()[0])!;
        var copy = Object.Instantiate(template);
        copy.name = windowID;
        return copy;
    }

    /// <summary>
    /// The key video window reuses the yes/no class under an ID of its own, so the ID, not the
    /// class, tells two templates apart.
    /// </summary>
    public static TheoryData<string, Type> Windows => new()
    {
        { CoreWindowManager.OkPopupID, typeof(UI_Window_OkPopup) },
        { CoreWindowManager.YesNoPopupID, typeof(UI_Window_YesNoPopup) },
        { nameof(UI_Window_Info), typeof(UI_Window_Info) },
        { UI_Window.KeyVideoInfoWindowID, typeof(UI_Window_YesNoPopup) },
        { UI_Window_LoadingScrim.WindowID, typeof(UI_Window_LoadingScrim) },
        { nameof(UI_Window_ObjectiveNotification), typeof(UI_Window_ObjectiveNotification) },
        { nameof(UI_Window_Gift), typeof(UI_Window_Gift) },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Each_popup_bundle_holds_its_window_on_the_popup_layer_with_its_own_tween_groups_and_sprites(string windowID, Type windowType)
    {
        ProvideManagers(typeof(WindowManager));
        var copy = Load(windowID);
        var window = (UI_Window)copy.GetComponent(windowType)!;
        Host.Step();

        Assert.Equal(CoreWindowManager.UILayer.Popup, window.UILayer);
        Assert.Equal((windowID + "_Open", windowID + "_Close"), (window.OpenTweenID, window.CloseTweenID));
        // The names alone prove little, so the tween manager must also hold tweens under both IDs
        // once the copy has been stepped.
        Assert.NotEmpty(TweenManager.TweensById(window.OpenTweenID));
        Assert.NotEmpty(TweenManager.TweensById(window.CloseTweenID));
        Assert.NotNull(window.canvas);
        Assert.NotNull(window.Raycaster);
        // A gift's pictures arrive when the window is set up.
        Assert.All(copy.GetComponentsInChildren<Image>(true).Where(i => i.name != "Dim" && i.name != "Blocker" && i is not QFImage), i => Assert.NotNull(i.sprite));
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void The_ok_button_of_the_written_popup_runs_the_callback_and_closes_it()
    {
        ProvideManagers(typeof(WindowManager));
        var popup = Load(CoreWindowManager.OkPopupID).GetComponent<UI_Window_OkPopup>()!;
        int oks = 0;
        popup.Open(false, false);
        popup.Setup("", "Written", "", () => oks++);
        // Gives the opening time to finish before the state, texts and measured width are read.
        Host.Step(30);
        Assert.True(popup.IsOpen);
        // The title and button text were passed as empty strings, so Notice and OK are the
        // defaults the popup falls back to; the message is shown as given.
        Assert.Equal(("Notice", "Written", "OK"), (popup._titleText!.text, popup._messageText!.text, popup._okBtnText!.text));
        // The body width came from the buckets by the measured height.
        Assert.Contains(StandardPopupsRecipe.OkBuckets, b => b.width == popup._body!.rect.width);

        // One submit must run the callback once and start the close. No step follows, so the popup
        // is checked while closing, not once it is gone.
        popup.GetComponentInChildren<QFButton>()!.OnSubmit(null!);
        Assert.Equal(1, oks);
        Assert.True(popup.IsClosing);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Theory]
    [InlineData("Yes", true)]
    [InlineData("No", false)]
    public void The_written_yes_and_no_buttons_answer_as_named(string button, bool answer)
    {
        ProvideManagers(typeof(WindowManager));
        var popup = Load(UI_Window.KeyVideoInfoWindowID).GetComponent<UI_Window_YesNoPopup>()!;
        var answers = new List<bool>();
        popup.Open(false, false);
        popup.Setup("Need a key?", "Watch?", "", "", answers.Add);
        Host.Step(30);

        // Picks the button by object name, and Single fails if that name is missing or used twice
        // among the active buttons.
        popup.GetComponentsInChildren<QFButton>().Single(b => b.name == button).OnSubmit(null!);
        // Comparing whole lists also checks the count: a tap on Yes must leave exactly one entry,
        // true, so a handler that answered twice would fail.
        Assert.Equal(new[] { answer }, answers);
        Assert.True(popup.canvas!.overrideSorting);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    [Fact]
    public void The_written_scrim_dims_the_screen_takes_every_tap_and_turns_its_spinner()
    {
        ProvideManagers(typeof(WindowManager));
        var copy = Load(UI_Window_LoadingScrim.WindowID);
        var scrim = copy.GetComponent<UI_Window_LoadingScrim>()!;
        scrim.Open(false, false);
        Host.Step(30);
        Assert.True(scrim.IsOpen);
        var dim = copy.GetComponentsInChildren<Image>(true).Single(i => i.name == "Dim");
        Assert.True(dim.raycastTarget);
        // Anchors from (0, 0) to (1, 1) tie the dim image to all four edges of its parent, so it
        // grows with the screen.
        Assert.Equal((Vector2.Zero, Vector2.One), (((RectTransform)dim.transform).anchorMin, ((RectTransform)dim.transform).anchorMax));
        var spinner = copy.GetComponentInChildren<UI_SpinnerTurn>()!;
        var before = spinner.transform.localRotation;
        // The rotation is noted before these steps and compared after, so a spinner that stands
        // still fails.
        Host.Step(12);
        Assert.NotEqual(before, spinner.transform.localRotation);
        // It puts nothing on the back-key stack: the wait ends only when its opener closes it.
        Assert.Equal(0, BackButtonHandler.Count);
        Assert.Empty(Log.OfType(LogType.Error));
    }

    /// <summary>
    /// Output must depend on nothing but the recipe. A time stamp, a random ID or an unordered
    /// collection written into a bundle could make the two builds differ.
    /// </summary>
    [Fact]
    public void The_recipe_writes_the_same_bytes_every_time()
    {
        var a = new ContentCatalog();
        new StandardPopupsRecipe().Build(a);
        var b = new ContentCatalog();
        new StandardPopupsRecipe().Build(b);
        // The files are compared in build order, so the same bundles in another order fail as
        // well.
        Assert.Equal(a.Build().Select(f => f.Bytes), b.Build().Select(f => f.Bytes));
    }
}
