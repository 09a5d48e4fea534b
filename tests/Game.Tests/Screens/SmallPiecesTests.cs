/*
 * Covers two small UI parts without loading a window: the version label, which writes its text on
 * the first step, and the tab record, which fades its page in and locks its button. Each test
 * builds the few objects it needs by hand.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.UI;
using Critterfold.Tests.UI;

namespace Critterfold.Tests.Screens;

/// <summary>The version label and the tab record.</summary>
public sealed class SmallPiecesTests : WindowFixture
{
    [Theory]
    [InlineData(ServerTier.PROD, "1.2(45)")]
    [InlineData(ServerTier.STAGE, "STAGE - 1.2(45)")]
    [InlineData(ServerTier.DEV, "DEV - 1.2(45)")]
    public void The_version_label_shows_the_tier_except_on_production(ServerTier tier, string expected)
    {
        // The settings are shared, so they must be filled before the first step reads them.
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance!;
        (settings.serverTier, settings.version, settings.currentBuildNumber) = (tier, "1.2", "45");
        var holder = new GameObject("Version");
        var label = new GameObject("Text").AddComponent<QFRichTextLabel>();
        label.transform.SetParent(holder.transform, false);
        var version = holder.AddComponent<UI_VersionNumber>();
        Assert.False(label.enabled);
        Host.Step();
        // After writing the text the version component switches itself off.
        Assert.Equal((expected, true, false), (label.text, label.enabled, version.enabled));
    }

    private static (UI_TabGroup Tab, CanvasGroup Content, QFButton Button) Tab()
    {
        var content = new GameObject("Page").AddComponent<CanvasGroup>();
        // The page starts hidden, so that showing it is the tab's doing.
        content.gameObject.SetActive(false);
        var button = new GameObject("TabButton").AddComponent<QFButton>();
        var tab = new UI_TabGroup { _contentGroup = content, _tabButton = button };
        return (tab, content, button);
    }

    [Fact]
    public void A_tab_shows_its_page_fading_in_locks_its_button_and_ignores_a_repeat()
    {
        var (tab, content, button) = Tab();
        UI_TabGroup? clicked = null;
        tab.Setup(t => clicked = t);
        button.onClick.Invoke();
        Assert.Same(tab, clicked);

        tab.SetAsActive(true);
        Assert.Equal((true, 0f, false, true), (content.gameObject.activeSelf, content.alpha, button.interactable, tab.IsActive));
        Host.Step(8);
        float midway = content.alpha;
        Assert.InRange(midway, 0.05f, 0.95f);
        // A repeat that restarted the fade would drop alpha back to 0, so it must still equal the
        // midway value.
        tab.SetAsActive(true);
        Assert.Equal(midway, content.alpha);
        Host.Step(20);
        Assert.Equal(1f, content.alpha);

        // Hiding takes effect at once, without a fade.
        tab.SetAsActive(false);
        Assert.Equal((false, true, false), (content.gameObject.activeSelf, button.interactable, tab.IsActive));
    }
}
