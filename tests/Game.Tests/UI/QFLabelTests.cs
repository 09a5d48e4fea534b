/*
 * Creates labels from templates and compares their text and their localized flag around the
 * loading of the main core. Label builds a configured template and returns a copy of it. The first
 * fact makes the labels before the core starts and sees them wait; the second starts the core
 * first, so that each label is settled within two frames.
 */
using Critterfold.ContentBuild.Bundles;
using Critterfold.Engine.UI;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.UI;

/// <summary>The game's labels fill themselves from the texts once the main core has loaded.</summary>
public sealed class QFLabelTests : LoadingFixture
{
    /// <summary>
    /// The IDs and the text are set on the template, so the copy has them from its first frame. T
    /// is only known to be a Component, so the text is set per label type, and a type not listed
    /// here would keep its own.
    /// </summary>
    private static T Label<T>(string text, Action<T> configure) where T : Component
    {
        var go = TemplateObjects.CreateRect("Label");
        var label = go.AddComponent<T>();
        configure(label);
        switch (label)
        {
            case QFRichTextLabel r: r.text = text; break;
            case QFText t: t.text = text; break;
        }
        Object.DontDestroyOnLoad(go);
        return Object.Instantiate(go).GetComponent<T>()!;
    }

    [Fact]
    public void Labels_wait_for_the_core_then_take_the_system_or_the_player_text_and_labels_without_an_id_stay()
    {
        var player = Label<QFRichTextLabel>("placeholder", l => l.localizationDefID = TestCharts.PlayerTextID);
        // Both IDs are filled in, so useSystemLocalization alone decides that the system text
        // wins.
        var system = Label<QFRichTextLabel>("placeholder", l => { l.systemLocalizationDefID = TestCharts.SystemTextID; l.localizationDefID = TestCharts.PlayerTextID; l.useSystemLocalization = true; });
        // An ID of "-1" and an empty one both count as having none: the text stays and
        // hasBeenLocalized remains false.
        var none = Label<QFRichTextLabel>("kept", l => { l.localizationDefID = "-1"; l.systemLocalizationDefID = ""; });
        var plain = Label<QFText>("placeholder", l => l.localizationDefID = TestCharts.PlayerTextID);
        // Starting the core also loads a level, and the labels have to survive that to be checked
        // afterwards.
        Object.DontDestroyOnLoad(player.gameObject);
        Object.DontDestroyOnLoad(system.gameObject);
        Object.DontDestroyOnLoad(none.gameObject);
        Object.DontDestroyOnLoad(plain.gameObject);
        Host.Step(3);
        Assert.Equal(("placeholder", "placeholder", "placeholder"), (player.text, system.text, plain.text));

        StartMainCoreAndFirstLevel();
        Host.Step(2);
        Assert.Equal((TestCharts.PlayerText, TestCharts.SystemText, "kept", TestCharts.PlayerText), (player.text, system.text, none.text, plain.text));
        Assert.Equal((true, true, false, true), (player.hasBeenLocalized, system.hasBeenLocalized, none.hasBeenLocalized, plain.hasBeenLocalized));
    }

    [Fact]
    public void With_the_debug_setting_an_unlocalized_label_is_marked_unless_it_holds_a_number()
    {
        // The core comes first because the settings manager used next is reached through its
        // instance.
        StartMainCoreAndFirstLevel();
        GlobalSettingsManager.instance!.showUnlocalizedLabels = true;
        var word = Label<QFRichTextLabel>("Hello", l => l.showUnlocalized = true);
        var number = Label<QFRichTextLabel>("12 points", l => l.showUnlocalized = true);
        var quiet = Label<QFText>("Hello", l => l.showUnlocalized = false);
        Host.Step(2);
        // Marking takes both the global setting and the label's own flag; the quiet label lacks
        // the second and the one made later lacks the first. The marker replaces the text, it is
        // not put in front of it.
        Assert.Equal(("UNLOCALIZED: P", "12 points", "Hello"), (word.text, number.text, quiet.text));
        // A text holding a number counts as done, unlike a label without an ID in the other fact.
        Assert.True(number.hasBeenLocalized);

        GlobalSettingsManager.instance.showUnlocalizedLabels = false;
        var off = Label<QFRichTextLabel>("Hello", l => l.showUnlocalized = true);
        Host.Step(2);
        Assert.Equal("Hello", off.text);
    }
}
