using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

/// <summary>The certificate card laid out on a screen: the name above the body, the portrait beside a facts column wide enough for its lines.</summary>
public class CertificateLayoutTests : BundleTest
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void The_facts_sit_beside_the_portrait_below_the_name(int inWidth, int inHeight)
    {
        // The card is laid out alone, without the window manager of a scene.
        Log.Expect("has null Manager with name: WindowManager");
        Screen.SetSize(inWidth, inHeight);
        var screen = ScreenLayout.Layer();
        var window = ScreenLayout.Attach(ResultsWindowsRecipe.Template(nameof(UI_Window_PimboCertificate)), screen).GetComponent<UI_Window_PimboCertificate>()!;
        window.Open(false, true);
        Assert.True(Host.StepUntil(() => window.IsOpen, 120));
        Host.Step(5);

        var name = ScreenLayout.WorldRect(window._nameText!.rectTransform);
        var photo = ScreenLayout.WorldRect((RectTransform)window._petIcon!.transform.parent!);
        var facts = ScreenLayout.WorldRect((RectTransform)window._bioText!.transform.parent!);
        var bio = ScreenLayout.WorldRect(window._bioText.rectTransform);
        // Screen rects grow upwards: the body starts below the name's bottom edge.
        Assert.True(photo.yMax <= name.yMin + 1f, "the portrait " + photo + " reaches into the name " + name);
        Assert.True(facts.yMax <= name.yMin + 1f, "the facts " + facts + " reach into the name " + name);
        Assert.True(facts.xMin >= photo.xMax, "the facts " + facts + " overlap the portrait " + photo);
        // The biography has room for a sentence to a line, not a word: its column is wider than the portrait.
        Assert.True(facts.width > photo.width && bio.width > 0.9f * facts.width, "the biography is " + bio.width + " wide beside a portrait of " + photo.width);
    }
}
