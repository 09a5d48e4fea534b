/*
 * Tests two tabs of the debug console window: the command line, with its stored history and its
 * output, and the button tab, which draws registered methods and fields as rows. History and
 * favourites live in PlayerPrefs, so the tests write the stored text before a panel loads it, or
 * read it back after a save. For the button tab they put entries into DebugConsole.ButtonMethods
 * or ButtonFields first and then click the popup, because the tree is built from those tables when
 * the window opens. Pressing a row changes the static fields of PanelTargets, which show whether
 * the method ran.
 */
using Critterfold.Engine.UI;
using QF.Debug;

namespace Critterfold.Tests.Devtools;

/// <summary>A static target for the button tab's rows.</summary>
public static class PanelTargets
{
    public static int given;
    public static bool flag;
    public static int number = 4;
    /// <summary>
    /// Adds instead of assigning, so an unwanted second call would show up in the total.
    /// </summary>
    public static void Give(int amount) => given += amount;
    /// <summary>
    /// Sets a value that differs from the 0 every test starts with, which proves that the button
    /// reached the method.
    /// </summary>
    public static void Poke() => given = -1;
    /// <summary>
    /// Has one parameter more than a row can take, so the tab must leave it out.
    /// </summary>
    public static void Pair(int a, int b) { }
    public static void SetFlag(bool on) => flag = on;
}

/// <summary>The command line and the button tab, made from the console template.</summary>
[Collection("Debug panel targets")]
public sealed class DebugPanelsTests : HostTest
{
    private readonly DebugConsoleWindow _window;

    public DebugPanelsTests()
    {
        PlayerPrefs.Open(null);
        TestScreen.Set(1280, 720);
        // Static fields outlive the test instance, so the values left by an earlier test are put
        // back here.
        PanelTargets.given = 0;
        PanelTargets.number = 4;
        var go = DebugConsoleKit.BuildWindow();
        go.SetActive(true);
        Host.Step(1);
        _window = go.GetComponent<DebugConsoleWindow>()!;
    }

    /// <summary>
    /// Looked up anew at each use; the true also finds the panel while its object is inactive.
    /// </summary>
    private DebugCommandPanel Command => _window.GetComponentInChildren<DebugCommandPanel>(true)!;
    private DebugButtonPanel Buttons => _window.GetComponentInChildren<DebugButtonPanel>(true)!;

    [Theory]
    [InlineData(null, "help")]
    [InlineData("", "help")]
    [InlineData("{not json", "help")]
    [InlineData("{\"commandList\":null}", "help")]
    [InlineData("{\"commandList\":[\"sysinfo\",\"help\"]}", "sysinfo,help")]
    public void The_history_is_read_when_the_command_line_opens_and_a_missing_or_broken_one_is_just_help(string? stored, string expected)
    {
        // A null row stores nothing and so covers the missing key. A history that can be read is
        // taken as it stands, without a help entry being added.
        if (stored != null) PlayerPrefs.SetString(DebugCommandPanel.COMMAND_HISTORY_KEY, stored);
        Command.OnOpen();
        Assert.Equal(expected, string.Join(",", Command._commandHistory.commandList));
    }

    [Fact]
    public void The_arrows_walk_the_history_from_the_newest_and_stop_at_both_ends()
    {
        PlayerPrefs.SetString(DebugCommandPanel.COMMAND_HISTORY_KEY, "{\"commandList\":[\"help\",\"sysinfo\"]}");
        var panel = Command;
        panel.OnOpen();
        var shown = new List<string>();
        // Runs one move and notes the text it leaves in the input field.
        void Step(Action a) { a(); shown.Add(panel._inputField!.text); }
        Step(panel.PreviousCommand);
        Step(panel.PreviousCommand);
        Step(panel.PreviousCommand);
        Step(panel.NextCommand);
        Step(panel.NextCommand);
        // The newest command is the last in the list. The third step back stays on "help" and the
        // second step forward stays on "sysinfo", so neither end wraps around or empties the
        // field.
        Assert.Equal(new[] { "sysinfo", "help", "help", "sysinfo", "sysinfo" }, shown);
    }

    [Fact]
    public void A_line_feed_stores_the_line_runs_nothing_and_the_history_survives_a_restart()
    {
        var panel = Command;
        panel.OnOpen();
        // The returned character is the one to insert, and '\0' inserts none. A line feed is thus
        // swallowed and submits the line instead; an empty line is not stored.
        Assert.Equal('a', panel.OnValidateCommand("", 0, 'a'));
        Assert.Equal('\0', panel.OnValidateCommand("removepet pip", 13, '\n'));
        Assert.Equal('\0', panel.OnValidateCommand("", 0, '\n'));
        // -1 means that no walk through the history is under way.
        Assert.Equal(-1, panel._historyIndex);
        Assert.Equal("", panel._inputField!.text);
        Assert.Equal("{\"commandList\":[\"help\",\"removepet pip\"]}", PlayerPrefs.GetString(DebugCommandPanel.COMMAND_HISTORY_KEY));
        Assert.Empty(panel._output!._lines);

        // An empty history takes the place of a restart, so the lines found after OnOpen can only
        // come from PlayerPrefs.
        panel._commandHistory = new();
        panel.OnOpen();
        Assert.Equal(new[] { "help", "removepet pip" }, panel._commandHistory.commandList);
    }

    [Fact]
    public void The_output_keeps_the_last_two_hundred_lines()
    {
        var output = Command._output!;
        output.Log("one\ntwo\n");
        Assert.Equal("one\ntwo\n", output._text!.text);
        for (int i = 0; i < 250; i++) output.Log("line " + i);
        Assert.Equal(200, output._lines.Count);
        Assert.Equal(("line 50", "line 249"), (output._lines[0], output._lines[^1]));
        output.ClearLog();
        Assert.Equal("", output._text.text);
    }

    /// <summary>
    /// Builds the entry directly, without DebugConsole's registration, so name and group are used
    /// exactly as given. The target is null because the methods are static. With close set, the
    /// window folds to its popup after the button has run.
    /// </summary>
    private static ConsoleMethodInfo Method(string name, string group, bool close = false)
    {
        var m = typeof(PanelTargets).GetMethod(name)!;
        return new ConsoleMethodInfo(m, m.GetParameters().Select(p => p.ParameterType).ToArray(), null, name, name, group, close);
    }

    [Fact]
    public void Favourites_load_from_their_stored_form_and_save_back_the_same()
    {
        // Each favourite is stored with a "|" in front, as its group followed directly by its
        // name: "Currency" and "Give Suns" give "CurrencyGive Suns".
        PlayerPrefs.SetString(DebugButtonPanel.DEBUG_BUTTON_PANEL_FAVORITES_KEY, "|CurrencyGive Suns|UI/MainHide Window");
        var panel = Buttons;
        panel.LoadFavorites();
        Assert.Equal(new[] { "CurrencyGive Suns", "UI/MainHide Window" }, panel._favorites);
        PlayerPrefs.DeleteKey(DebugButtonPanel.DEBUG_BUTTON_PANEL_FAVORITES_KEY);
        panel.SaveFavorites();
        Assert.Equal("|CurrencyGive Suns|UI/MainHide Window", PlayerPrefs.GetString(DebugButtonPanel.DEBUG_BUTTON_PANEL_FAVORITES_KEY));

        var give = Method("Give", "Currency");
        // Adding the same method twice keeps one entry. Removing looks at group and name together,
        // so Give in "Other" matches nothing and the count is 2 + 1 = 3.
        panel.AddFavorite(give);
        panel.AddFavorite(give);
        panel.RemoveFavorite(Method("Give", "Other"));
        Assert.Equal(3, panel._favorites.Count);
        Assert.Equal("CurrencyGive", panel._favorites[^1]);
        // Closing the tab stores them.
        panel.enabled = false;
        Assert.Equal("|CurrencyGive Suns|UI/MainHide Window|CurrencyGive", PlayerPrefs.GetString(DebugButtonPanel.DEBUG_BUTTON_PANEL_FAVORITES_KEY));
    }

    /// <summary>
    /// Writes each drawn group as its header and row texts. Only objects named "Text" count, and
    /// the header's own text is left out so it doesn't appear twice.
    /// </summary>
    private static string Views(DebugButtonPanel panel) => string.Join(" | ", panel._buttonGroups.Select(g =>
        g._headerText!.text + ":" + string.Join(",", g.GetComponentsInChildren<Text>(true)
            .Where(t => t != g._headerText && t.gameObject.name == "Text" && t.text.Length > 0).Select(t => t.text))));

    [Fact]
    public void The_tree_hangs_groups_under_root_links_into_them_and_goes_back()
    {
        Log.Expect("Error finding Sug Group System.String[]");
        // The test instance serves as the key, and the list must be in place before the popup is
        // clicked.
        DebugConsole.ButtonMethods[this] = new List<ConsoleMethodInfo>
        {
            Method("Poke", new DebugButtonAttribute("Poke", "/Tools").Group),
            Method("Give", "Currency"),
            Method("Pair", "Currency"),
        };
        var panel = Buttons;
        _window.DebugLogPopup!.Click();
        Host.Step(1);

        Assert.Equal(new[] { "root" }, panel._methodGroups.Select(g => g.Name));
        var general = panel._methodGroups[0].subGroups.Single(g => g.Name == "General");
        Assert.Equal("root/General/Tools", general.subGroups.Single().Path);
        // The two-parameter method gets no row anywhere.
        Assert.Single(panel._methodGroups[0].subGroups.Single(g => g.Name == "Currency").methods);
        // The scanned static field "Audio Paused" brings its own group.
        Assert.Equal("root:General,Currency,Audio | favorites:", Views(panel));

        panel._buttonGroups[0].GetComponentsInChildren<DebugButton_Link>(true).First(l => l._path == "root/General").OnButtonClicked();
        // Following a link replaces the whole view, so the favourites group is no longer drawn
        // beside it.
        Assert.Equal("General:Tools", Views(panel));
        panel._buttonGroups[0].GetComponentInChildren<DebugButton_Link>(true)!.OnButtonClicked();
        Assert.Equal("Tools:Poke", Views(panel));
        panel._buttonGroups[0].GetComponentInChildren<DebugButton_Simple>(true)!.OnButtonClicked();
        Assert.Equal(-1, PanelTargets.given);

        // Each step back drops the last part of the path: root/General/Tools, root/General, root.
        // A further step at the root changes nothing.
        panel.BtnClicked_Back();
        Assert.Equal("root/General", panel._currentPath);
        panel.BtnClicked_Back();
        panel.BtnClicked_Back();
        Assert.Equal("root", panel._currentPath);
        // Null comes back both for an unknown child and for a path whose first name isn't this
        // group's own.
        Assert.Null(panel._methodGroups[0].GetSubGroup(new[] { "root", "Nope" }, 0, false));
        Assert.Null(panel._methodGroups[0].GetSubGroup(new[] { "Elsewhere" }, 0, false));
        Assert.Contains("Error finding Sug Group ", Log.Messages.Last());
    }

    [Fact]
    public void A_parameter_row_converts_its_text_and_reports_what_it_cannot_convert()
    {
        Log.Expect("Couldn't parse lots to Int32");
        DebugConsole.ButtonMethods[this] = new List<ConsoleMethodInfo> { Method("Give", "Currency", close: true) };
        var panel = Buttons;
        _window.DebugLogPopup!.Click();
        Host.Step(1);
        panel.DrawButtonGroups("root/Currency");
        var row = panel._buttonGroups[0].GetComponentInChildren<DebugButton_WParam>(true)!;
        // The parameter's type sets both the hint and the kind of input the field accepts.
        Assert.Equal(("Integer", InputField.ContentType.IntegerNumber), (row._placeholderText!.text, row._paramText!.contentType));

        // Spaces around the number are ignored. As the method was made with close set, running it
        // also folds the window.
        row._paramText.text = " 25 ";
        row.OnButtonClicked();
        Assert.Equal(25, PanelTargets.given);
        Assert.True(_window.IsInPopupMode);

        // The integer setting is lifted so that letters can reach the converter. The total staying
        // at 25 shows that the method isn't called when the conversion fails.
        row._paramText.contentType = InputField.ContentType.Standard;
        row._paramText.text = "lots";
        row.OnButtonClicked();
        Assert.Equal(25, PanelTargets.given);
        Assert.Contains("Couldn't parse lots to Int32", Log.Messages);
    }

    [Fact]
    public void A_field_row_shows_the_live_value_and_writes_typed_text_through_its_converter()
    {
        Log.Expect("Couldn't parse twelve to Int32");
        // The target is null because the field is static; the last argument leaves it writable.
        var field = new ConsoleFieldInfo(typeof(PanelTargets).GetField("number")!, null, "number", "Numbers", false);
        DebugConsole.ButtonFields[this] = new List<ConsoleFieldInfo> { field };
        var panel = Buttons;
        _window.DebugLogPopup!.Click();
        Host.Step(1);
        panel.DrawButtonGroups("root/Numbers");
        var row = panel._buttonGroups[0].GetComponentInChildren<DebugButton_Field>(true)!;
        Assert.Equal(("number:", "4"), (row._fieldName!.text, row._fieldValueHint!.text));

        // The typed text is trimmed and converted before it is stored. After a frame the hint
        // shows the new value and the input field is empty.
        row.BtnClicked_SetValue(" 12 ");
        Host.Step(1);
        Assert.Equal((12, "12", ""), (PanelTargets.number, row._fieldValueHint.text, row._fieldValueInput!.text));
        // Text that can't be converted is logged and leaves the field at 12.
        row.BtnClicked_SetValue("twelve");
        Assert.Equal(12, PanelTargets.number);
        Assert.Contains("Couldn't parse twelve to Int32", Log.Messages);
    }
}
