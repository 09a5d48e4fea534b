/*
 * Takes a switch of the window kit from recipe to tap: it is built under a canvas, written to a
 * bundle, loaded, cloned and clicked with scripted input. The handler is bound by its method name,
 * and the panel on the clone's root records each value it receives. That list therefore shows both
 * that the binding outlived the writing and that one tap fires it once.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;

namespace Critterfold.Tests;

/// <summary>A settings-style window component with a handler for a switch.</summary>
public sealed class SwitchPanel : Behaviour
{
    public readonly List<bool> values = new();

    [UiHandler] public void ValueChanged_Music(bool on) => values.Add(on);
}

/// <summary>The window kit's switch as a recipe writes it: read back, flipped by a tap, telling its handler.</summary>
public class WindowKitSwitchTests : BundleTest
{
    [Fact]
    public void A_written_switch_slides_on_when_tapped_and_calls_its_bound_handler_with_the_value()
    {
        var catalog = new ContentCatalog();
        var root = TemplateObjects.CreateRect("Panel");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        var panel = root.AddComponent<SwitchPanel>();
        WindowKit.Switch(root.transform, new UiArt(), "Music", panel, nameof(SwitchPanel.ValueChanged_Music));
        var b = catalog.Bundle("UI/Test/Switch");
        b.AddTemplate(b.AssetName("switch.prefab"), root, "test");
        var bundle = AssetBundle.LoadFromFile(WriteAll(catalog)[b.Id])!;
        var copy = Object.Instantiate(bundle.LoadAsset<GameObject>(b.AssetName("switch.prefab"))!);

        var input = new ScriptedInput();
        Input.source = input;
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var toggle = copy.GetComponentInChildren<QFToggleSlider>()!;
        // Two frames pass before the resting state is read: handle anchored at 0, the off colour,
        // the mark faded out.
        Host.Step(2);
        Assert.Equal((0f, WindowKit.SwitchOff), (toggle.m_HandleRect!.anchorMin.X, toggle.m_ContentGraphic!.color));
        Assert.Equal(0f, toggle.graphic!.crossFadeAlpha);

        input.Click(new Vector2(Screen.width / 2f, Screen.height / 2f));
        // Half a second covers both the click and the slide, so the handle is read at the end of
        // its travel.
        Host.StepSeconds(0.5f);
        Assert.Equal(new[] { true }, copy.GetComponent<SwitchPanel>()!.values);
        Assert.Equal((1f, 1f, Rounded(WindowKit.SwitchOn)), (toggle.m_HandleRect.anchorMin.X, toggle.m_HandleRect.anchorMax.X, Rounded(toggle.m_ContentGraphic.color)));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Blended colours can end a rounding error away from the target; four decimals make 0.99999
    /// equal to 1.
    /// </summary>
    private static (float, float, float, float) Rounded(Color c) => (MathF.Round(c.r, 4), MathF.Round(c.g, 4), MathF.Round(c.b, 4), MathF.Round(c.a, 4));
}
