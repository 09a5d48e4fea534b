/*
 * Turns calls such as Button or BeginSection into instructions and builds UI controls from them.
 * The static methods go through Instance, which runs Setup on first use, and end in Add, which
 * appends to the current tab's list and sets invalidated; the next Update then calls Rebuild and
 * polls the getters. The fields instructions, content and panel refer to the current tab, so
 * SwitchTab decides where later calls land. Begin calls need matching End calls, tracked in
 * parentIDs. DebugMenuBuilder records the same calls and replays them through the static methods.
 */
using System.Collections;
using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>
/// A menu of developer controls built from instruction lists, one per tab: the current tab's
/// controls are rebuilt from its list whenever the list changes, and their bindings are polled
/// every frame.
/// </summary>
public class DebugMenu : Behaviour
{
    public const string MissingMenuLine = "There needs to be an active DebugMenu script on a GameObject in the scene.";

    /// <summary>
    /// The pair classes tie a built control to its callbacks. Rebuild fills their lists and Update
    /// reads them, so they describe just the controls that exist now.
    /// </summary>
    public sealed class TextPair { public Text? text; public Func<string>? getter; }
    public sealed class InputPair { public InputField? input; public Func<string>? getter; public Action<string>? setter; }
    public sealed class TogglePair { public Toggle? toggle; public Func<bool>? getter; public Action<bool>? setter; }
    public sealed class CollapsePair { public GameObject? content; public Toggle? toggle; }
    /// <summary>
    /// Remembers the list that holds the instruction, so RemoveElement can take it out of a tab
    /// that is not the current one.
    /// </summary>
    public sealed class InstructionPair { public DMInstruction instruction = null!; public List<DMInstruction> parentList = null!; }

    public GameObject? canvasPrefab, scrollViewPrefab, eventSystem;
    public GameObject? panelPrefab, tabsHolderPrefab, sectionPanelPrefab, collapseGroupPrefab;
    public GameObject? buttonPrefab, inputPrefab, togglePrefab, textPrefab, tabBarPrefab, tabButtonPrefab;

    public GameObject? panel;
    public GameObject? scrollView;
    public GameObject? content;
    public GameObject? tabBar, tabsHolder;
    /// <summary>
    /// tabButtons, tabPanels and tabInstructionMap run in parallel: one index means the same tab in
    /// each, and CreateTabPanel adds to the three together.
    /// </summary>
    public List<GameObject> tabButtons = new();
    public List<GameObject> tabPanels = new();
    /// <summary>
    /// After SwitchTab this is the same object as the current tab's list in tabInstructionMap, not
    /// a copy, so additions are still there when the tab is shown again.
    /// </summary>
    public List<DMInstruction> instructions = new();
    public List<List<DMInstruction>> tabInstructionMap = new();
    public List<TextPair> textPairs = new();
    public List<TogglePair> togglePairs = new();
    public List<InputPair> inputPairs = new();
    public List<CollapsePair> collapsePairs = new();
    /// <summary>
    /// Registers the instructions that have an id, across the tabs, so that they can be removed by
    /// it.
    /// </summary>
    public List<InstructionPair> identifiables = new();
    /// <summary>
    /// A stack of the ids of groups begun and not yet ended, innermost last. It is shared by the
    /// tabs, so close open groups before switching.
    /// </summary>
    public List<string> parentIDs = new();
    public int tabIndex;
    public bool invalidated;
    public bool initialized;
    public int idCount;

    private sealed class HostStatics { public DebugMenu? debugMenu; }

    private static HostStatics HS => HostState.Get<HostStatics>();

    /// <summary>The scene's menu, set up the first time it is found.</summary>
    public static DebugMenu? Instance
    {
        get
        {
            // The stored menu is used while it is alive; after it is destroyed the scene is
            // searched again.
            var hs = HS;
            if (hs.debugMenu.IsAlive()) return hs.debugMenu;
            var found = FindObjectOfType<DebugMenu>();
            // A menu that is inactive or disabled counts as missing. The null result makes the
            // static operations do nothing beyond the logged error.
            if (found == null || !found.isActiveAndEnabled)
            {
                Dbg.LogError(MissingMenuLine);
                return null;
            }
            hs.debugMenu = found;
            found.Setup();
            return found;
        }
    }

    /// <summary>Does nothing; obtains the instance.</summary>
    public static void Poke() { }

    // ---------------------------------------------------------------- static operations

    public static void Button(string text, Action? onClick, string? id = null) =>
        Instance?.AddButton(text, onClick, id);

    public static void Text(string? text, Func<string>? getter = null, string? id = null) =>
        Instance?.AddText(text, getter, id);

    public static void Input(Func<string>? getter, Action<string>? setter, string? id = null) =>
        Instance?.AddInput(getter, setter, id);

    public static void Toggle(string? text, Func<bool>? getter, Action<bool>? setter, string? id = null) =>
        Instance?.AddToggle(text, getter, setter, id);

    /// <summary>
    /// A begin and its end share one instance method with a start flag. The end takes no id,
    /// because Add pairs it with the group opened last.
    /// </summary>
    public static void BeginSection(string? title, string? id = null) => Instance?.Section(true, title, id);
    public static void EndSection() => Instance?.Section(false, null, null);
    public static void BeginHorizontal(string? id = null) => Instance?.Group(true, DMInstruction.HORIZONTAL, id);
    public static void EndHorizontal() => Instance?.Group(false, DMInstruction.HORIZONTAL, null);
    public static void BeginVertical(string? id = null) => Instance?.Group(true, DMInstruction.VERTICAL, id);
    public static void EndVertical() => Instance?.Group(false, DMInstruction.VERTICAL, null);
    public static void BeginCollapse(string? title, bool startOpen = false, string? id = null) => Instance?.Collapse(true, title, startOpen, id);
    public static void EndCollapse() => Instance?.Collapse(false, null, false, null);
    public static void CreateTab(string tabName) => Instance?.CreateTabPanel(tabName);
    /// <summary>
    /// Switches at once, while ChangeTab runs the same switch inside a coroutine and then fades the
    /// tabs in.
    /// </summary>
    public static void NavigateToTab(int tabIndex) => Instance?.SwitchTab(tabIndex);
    public static void ChangeTab(int tabIndex) => Instance?.TabChange(tabIndex);
    public static void Remove(string id) => Instance?.RemoveElement(id);

    // ---------------------------------------------------------------- instance operations

    public void AddButton(string text, Action? onClick, string? id) => Add(new DMInstruction
    { action = DMInstruction.CREATE, type = DMInstruction.BUTTON, template = buttonPrefab, text = text, onClick = onClick, id = id });

    /// <summary>
    /// The text is set when the control is built; a getter, if given, replaces it on every Update.
    /// </summary>
    public void AddText(string? text, Func<string>? getter, string? id) => Add(new DMInstruction
    { action = DMInstruction.CREATE, type = DMInstruction.TEXT, template = textPrefab, text = text, sGetter = getter, id = id });

    public void AddInput(Func<string>? getter, Action<string>? setter, string? id) => Add(new DMInstruction
    { action = DMInstruction.CREATE, type = DMInstruction.INPUT, template = inputPrefab, sGetter = getter, sSetter = setter, id = id });

    public void AddToggle(string? text, Func<bool>? getter, Action<bool>? setter, string? id) => Add(new DMInstruction
    { action = DMInstruction.CREATE, type = DMInstruction.TOGGLE, template = togglePrefab, text = text, bGetter = getter, bSetter = setter, id = id });

    /// <summary>
    /// The opening and the closing instruction both have isParent set, and isParentEnd tells them
    /// apart. The end keeps no title or id.
    /// </summary>
    public void Section(bool start, string? title, string? id) => Add(new DMInstruction
    {
        action = start ? DMInstruction.SECTION : DMInstruction.UNSECTION, template = sectionPanelPrefab,
        title = start ? title : null, id = start ? id : null, isParent = true, isParentEnd = !start,
    });

    /// <summary>
    /// Carries no template, since Rebuild makes groups from panelPrefab; direction chooses between
    /// a horizontal and a vertical layout.
    /// </summary>
    public void Group(bool start, int direction, string? id) => Add(new DMInstruction
    {
        action = start ? DMInstruction.GROUP : DMInstruction.UNGROUP, direction = direction,
        id = start ? id : null, isParent = true, isParentEnd = !start,
    });

    public void Collapse(bool start, string? title, bool open, string? id) => Add(new DMInstruction
    {
        action = start ? DMInstruction.COLLAPSE : DMInstruction.UNCOLLAPSE, template = collapseGroupPrefab,
        title = start ? title : null, open = start && open, id = start ? id : null, isParent = true, isParentEnd = !start,
    });

    public void Add(DMInstruction inInstruction)
    {
        // An end with no group open has nothing to close.
        if (inInstruction.isParentEnd && parentIDs.Count == 0) return;
        // Read before the stack changes, so an end gets the id of the group it closes. For a group
        // b inside a section a, b's begin has parent a, b's end has parent b and a's end has
        // parent a; RemoveElement finds the matching end by this.
        inInstruction.parentId = parentIDs.Count > 0 ? parentIDs[^1] : null;
        if (inInstruction.isParent)
        {
            if (inInstruction.isParentEnd) parentIDs.RemoveAt(parentIDs.Count - 1);
            else
            {
                // A group without an id gets a generated one, "id1" first after Setup, because its
                // end can be matched just by id.
                if (string.IsNullOrEmpty(inInstruction.id)) inInstruction.id = "id" + idCount++;
                parentIDs.Add(inInstruction.id!);
            }
        }
        instructions.Add(inInstruction);
        // Ends have no id and are not registered; they go away together with their group.
        if (!string.IsNullOrEmpty(inInstruction.id)) identifiables.Add(new InstructionPair { instruction = inInstruction, parentList = instructions });
        // The controls are not touched here, so many additions in one frame cost a single rebuild.
        invalidated = true;
    }

    public void RemoveElement(string id)
    {
        // Takes the first registration with this id; if the id was used twice, the later one
        // stays. An unknown id changes nothing.
        var pair = identifiables.Find(p => p.instruction.id == id);
        if (pair == null) return;
        var list = pair.parentList;
        int start = list.IndexOf(pair.instruction);
        if (start >= 0)
        {
            int count = 1;
            if (pair.instruction.isParent && !pair.instruction.isParentEnd)
            {
                // Looks for the end whose parent is this group and passes over nested ends. For
                // begin a, button, begin b, end b, end a, removing a skips b's end at 3, stops at
                // 4 and gives a count of 5. With no matching end the count stays 1.
                for (int i = start + 1; i < list.Count; i++)
                {
                    if (list[i].isParentEnd && list[i].parentId == id) { count = i - start + 1; break; }
                }
            }
            for (int i = start; i < start + count; i++)
            {
                var gone = list[i];
                // Children with ids are unregistered too, or their ids would still lead to
                // instructions that are no longer listed. This runs before RemoveRange because it
                // reads them by position.
                if (gone != pair.instruction) identifiables.RemoveAll(p => p.instruction == gone);
            }
            list.RemoveRange(start, count);
        }
        identifiables.Remove(pair);
        invalidated = true;
    }

    public void CreateTabPanel(string name)
    {
        // Returns before anything is made or added, so a missing prefab or holder leaves the
        // parallel tab lists in step.
        if (!tabsHolder.IsAlive() || !tabBar.IsAlive() || panelPrefab == null || tabButtonPrefab == null) return;
        var tabPanel = Instantiate(panelPrefab, tabsHolder!.transform);
        tabPanel.name = "Tab_" + name;
        var fitter = tabPanel.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = fitter.verticalFit = ContentSizeFitter.FitMode.Unconstrained;
        var layout = tabPanel.AddComponent<VerticalLayoutGroup>();
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandHeight = false;
        layout.spacing = 6f;

        var button = Instantiate(tabButtonPrefab, tabBar!.transform);
        SetText(button.transform.Find("Text"), name);
        if (button.GetComponent<DebugTabButtonController>() is { } controller)
        {
            // Read before the panel is added, so the count equals the index the new tab is about
            // to get: 0 for the first, 1 for the second.
            controller.tabIndex = tabPanels.Count;
            button.GetComponent<Button>()?.onClick.AddListener(controller.Clicked);
        }

        tabInstructionMap.Add(new List<DMInstruction>());
        tabPanels.Add(tabPanel);
        tabButtons.Add(button);
        // A new tab starts hidden and does not become current; SwitchTab must follow before
        // elements can be added to it.
        tabPanel.SetActive(false);
    }

    public void SwitchTab(int t)
    {
        // An index out of range, or a tab whose panel was destroyed, leaves the current tab as it
        // is.
        if (t < 0 || t >= tabPanels.Count || !tabPanels[t].IsAlive()) return;
        if (panel.IsAlive())
        {
            panel!.SetActive(false);
            // The outgoing tab loses its controls but not its instructions, from which it is built
            // again on return.
            DestroyChildren(content);
        }
        tabIndex = t;
        // The current tab's button takes the prefab's pressed colour and the others the normal
        // one, with default colours when the prefab has no Button.
        var colors = tabButtonPrefab?.GetComponent<Button>()?.colors ?? ColorBlock.defaultColorBlock;
        for (int i = 0; i < tabButtons.Count; i++)
        {
            if (tabButtons[i].IsAlive() && tabButtons[i].GetComponent<Image>() is { } image)
                image.color = i == t ? colors.pressedColor : colors.normalColor;
        }
        panel = tabPanels[t];
        panel.SetActive(true);
        // From here Add appends to this tab's list, and the rebuild requested below fills this
        // tab's panel.
        instructions = tabInstructionMap[t];
        content = panel;
        invalidated = true;
    }

    public void TabChange(int t) => StartCoroutine(TabChangeRoutine(t));

    private IEnumerator TabChangeRoutine(int t)
    {
        // The switch comes before the fade: the new tab is dimmed almost at once, waits a tenth of
        // a second and then appears. Without a CanvasGroup the tab still changes, just with no
        // fade.
        SwitchTab(t);
        var group = tabsHolder.IsAlive() ? tabsHolder!.GetComponent<CanvasGroup>() : null;
        if (group == null) yield break;
        yield return Fade(group, 0f, 0.01f);
        yield return new WaitForSeconds(0.1f);
        yield return Fade(group, 1f, 0.1f);
    }

    // A linear fade in game time, clamped, ending when its time is up.
    private static IEnumerator Fade(CanvasGroup group, float target, float duration)
    {
        // With a duration of 0.1 and frames of 0.04, elapsed runs 0.04, 0.08, 0.12 and the fade
        // stands at 40, 80 and, clamped, 100 percent. The last step does not wait for another
        // frame. A duration of zero skips the loop and leaves alpha unchanged.
        float from = group.alpha, elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            if (group.IsAlive()) group.alpha = from + (target - from) * Math.Clamp(elapsed / duration, 0f, 1f);
            if (elapsed < duration) yield return null;
        }
    }

    // ---------------------------------------------------------------- set-up and frames

    private void Setup()
    {
        if (initialized) return;
        tabButtons = new();
        tabPanels = new();
        tabInstructionMap = new();
        textPairs = new();
        togglePairs = new();
        inputPairs = new();
        collapsePairs = new();
        identifiables = new();
        parentIDs = new();
        // The bar and the holder must exist before the first tab, since CreateTabPanel returns
        // without making one if either is missing.
        if (tabBarPrefab != null) tabBar = Instantiate(tabBarPrefab, transform);
        if (tabsHolderPrefab != null) tabsHolder = Instantiate(tabsHolderPrefab, transform);
        CreateTabPanel("Default");
        // Makes the default tab current, so elements added before any other tab is chosen go
        // there, at index 0.
        SwitchTab(0);
        idCount = 1;
        initialized = true;
    }

    protected override void Update()
    {
        // Setup runs on the first use of Instance, so a menu that nobody has called yet does no
        // work here.
        if (!initialized) return;
        // The rebuild comes before the polling because it replaces the pairs; polling first would
        // work on controls about to be destroyed.
        if (invalidated)
        {
            Rebuild();
            invalidated = false;
        }
        for (int i = 0; i < textPairs.Count; i++)
        {
            var p = textPairs[i];
            if (p.getter != null && p.text.IsAlive()) p.text!.text = p.getter() ?? "";
        }
        for (int i = 0; i < togglePairs.Count; i++)
        {
            var p = togglePairs[i];
            // The getter decides the state on every frame, so a click lasts just if the setter
            // stored it where the getter reads.
            if (p.getter != null && p.toggle.IsAlive()) p.toggle!.isOn = p.getter();
        }
        for (int i = 0; i < inputPairs.Count; i++)
        {
            var p = inputPairs[i];
            // A focused field is left alone, since writing the getter's text each frame would
            // overwrite what the user is typing.
            if (p.getter != null && p.input.IsAlive() && !p.input!.isFocused) p.input.text = p.getter() ?? "";
        }
        for (int i = 0; i < collapsePairs.Count; i++)
        {
            var p = collapsePairs[i];
            // The toggle drives the content, and SetActive is called just when the two differ.
            if (p.content.IsAlive() && p.toggle.IsAlive() && p.content!.activeSelf != p.toggle!.isOn) p.content.SetActive(p.toggle.isOn);
        }
    }

    /// <summary>Builds the current tab's controls from its instruction list.</summary>
    public void Rebuild()
    {
        DestroyChildren(content);
        textPairs.Clear();
        togglePairs.Clear();
        inputPairs.Clear();
        collapsePairs.Clear();
        if (!content.IsAlive()) return;
        // A stack of the transforms that receive new controls, innermost last. For section,
        // button, end, text, the button goes into the section's content and the text into the
        // tab's own panel.
        var parents = new List<Transform> { content!.transform };
        foreach (var ins in instructions)
        {
            var parent = parents[^1];
            if (ins.action == DMInstruction.CREATE) Create(ins, parent);
            else if (ins.action == DMInstruction.SECTION)
            {
                if (ins.template == null) continue;
                var section = Instantiate(ins.template, parent);
                SetText(section.transform.Find("TitleText"), ins.title ?? "");
                // Children go into the prefab's inner container, or into the section's root when
                // there is none.
                parents.Add(section.transform.Find("SectionContent") ?? section.transform);
            }
            else if (ins.action == DMInstruction.GROUP)
            {
                if (panelPrefab == null) continue;
                var group = Instantiate(panelPrefab, parent);
                var fitter = group.AddComponent<ContentSizeFitter>();
                fitter.verticalFit = ContentSizeFitter.FitMode.MinSize;
                HorizontalOrVerticalLayoutGroup layout = ins.direction == DMInstruction.HORIZONTAL
                    ? group.AddComponent<HorizontalLayoutGroup>()
                    : group.AddComponent<VerticalLayoutGroup>();
                // Children of a group keep their own sizes; the layout just places them.
                layout.childControlWidth = layout.childControlHeight = false;
                if (ins.direction == DMInstruction.VERTICAL) layout.padding = new RectOffset(6, 0, 3, 0);
                parents.Add(group.transform);
            }
            else if (ins.action == DMInstruction.COLLAPSE)
            {
                if (ins.template == null) continue;
                var collapse = Instantiate(ins.template, parent);
                var inner = collapse.transform.Find("Content");
                var toggleT = collapse.transform.Find("Toggle");
                var toggle = toggleT?.gameObject.GetComponent<Toggle>();
                if (ins.title != null) SetText(toggleT?.Find("Label"), ins.title);
                // Each rebuild starts the group from the state given in the instruction, whatever
                // the toggle showed before.
                if (toggle != null) toggle.isOn = ins.open;
                // Either side may be null here when the prefab lacks that child; Update checks
                // both before use.
                collapsePairs.Add(new CollapsePair { content = inner?.gameObject, toggle = toggle });
                parents.Add(inner ?? collapse.transform);
            }
            else if (ins.action == DMInstruction.UNSECTION || ins.action == DMInstruction.UNGROUP || ins.action == DMInstruction.UNCOLLAPSE)
            {
                // The content itself is never closed.
                if (parents.Count > 1) parents.RemoveAt(parents.Count - 1);
            }
        }
    }

    private void Create(DMInstruction ins, Transform parent)
    {
        // An element whose prefab is unset is skipped and the rest are still built.
        if (ins.template == null) return;
        var go = Instantiate(ins.template, parent);
        if (ins.type == DMInstruction.BUTTON)
        {
            if (go.GetComponent<DebugButtonController>() is { } controller)
            {
                // The click goes through the controller, which holds the action of this one
                // button.
                controller.action = ins.onClick;
                go.GetComponent<Button>()?.onClick.AddListener(controller.InvokeAction);
            }
            if (ins.text != null) SetText(go.transform.Find("Text"), ins.text);
        }
        else if (ins.type == DMInstruction.TEXT)
        {
            var text = go.GetComponent<Text>();
            if (ins.text != null && text != null) text.text = ins.text;
            // Update checks that the Text is alive, so a prefab without that component does no
            // harm here.
            if (ins.sGetter != null) textPairs.Add(new TextPair { text = text, getter = ins.sGetter });
        }
        else if (ins.type == DMInstruction.INPUT)
        {
            var input = go.GetComponent<InputField>();
            // With neither a getter nor a setter there is nothing to bind, and the field stays a
            // plain control with no pair.
            if ((ins.sGetter != null || ins.sSetter != null) && input != null)
            {
                var pair = new InputPair { input = input, getter = ins.sGetter, setter = ins.sSetter };
                inputPairs.Add(pair);
                // Each change of the text is passed on as it happens; a pair without a setter
                // ignores it.
                input.onValueChanged.AddListener(v => pair.setter?.Invoke(v));
            }
        }
        else if (ins.type == DMInstruction.TOGGLE)
        {
            if (ins.text != null) SetText(go.transform.Find("Label"), ins.text);
            var toggle = go.GetComponent<Toggle>();
            if ((ins.bGetter != null || ins.bSetter != null) && toggle != null)
            {
                var pair = new TogglePair { toggle = toggle, getter = ins.bGetter, setter = ins.bSetter };
                togglePairs.Add(pair);
                toggle.onValueChanged.AddListener(v => pair.setter?.Invoke(v));
            }
        }
    }

    private static void SetText(Transform? t, string value)
    {
        // A prefab without the named child or its Text component keeps its look, with no error.
        if (t?.gameObject.GetComponent<Text>() is { } text) text.text = value;
    }

    private static void DestroyChildren(GameObject? parent)
    {
        if (!parent.IsAlive()) return;
        var t = parent!.transform;
        // Goes backwards because each removal shifts the later children down; going forwards,
        // removing child 0 would move child 1 into its place and the loop would step over it.
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject;
            // Gone at once, so a rebuild in the same frame starts from an empty parent.
            child.transform.SetParent(null, false);
            DestroyImmediate(child);
        }
    }
}

/// <summary>Records debug-menu elements fluently and replays them in order.</summary>
public sealed class DebugMenuBuilder
{
    /// <summary>
    /// One value per recordable call; Complete turns each into the matching static call of
    /// DebugMenu.
    /// </summary>
    public enum DMC
    {
        BeginSection = 0, EndSection = 1, BeginVertical = 2, EndVertical = 3, BeginHorizontal = 4, EndHorizontal = 5,
        BeginCollapse = 6, EndCollapse = 7, CreateTab = 8, NavigateToTab = 9, Button = 10, Text = 11, Input = 12, Toggle = 13,
    }

    /// <summary>
    /// One flat record serves every command, and the command decides which fields count: sArg1 is a
    /// title, a text or a tab name, iArg1 a tab index and bArg1 a collapse group's starting state.
    /// </summary>
    public sealed class DMI
    {
        public DMC command;
        public int iArg1;
        public string? sArg1;
        public bool bArg1;
        public Action? actionArg1;
        public Func<string>? sGetterArg1;
        public Action<string>? sSetterArg1;
        public Func<bool>? bGetterArg1;
        public Action<bool>? bSetterArg1;
        public string? id;
    }

    public List<DMI> instructions = new();

    public static DebugMenuBuilder Begin() => new();

    /// <summary>
    /// Stores the step and returns the builder for chaining. The scene is not touched until
    /// Complete, so a recording can be made before the menu exists.
    /// </summary>
    private DebugMenuBuilder Record(DMI i) { instructions.Add(i); return this; }

    public DebugMenuBuilder Section(string? title, string? id = null) => Record(new DMI { command = DMC.BeginSection, sArg1 = title, id = id });
    public DebugMenuBuilder SectionEnd() => Record(new DMI { command = DMC.EndSection });
    public DebugMenuBuilder VGroup(string? id = null) => Record(new DMI { command = DMC.BeginVertical, id = id });
    public DebugMenuBuilder VGroupEnd() => Record(new DMI { command = DMC.EndVertical });
    public DebugMenuBuilder HGroup(string? id = null) => Record(new DMI { command = DMC.BeginHorizontal, id = id });
    public DebugMenuBuilder HGroupEnd() => Record(new DMI { command = DMC.EndHorizontal });
    public DebugMenuBuilder Collapse(string? title, bool startOpen = false, string? id = null) => Record(new DMI { command = DMC.BeginCollapse, sArg1 = title, bArg1 = startOpen, id = id });
    public DebugMenuBuilder CollapseEnd() => Record(new DMI { command = DMC.EndCollapse });
    /// <summary>
    /// Creates the tab without entering it, so SwitchTab must be recorded before the elements meant
    /// for it. The default tab has index 0, so the first one added after it is reached with
    /// SwitchTab(1).
    /// </summary>
    public DebugMenuBuilder Tab(string title) => Record(new DMI { command = DMC.CreateTab, sArg1 = title });
    public DebugMenuBuilder SwitchTab(int tabIndex) => Record(new DMI { command = DMC.NavigateToTab, iArg1 = tabIndex });
    public DebugMenuBuilder Button(string text, Action? action, string? id = null) => Record(new DMI { command = DMC.Button, sArg1 = text, actionArg1 = action, id = id });
    public DebugMenuBuilder Text(string? text, Func<string>? getter = null, string? id = null) => Record(new DMI { command = DMC.Text, sArg1 = text, sGetterArg1 = getter, id = id });
    public DebugMenuBuilder Input(Func<string>? getter, Action<string>? setter, string? id = null) => Record(new DMI { command = DMC.Input, sGetterArg1 = getter, sSetterArg1 = setter, id = id });
    public DebugMenuBuilder Toggle(string? text, Func<bool>? getter, Action<bool>? setter, string? id = null) => Record(new DMI { command = DMC.Toggle, sArg1 = text, bGetterArg1 = getter, bSetterArg1 = setter, id = id });

    /// <summary>Replays the recording on the scene's menu, in order.</summary>
    public void Complete()
    {
        // The recording is kept, so a second Complete adds the elements again. Each step looks up
        // the menu by itself; without one, each logs the missing-menu error and has no other
        // effect.
        foreach (var i in instructions)
        {
            switch (i.command)
            {
                case DMC.BeginSection: DebugMenu.BeginSection(i.sArg1, i.id); break;
                case DMC.EndSection: DebugMenu.EndSection(); break;
                case DMC.BeginVertical: DebugMenu.BeginVertical(i.id); break;
                case DMC.EndVertical: DebugMenu.EndVertical(); break;
                case DMC.BeginHorizontal: DebugMenu.BeginHorizontal(i.id); break;
                case DMC.EndHorizontal: DebugMenu.EndHorizontal(); break;
                case DMC.BeginCollapse: DebugMenu.BeginCollapse(i.sArg1, i.bArg1, i.id); break;
                case DMC.EndCollapse: DebugMenu.EndCollapse(); break;
                case DMC.CreateTab: DebugMenu.CreateTab(i.sArg1 ?? ""); break;
                case DMC.NavigateToTab: DebugMenu.NavigateToTab(i.iArg1); break;
                case DMC.Button: DebugMenu.Button(i.sArg1 ?? "", i.actionArg1, i.id); break;
                case DMC.Text: DebugMenu.Text(i.sArg1, i.sGetterArg1, i.id); break;
                case DMC.Input: DebugMenu.Input(i.sGetterArg1, i.sSetterArg1, i.id); break;
                case DMC.Toggle: DebugMenu.Toggle(i.sArg1, i.bGetterArg1, i.bSetterArg1, i.id); break;
            }
        }
    }
}
