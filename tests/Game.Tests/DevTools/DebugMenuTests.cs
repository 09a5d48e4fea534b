/*
 * Tests the debug menu, whose static calls record instructions that the menu turns into UI when a
 * frame runs. A call such as Text or BeginSection goes to DebugMenu.Instance and adds an
 * instruction to the current tab; begin calls also open a group, which the matching end call
 * closes. The tests therefore make the menu first, record, run a frame with Host.Step and then
 * read the labels or controls under content. Changes made later, such as a removal, reach the UI
 * in the same way on the next frame.
 */
using Critterfold.Engine.UI;
using QF.Debug;

namespace Critterfold.Tests.Devtools;

/// <summary>The debug menu: instruction stacks, identifiers, removal, tabs, rebuilds and bindings.</summary>
public sealed class DebugMenuTests : HostTest
{
    /// <summary>
    /// The static calls need this component in the scene. The templates are handed over before any
    /// frame runs, since the menu builds its controls from them.
    /// </summary>
    private static DebugMenu Scene()
    {
        var go = new GameObject("DebugMenu", typeof(RectTransform));
        var menu = go.AddComponent<DebugMenu>();
        DebugConsoleKit.MenuTemplates(menu);
        return menu;
    }

    /// <summary>
    /// Writes each instruction as action:id/parent, with "-" for null, so "4:id1/-" is action 4
    /// with identifier id1 and no parent.
    /// </summary>
    private static string Shape(DebugMenu menu) =>
        string.Join(" ", menu.instructions.Select(i => i.action + ":" + (i.id ?? "-") + "/" + (i.parentId ?? "-")));

    /// <summary>
    /// Takes inactive objects too, so the labels inside a folded group are listed as well; empty
    /// texts are left out.
    /// </summary>
    private static List<string> Labels(GameObject root) =>
        root.GetComponentsInChildren<Text>(true).Select(t => t.text).Where(t => t.Length > 0).ToList();

    [Fact]
    public void Begin_instructions_get_numbered_identifiers_and_ends_carry_the_group_they_close()
    {
        var menu = Scene();
        DebugMenu.BeginSection("Cheats");
        DebugMenu.BeginCollapse("More");
        DebugMenu.Button("Go", null);
        DebugMenu.EndCollapse();
        DebugMenu.EndSection();
        DebugMenu.BeginHorizontal("row");
        DebugMenu.EndHorizontal();
        // An end with nothing open is dropped.
        DebugMenu.EndVertical();

        Assert.Same(menu, DebugMenu.Instance);
        // The section takes id1 and the collapse inside it id2, so the button has id2 as its
        // parent. Each end names the group it closes, and a group given its own name, like "row",
        // keeps it.
        Assert.Equal("4:id1/- 6:id2/id1 1:-/id2 7:-/id2 5:-/id1 2:row/- 3:-/row", Shape(menu));
        Assert.Empty(menu.parentIDs);
        Assert.All(menu.instructions.Where(i => i.action != DMInstruction.CREATE), i => Assert.True(i.isParent));
    }

    [Fact]
    public void Removing_a_group_takes_everything_up_to_its_end_and_the_tab_rebuilds_without_it()
    {
        var menu = Scene();
        DebugMenu.Text("Before");
        DebugMenu.BeginSection("Cheats");
        DebugMenu.BeginCollapse("More", true);
        DebugMenu.Button("Inner", null, "inner");
        DebugMenu.EndCollapse();
        DebugMenu.EndSection();
        DebugMenu.Text("After");
        Host.Step(1);
        Assert.Equal(new[] { "Before", "Cheats", "More", "Inner", "After" }, Labels(menu.content!));

        DebugMenu.Remove("nothing-of-that-name");
        // id1 is the number the unnamed section received. Removal takes the section's begin,
        // everything nested in it and its end: 5 of the 7 instructions, which leaves the two
        // texts.
        DebugMenu.Remove("id1");
        // Removing only marks the menu as out of date; the old controls are replaced in the next
        // frame.
        Assert.True(menu.invalidated);
        Host.Step(1);
        Assert.Equal(new[] { "Before", "After" }, Labels(menu.content!));
        Assert.DoesNotContain(menu.identifiables, p => p.instruction.id is "id2" or "inner");
        Assert.Equal(2, menu.instructions.Count);
    }

    [Fact]
    public void A_new_tab_does_not_become_current_until_switched_and_a_missing_tab_is_ignored()
    {
        var menu = Scene();
        DebugMenu.CreateTab("Cheats");
        DebugMenu.Button("On default", null);
        // Only tabs 0 and 1 exist, so this request leaves the current tab at 0.
        DebugMenu.NavigateToTab(2);
        Assert.Equal(0, menu.tabIndex);
        DebugMenu.NavigateToTab(1);
        DebugMenu.Button("On cheats", null);
        Host.Step(1);

        Assert.Equal(new[] { "On default" }, menu.tabInstructionMap[0].Select(i => i.text));
        Assert.Equal(new[] { "On cheats" }, menu.tabInstructionMap[1].Select(i => i.text));
        Assert.Equal(new[] { "On cheats" }, Labels(menu.content!));
        Assert.False(menu.tabPanels[0].activeSelf);
        Assert.Equal(new[] { DebugConsoleKit.ControlBack, DebugConsoleKit.Pressed }, menu.tabButtons.Select(b => b.GetComponent<Image>()!.color));

        // The tab button fades the tabs out and back in game time.
        menu.tabButtons[0].GetComponent<DebugTabButtonController>()!.Clicked();
        Host.Step(1);
        var group = menu.tabsHolder!.GetComponent<CanvasGroup>()!;
        Assert.Equal((0, 0f), (menu.tabIndex, group.alpha));
        Host.StepSeconds(0.3f);
        Assert.Equal(1f, group.alpha);
    }

    [Fact]
    public void The_builder_replays_its_recording_in_order()
    {
        var menu = Scene();
        int clicks = 0;
        // The order of the chain matters: the button follows SwitchTab(1), so it lands on the
        // second tab and the first stays empty.
        DebugMenuBuilder.Begin().Tab("Second").SwitchTab(1).Button("Press", () => clicks++).Complete();
        Host.Step(1);

        Assert.Equal(2, menu.tabPanels.Count);
        Assert.Empty(menu.tabInstructionMap[0]);
        var button = Assert.Single(menu.content!.GetComponentsInChildren<DebugButtonController>(true));
        button.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Bindings_follow_their_getters_every_frame_and_user_changes_reach_the_setters()
    {
        var menu = Scene();
        bool flag = true;
        var received = new List<bool>();
        string name = "Pip", typed = "";
        int frame = 0;
        DebugMenu.Toggle("Flag", () => flag, v => { received.Add(v); flag = v; });
        DebugMenu.Text(null, () => "frame " + frame);
        DebugMenu.Input(() => name, v => typed = v);
        DebugMenu.BeginCollapse("Fold");
        DebugMenu.EndCollapse();
        Host.Step(1);

        // The collapse brings a toggle of its own, so the wanted one is picked by its label.
        var toggle = menu.content!.GetComponentsInChildren<Toggle>(true).First(t => t.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text == "Flag");
        Assert.True(toggle.isOn);
        // Assigning isOn raises the change event, which calls the setter at once. The getter then
        // returns false as well, so the next frame's reading agrees with the control.
        toggle.isOn = false;
        Assert.False(flag);
        frame = 7;
        Host.Step(1);
        Assert.Contains("frame 7", Labels(menu.content!));
        Assert.Equal("Pip", menu.content!.GetComponentInChildren<InputField>()!.text);
        // The setter receives the new text without a frame in between.
        menu.content!.GetComponentInChildren<InputField>()!.text = "Bo";
        Assert.Equal("Bo", typed);

        // A collapse begins folded; its content is looked at again after a frame has followed the
        // toggle.
        var fold = menu.collapsePairs.Single();
        Assert.False(fold.content!.activeSelf);
        fold.toggle!.isOn = true;
        Host.Step(1);
        Assert.True(fold.content.activeSelf);
        Assert.Contains(false, received);
    }

    [Fact]
    public void Without_a_menu_in_the_scene_the_operations_log_and_do_nothing()
    {
        // No menu is made here, so the call finds no instance, logs the line and returns without
        // throwing.
        Log.Expect("There needs to be an active DebugMenu script on a GameObject in the scene.");
        DebugMenu.Button("Nowhere", null);
        Assert.Null(DebugMenu.Instance);
        Assert.Contains(DebugMenu.MissingMenuLine, Log.Messages);
    }
}
