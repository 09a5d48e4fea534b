/*
 * Builds the console window and the debug menu's templates from code, piece by piece. The small
 * helpers at the top make single controls; MenuTemplates and the tab builders combine them and
 * store the results in the fields of the components they serve. BuildWindow is the entry point for
 * the console: it makes an inactive root, adds the window, its four tabs and the popup, and
 * connects them while nothing is active yet. The caller has to switch the returned object on. Row
 * templates sit under inactive holders, and the log icons are shared through a per-host cache.
 */
using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>
/// The plain developer look of the console and the debug menu, made in code: flat dark panels,
/// small light text, and the templates the debug menu builds its controls from.
/// </summary>
public static class DebugConsoleKit
{
    public static readonly Color Back = new(0.10f, 0.11f, 0.16f, 0.97f);
    public static readonly Color Bar = new(0.17f, 0.19f, 0.27f, 1f);
    public static readonly Color ControlBack = new(0.26f, 0.29f, 0.40f, 1f);
    /// <summary>
    /// Serves as the general accent: check marks, section titles, selected filter buttons and the
    /// snap button use it as well as pressed tabs.
    /// </summary>
    public static readonly Color Pressed = new(1f, 0x7A / 255f, 0x45 / 255f, 1f);
    public static readonly Color Ink = new(0.93f, 0.94f, 0.98f, 1f);
    public static readonly Color Dim = new(0.62f, 0.65f, 0.76f, 1f);
    /// <summary>
    /// The default for labels made here; log rows and the command output set 20 afterwards.
    /// </summary>
    public const int FontSize = 22;
    /// <summary>
    /// Also enters the offsets of the areas below tool rows and above the command line, so those
    /// follow when it changes.
    /// </summary>
    public const float RowHeight = 40f;

    /// <summary>
    /// The collapsed log counter: small, on the bottom edge right of the middle, in the strip the screens keep free
    /// under their bottom buttons (the gameplay debug launcher sits left of the middle).
    /// </summary>
    public static readonly Vector2 PopupSize = new(220f, 32f), PopupPosition = new(60f, 17f);

    /// <summary>
    /// Anchors at opposite corners with no extra size make the child exactly as large as its
    /// parent; callers then pull in single edges through the offsets.
    /// </summary>
    public static RectTransform Rect(string inName, Transform inParent) =>
        OverlayKit.Rect(inName, inParent, Vector2.Zero, Vector2.One, Vector2.Zero);

    /// <summary>
    /// Puts the text on the given rect itself, unlike ChildLabel. The colour is nullable because
    /// Ink is not a compile-time constant and so cannot be a default value.
    /// </summary>
    public static Text Label(RectTransform inRect, string inText, TextAnchor inAlign = TextAnchor.MiddleLeft, Color? inColor = null)
    {
        var label = OverlayKit.Label(inRect, FontSize, inColor ?? Ink, false);
        label.alignment = inAlign;
        label.text = inText;
        return label;
    }

    /// <summary>A child label filling its parent, with a small inner margin.</summary>
    public static Text ChildLabel(Transform inParent, string inName, string inText, TextAnchor inAlign = TextAnchor.MiddleLeft)
    {
        // With stretched anchors the size is relative to the parent: 16 less width leaves 8 on
        // each side, so a button 180 wide gives its caption 164.
        var rt = OverlayKit.Rect(inName, inParent, Vector2.Zero, Vector2.One, new Vector2(-16f, 0f));
        return Label(rt, inText, inAlign);
    }

    public static LayoutElement Height(GameObject inObject, float inHeight, float inMinWidth = -1f)
    {
        // An existing element is reused, so calling this again on the same object changes its size
        // instead of adding a second element.
        var le = inObject.GetComponent<LayoutElement>() ?? inObject.AddComponent<LayoutElement>();
        le.minHeight = le.preferredHeight = inHeight;
        // The default of -1 leaves the width alone, for rows whose width comes from their parent's
        // layout. Zero is a real width and is applied.
        if (inMinWidth >= 0f) le.minWidth = le.preferredWidth = inMinWidth;
        return le;
    }

    // One control row of the given width: a rounded back, its selectable, and a layout size.
    private static T Control<T>(Transform inParent, string inName, float inWidth, Color inBack) where T : Selectable
    {
        // The size is given twice, here for a control standing on its own and through Height for
        // one whose size a layout group sets.
        var rt = OverlayKit.Rect(inName, inParent, Vector2.Zero, Vector2.Zero, new Vector2(inWidth, RowHeight));
        var back = OverlayKit.Fill(rt, inBack, true);
        var control = rt.gameObject.AddComponent<T>();
        // The selectable shows its state on the back. ToolButton also relies on this link to hand
        // the back's image to its caller.
        control.targetGraphic = back;
        Height(rt.gameObject, RowHeight, inWidth);
        return control;
    }

    public static Button Button(Transform inParent, string inName, string inText, float inWidth = 180f)
    {
        var button = Control<Button>(inParent, inName, inWidth, ControlBack);
        // The child has to be called "Text": FilterFace and BuildButtonTab look it up by that name
        // and do not check for a miss.
        ChildLabel(button.transform, "Text", inText, TextAnchor.MiddleCenter);
        return button;
    }

    public static Toggle Toggle(Transform inParent, string inName, string inText, float inWidth = 220f)
    {
        var toggle = Control<Toggle>(inParent, inName, inWidth, Bar);
        var rt = toggle.transform;
        // A square of 28 centred 22 from the left edge, so it covers 8 to 36.
        var box = OverlayKit.Rect("Box", rt, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(28f, 28f), new Vector2(22f, 0f));
        OverlayKit.Fill(box, ControlBack, true);
        // Ten less than the box in both directions, which gives a mark of 18 by 18 inside the 28
        // square.
        var check = OverlayKit.Rect("Checkmark", box, Vector2.Zero, Vector2.One, new Vector2(-10f, -10f));
        // As the toggle's graphic, the mark is shown while the toggle is on and hidden while it is
        // off.
        toggle.graphic = OverlayKit.Fill(check, Pressed, true);
        // Fifty narrower than the row and moved 21 to the right: the label starts 46 from the
        // left, clear of the box, and ends 4 before the right edge.
        var label = OverlayKit.Rect("Label", rt, Vector2.Zero, Vector2.One, new Vector2(-50f, 0f), new Vector2(21f, 0f));
        Label(label, inText);
        return toggle;
    }

    public static InputField Input(Transform inParent, string inName, string inPlaceholder, float inWidth = 240f)
    {
        var field = Control<InputField>(inParent, inName, inWidth, Ink);
        var text = ChildLabel(field.transform, "Text", "");
        // This class's own Ink is the back of the field here, so text in that colour would vanish;
        // the darker-role colour of OverlayKit replaces it.
        text.color = OverlayKit.Ink;
        var hint = ChildLabel(field.transform, "Placeholder", inPlaceholder);
        hint.color = new Color(OverlayKit.Ink.r, OverlayKit.Ink.g, OverlayKit.Ink.b, 0.45f);
        field.textComponent = text;
        // Callers take the hint back from this slot as a Text: the parameter and field rows of the
        // button tab do so to reach it later.
        field.placeholder = hint;
        return field;
    }

    /// <summary>Fills the template slots of a debug menu; the templates live under an inactive holder below it.</summary>
    public static void MenuTemplates(DebugMenu inMenu)
    {
        var holder = new GameObject("Templates", typeof(RectTransform));
        holder.transform.SetParent(inMenu.transform, false);
        // Switched off before a template is added below it, so the templates neither show nor run;
        // only copies placed under an active parent do.
        holder.SetActive(false);
        var t = holder.transform;

        inMenu.panelPrefab = Rect("Panel", t).gameObject;

        var tabsHolder = Rect("TabsHolder", t);
        tabsHolder.anchorMax = new Vector2(1f, 1f);
        // Lowers the top edge by 48, which is the tab bar's 40 and a gap of 8.
        tabsHolder.offsetMax = new Vector2(0f, -RowHeight - 8f);
        tabsHolder.gameObject.AddComponent<CanvasGroup>();
        inMenu.tabsHolderPrefab = tabsHolder.gameObject;

        var section = Rect("Section", t);
        var sectionLayout = section.gameObject.AddComponent<VerticalLayoutGroup>();
        sectionLayout.childControlWidth = sectionLayout.childControlHeight = true;
        // Without forced expansion the rows keep the heights set through Height instead of sharing
        // out spare space.
        sectionLayout.childForceExpandHeight = false;
        // Takes the height from the children, so a section grows with its content and sections can
        // be stacked in another vertical layout.
        section.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var title = Rect("TitleText", section);
        Label(title, "", TextAnchor.MiddleLeft, Pressed).fontStyle = FontStyles.Bold;
        Height(title.gameObject, 32f);
        var sectionContent = Rect("SectionContent", section);
        var sectionContentLayout = sectionContent.gameObject.AddComponent<VerticalLayoutGroup>();
        sectionContentLayout.childControlWidth = sectionContentLayout.childControlHeight = true;
        sectionContentLayout.childForceExpandHeight = false;
        sectionContentLayout.spacing = 4f;
        // Indents the controls by 12 under their title and leaves 6 free at the bottom.
        sectionContentLayout.padding = new RectOffset(12, 0, 0, 6);
        inMenu.sectionPanelPrefab = section.gameObject;

        var collapse = Rect("Collapse", t);
        var collapseLayout = collapse.gameObject.AddComponent<VerticalLayoutGroup>();
        collapseLayout.childControlWidth = collapseLayout.childControlHeight = true;
        collapseLayout.childForceExpandHeight = false;
        collapse.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Made before the content, because the vertical group stacks children in the order they
        // were added and the toggle has to come out on top.
        Toggle(collapse, "Toggle", "");
        var collapseContent = Rect("Content", collapse);
        var collapseContentLayout = collapseContent.gameObject.AddComponent<VerticalLayoutGroup>();
        collapseContentLayout.childControlWidth = collapseContentLayout.childControlHeight = true;
        collapseContentLayout.childForceExpandHeight = false;
        collapseContentLayout.padding = new RectOffset(24, 0, 0, 0);
        inMenu.collapseGroupPrefab = collapse.gameObject;

        var button = Button(t, "Button", "");
        button.gameObject.AddComponent<DebugButtonController>();
        inMenu.buttonPrefab = button.gameObject;

        inMenu.inputPrefab = Input(t, "Input", "").gameObject;
        inMenu.togglePrefab = Toggle(t, "Toggle", "").gameObject;

        var text = Rect("Text", t);
        Label(text, "");
        Height(text.gameObject, 32f);
        inMenu.textPrefab = text.gameObject;

        var tabBar = OverlayKit.Rect("TabBar", t, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, RowHeight));
        // Hangs the bar from the parent's top edge. With a pivot in the middle, half of it would
        // stand above the parent.
        tabBar.pivot = new Vector2(0.5f, 1f);
        var tabBarLayout = tabBar.gameObject.AddComponent<HorizontalLayoutGroup>();
        tabBarLayout.childControlWidth = tabBarLayout.childControlHeight = true;
        // Tab buttons keep their own width of 160 instead of stretching to fill the bar.
        tabBarLayout.childForceExpandWidth = false;
        tabBarLayout.spacing = 6f;
        inMenu.tabBarPrefab = tabBar.gameObject;

        var tabButton = Button(t, "TabButton", "", 160f);
        var colors = tabButton.colors;
        colors.normalColor = ControlBack;
        colors.pressedColor = Pressed;
        tabButton.colors = colors;
        tabButton.gameObject.AddComponent<DebugTabButtonController>();
        inMenu.tabButtonPrefab = tabButton.gameObject;
    }
    // ---------------------------------------------------------------- the console window

    public static readonly Color InfoColor = new(0.49f, 0.78f, 1f, 1f);
    public static readonly Color WarningColor = new(1f, 0.83f, 0.30f, 1f);
    public static readonly Color ErrorColor = new(1f, 0.42f, 0.42f, 1f);
    /// <summary>
    /// Distance from the window's top to the lower edge of the tab bar, including the 8 free above
    /// it; the bar itself is 44 high.
    /// </summary>
    private const float BarHeight = 52f;

    /// <summary>
    /// Empty until LogIcons is first read under a host.
    /// </summary>
    private sealed class HostStatics { public Sprite? info, warning, error; }

    /// <summary>A small filled disc of one colour, made once per host.</summary>
    private static Sprite Disc(Color inColor, string inName)
    {
        const int size = 32;
        var texture = new Texture2D(size, size) { name = inName, filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance of the pixel's centre from the middle of the texture, which lies at 16;
                // the added half moves from the pixel's corner to its centre.
                float d = MathF.Sqrt((x + 0.5f - size / 2f) * (x + 0.5f - size / 2f) + (y + 0.5f - size / 2f) * (y + 0.5f - size / 2f));
                // The opacity is 15.5 minus the distance, held between 0 and 1: solid up to 14.5,
                // half at 15 and clear from 15.5, which gives a soft rim one pixel wide. Clear
                // pixels keep the disc's colour, so bilinear filtering does not mix a foreign
                // colour into the edge.
                pixels[y * size + x] = new Color(inColor.r, inColor.g, inColor.b, Math.Clamp(size / 2f - 1f - d + 0.5f, 0f, 1f));
            }
        texture.SetPixels(pixels);
        // SetPixels changes only the copy in memory; Apply sends it on to the graphics card.
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);
    }

    private static HostStatics LogIcons
    {
        get
        {
            var icons = HostState.Get<HostStatics>();
            // Testing one sprite is enough because the three are made together. When it is no
            // longer alive, all of them are made anew.
            if (!icons.info.IsAlive())
            {
                icons.info = Disc(InfoColor, "DebugInfoIcon");
                icons.warning = Disc(WarningColor, "DebugWarningIcon");
                icons.error = Disc(ErrorColor, "DebugErrorIcon");
            }
            return icons;
        }
    }

    /// <summary>A row across the top of its parent, below the given offset.</summary>
    private static RectTransform TopRow(string inName, Transform inParent, float inTop, float inHeight)
    {
        // Spans the parent's width less 8 on each side. The negative offset moves the row down
        // from the top edge.
        var rt = OverlayKit.Rect(inName, inParent, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(-16f, inHeight), new Vector2(0f, -inTop));
        // With the pivot on the upper edge, inTop measures to the top of the row: a top of 8 and a
        // height of 44 cover 8 to 52.
        rt.pivot = new Vector2(0.5f, 1f);
        var layout = rt.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childControlWidth = layout.childControlHeight = true;
        // Children keep the sizes of their layout elements and line up from the left; spare width
        // stays empty at the right.
        layout.childForceExpandWidth = layout.childForceExpandHeight = false;
        layout.spacing = 8f;
        layout.childAlignment = TextAnchor.MiddleLeft;
        return rt;
    }

    /// <summary>The area below the top rows of a tab, down to the given bottom margin.</summary>
    private static RectTransform Below(string inName, Transform inParent, float inTop, float inBottom)
    {
        var rt = Rect(inName, inParent);
        // The offsets are measured from the parent's corners, so the right and top insets are
        // negative and the left and bottom ones positive. Both sides stay 8 clear.
        rt.offsetMax = new Vector2(-8f, -inTop);
        rt.offsetMin = new Vector2(8f, inBottom);
        return rt;
    }

    /// <summary>A scroll view whose content grows downwards from the top.</summary>
    private static ScrollRect Scroll(string inName, RectTransform inArea, out RectTransform outContent, bool inLayout)
    {
        OverlayKit.Fill(inArea, new Color(0f, 0f, 0f, 0.25f), true);
        var scroll = inArea.gameObject.AddComponent<ScrollRect>();
        var viewport = Rect("Viewport", inArea);
        // Clips the content to the viewport; without it, rows scrolled out of the area would be
        // drawn over the neighbouring controls.
        viewport.gameObject.AddComponent<RectMask2D>();
        // Starts with no height of its own: either the size fitter below or the component that
        // owns the list has to set it.
        var content = OverlayKit.Rect(inName, viewport, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 0f));
        content.pivot = new Vector2(0.5f, 1f);
        // The command and button tabs want their children stacked and measured here. The log tab
        // passes false and puts a recycled list view on the content instead.
        if (inLayout)
        {
            var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
            layout.childControlWidth = layout.childControlHeight = true;
            layout.childForceExpandHeight = false;
            layout.spacing = 6f;
            layout.padding = new RectOffset(8, 8, 8, 8);
            content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        // Scrolling stops at the ends of the content instead of running past them and springing
        // back.
        scroll.movementType = ScrollRect.MovementType.Clamped;
        outContent = content;
        return scroll;
    }

    private static CanvasGroup Tab(string inName, Transform inParent)
    {
        var rt = Rect(inName, inParent);
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        // A tab is hidden through its group and not switched off, so its components stay active
        // while another tab is in front. DebugCommandPanel.Update tests the command-line group's
        // interactable flag for that reason.
        group.alpha = 0f;
        group.interactable = group.blocksRaycasts = false;
        return group;
    }

    /// <summary>
    /// A vertical stack as tall as its children. The button groups nest these, so each level takes
    /// its height from the one inside it.
    /// </summary>
    private static VerticalLayoutGroup Column(string inName, Transform inParent)
    {
        var rt = Rect(inName, inParent);
        var layout = rt.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandHeight = false;
        layout.spacing = 4f;
        rt.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return layout;
    }

    /// <summary>A switched-off root canvas scaled from 1920×1080 by height, drawn at the given order.</summary>
    public static GameObject RootCanvas(string inName, int inSortingOrder)
    {
        var go = new GameObject(inName, typeof(RectTransform));
        // Switched off before the first component is added, so nothing on the canvas starts until
        // the caller has finished building and activates it.
        go.SetActive(false);
        go.AddComponent<Canvas>().sortingOrder = inSortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = UI_CanvasRoot.ReferenceResolution;
        // A value of 1 lets the height alone decide: a screen 2160 high draws at twice the
        // reference size, and a wider screen only gains room at the sides.
        scaler.matchWidthOrHeight = 1f;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    /// <summary>
    /// The console window, switched off: the log window (tab bar, the four tabs, a resize edge) over
    /// the upper part of the screen, and the collapsed popup on the bottom edge.
    /// </summary>
    public static GameObject BuildWindow()
    {
        var go = RootCanvas(DebugConsoleWindow.TemplateID, 5000);
        var window = go.AddComponent<DebugConsoleWindow>();
        // Fetched once and handed on, so that the log tab and the popup share the same three
        // sprites.
        var icons = LogIcons;

        // Holds the log window under one group. The popup hangs on the root beside it, so hiding
        // this group does not hide the popup.
        var whole = Rect("Window", go.transform);
        window._debugWindowCanvasGroup = whole.gameObject.AddComponent<CanvasGroup>();
        window._debugWindowCanvasGroup.alpha = 0f;
        window._debugWindowCanvasGroup.interactable = window._debugWindowCanvasGroup.blocksRaycasts = false;
        var log = Rect("LogWindow", whole);
        // The window takes the upper 62 percent of the height, about 670 of the 1080 reference
        // units.
        log.anchorMin = new Vector2(0f, 0.38f);
        log.offsetMax = new Vector2(-50f, 0f);
        OverlayKit.Fill(log, Back, false);
        window.logWindowTR = log;

        var bar = TopRow("TabBar", log, 8f, BarHeight - 8f);
        Button(bar, "LogTab", "Log", 150f).onClick.AddListener(window.ConsoleTabButtonPressed);
        Button(bar, "CommandTab", "Command line", 200f).onClick.AddListener(window.CommandLineTabButtonPressed);
        Button(bar, "ButtonsTab", "Buttons", 150f).onClick.AddListener(window.ButtonPanelTabButtonPressed);
        Button(bar, "CustomTab", "Custom", 150f).onClick.AddListener(window.CustomTabButtonPressed);
        Button(bar, "Hide", "Hide", 120f).onClick.AddListener(window.HideButtonPressed);

        // Starts 56 below the top, 4 under the tab bar, and ends 20 above the bottom, which keeps
        // it clear of the resize edge of 16.
        var body = Below("Tabs", log, BarHeight + 4f, 20f);
        // The four tabs fill the same area on top of one another and all start hidden, so one has
        // to be brought up before anything shows here.
        window._consoleCanvasGroup = Tab("LogTab", body);
        window._commandLineCanvasGroup = Tab("CommandLineTab", body);
        window._buttonPanelCanvasGrup = Tab("ButtonTab", body);
        window._customPanelCanvasGroup = Tab("CustomTab", body);
        BuildLogTab(window, window._consoleCanvasGroup.transform, icons);
        BuildCommandTab(window, window._commandLineCanvasGroup.transform);
        BuildButtonTab(window, window._buttonPanelCanvasGrup.transform);
        BuildCustomTab(window, window._customPanelCanvasGroup.transform);

        // Centred 8 above the window's lower edge with a height of 16, so it lies wholly inside
        // the window.
        var edge = OverlayKit.Rect("ResizeEdge", log, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 16f), new Vector2(0f, 8f));
        OverlayKit.Fill(edge, Bar, false);
        edge.gameObject.AddComponent<DebugConsoleResizeEdge>().window = window;

        // Anchored to the middle of the bottom edge. With the size and position above, it reaches
        // from 50 left to 170 right of the middle and from 1 to 33 above the edge.
        var popupRect = OverlayKit.Rect("LogPopup", go.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), PopupSize, PopupPosition);
        var popup = popupRect.gameObject.AddComponent<DebugLogPopup>();
        popup.debugManager = window;
        popup.backgroundImage = OverlayKit.Fill(popupRect, Back, true);
        // The button covers the whole popup, so a click anywhere on it counts. The counters inside
        // must not catch clicks themselves.
        popupRect.gameObject.AddComponent<Button>().onClick.AddListener(popup.Click);
        var counts = TopRow("Counts", popupRect, 2f, PopupSize.Y - 4f);
        popup.newInfoCountText = Counter(counts, "Info", icons.info);
        popup.newWarningCountText = Counter(counts, "Warning", icons.warning);
        popup.newErrorCountText = Counter(counts, "Error", icons.error);
        // Window and popup refer to each other: the popup got the window as its debugManager
        // above, and this is the way back.
        window._debugLogPopup = popup;
        return go;
    }

    // An icon with a number beside it.
    private static Text Counter(Transform inParent, string inName, Sprite? inIcon)
    {
        var icon = OverlayKit.Rect(inName + "Icon", inParent, Vector2.Zero, Vector2.Zero, new Vector2(24f, 24f));
        var image = icon.gameObject.AddComponent<Image>();
        image.sprite = inIcon;
        // Lets clicks on the icon fall through to the popup's button behind it.
        image.raycastTarget = false;
        Height(icon.gameObject, 24f, 24f);
        var number = OverlayKit.Rect(inName + "Count", inParent, Vector2.Zero, Vector2.Zero, new Vector2(40f, 28f));
        // The row's layout group sets the size of its children, so the number needs a layout
        // element to keep its width of 40.
        Height(number.gameObject, 28f, 40f);
        return Label(number, "0");
    }

    /// <summary>
    /// Returns the button's back image rather than the button, as the log panel keeps the images of
    /// its collapse and filter buttons next to their normal and selected colours.
    /// </summary>
    private static Image ToolButton(Transform inParent, string inName, string inText, float inWidth, Action inClick)
    {
        var button = Button(inParent, inName, inText, inWidth);
        button.onClick.AddListener(inClick);
        // Control sets targetGraphic for each button it makes, so the slot is filled by the time
        // it is read here.
        return (Image)button.targetGraphic!;
    }

    private static void BuildLogTab(DebugConsoleWindow inWindow, Transform inTab, HostStatics inIcons)
    {
        var panel = inTab.gameObject.AddComponent<DebugLogPanel>();
        panel._console = inWindow;
        panel.infoLog = inIcons.info;
        panel.warningLog = inIcons.warning;
        panel.errorLog = inIcons.error;
        panel.collapseButtonNormalColor = panel.filterButtonsNormalColor = ControlBack;
        panel.collapseButtonSelectedColor = panel.filterButtonsSelectedColor = Pressed;

        var tools = TopRow("Tools", inTab, 0f, RowHeight);
        ToolButton(tools, "Clear", "Clear", 110f, panel.BtnClicked_Clear);
        panel.collapseButton = ToolButton(tools, "Collapse", "Collapse", 130f, panel.CollapseButtonPressed);
        panel.filterInfoButton = ToolButton(tools, "FilterInfo", "", 96f, panel.FilterLogButtonPressed);
        // The filter buttons are made with an empty caption, which FilterFace turns into the entry
        // count beside an icon.
        panel.infoEntryCountText = FilterFace(panel.filterInfoButton.transform, inIcons.info);
        panel.filterWarningButton = ToolButton(tools, "FilterWarning", "", 96f, panel.FilterWarningButtonPressed);
        panel.warningEntryCountText = FilterFace(panel.filterWarningButton.transform, inIcons.warning);
        panel.filterErrorButton = ToolButton(tools, "FilterError", "", 96f, panel.FilterErrorButtonPressed);
        panel.errorEntryCountText = FilterFace(panel.filterErrorButton.transform, inIcons.error);
        panel._inputField = Input(tools, "Search", "Search...", 360f);

        var area = Below("List", inTab, RowHeight + 8f, 0f);
        // Made without a layout group, since the list view added below works on this content
        // itself.
        var scroll = Scroll("Items", area, out var content, false);
        panel.logItemsScrollRect = scroll;
        panel.logItemsContainer = content;
        var list = content.gameObject.AddComponent<DebugLogRecycledListView>();
        list.transformComponent = content;
        // Available only after Scroll has filled the slot, so the list view has to be set up after
        // the scroll view.
        list.viewportTransform = scroll.viewport;
        panel.recycledListView = list;

        // A square of 56 centred 44 in from the corner, which leaves 16 free on both sides. It is
        // added after the viewport and is therefore drawn over the rows.
        var snap = OverlayKit.Rect("SnapToBottom", area, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(56f, 56f), new Vector2(-44f, 44f));
        OverlayKit.Fill(snap, Pressed, true);
        ChildLabel(snap, "Text", "v", TextAnchor.MiddleCenter);
        snap.gameObject.AddComponent<Button>().onClick.AddListener(() => panel.SetSnapToBottom(true));
        // Starts hidden; the panel gets the object itself, so it can switch the button on and off.
        snap.gameObject.SetActive(false);
        panel.snapToBottomButton = snap.gameObject;

        var templates = new GameObject("Templates", typeof(RectTransform));
        templates.transform.SetParent(inTab, false);
        // Keeps the row template out of sight and idle, in the same way as the holder in
        // MenuTemplates.
        templates.SetActive(false);
        var row = OverlayKit.Rect("LogItem", templates.transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 36f));
        // A row is placed by its upper edge, in line with the content, which also hangs from its
        // top.
        row.pivot = new Vector2(0.5f, 1f);
        var item = row.gameObject.AddComponent<DebugLogItem>();
        var icon = OverlayKit.Rect("Icon", row, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(22f, 22f), new Vector2(20f, 0f));
        item.logTypeImage = icon.gameObject.AddComponent<Image>();
        item.logTypeImage.sprite = inIcons.info;
        item.logTypeImage.raycastTarget = false;
        // Narrowed by 120 and moved 20 to the left: the text starts 40 from the left, past the
        // icon that ends at 31, and stops 80 before the right edge, short of the badge that begins
        // at 70.
        var text = OverlayKit.Rect("Text", row, Vector2.Zero, Vector2.One, new Vector2(-120f, 0f), new Vector2(-20f, 0f));
        item.logText = Label(text, "");
        item.logText.fontSize = 20;
        var badge = OverlayKit.Rect("Count", row, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(60f, 28f), new Vector2(-40f, 0f));
        // The badge's back lets clicks through to what lies behind it.
        OverlayKit.Fill(badge, ControlBack, true).raycastTarget = false;
        item.logCountParent = badge.gameObject;
        item.logCountText = ChildLabel(badge, "Text", "1", TextAnchor.MiddleCenter);
        panel.logItemPrefab = item;
    }

    private static Text FilterFace(Transform inButton, Sprite? inIcon)
    {
        // Relies on the child name that Button gives its caption. The caption is kept and moved
        // aside for the icon, so no second text is needed.
        var label = inButton.Find("Text")!;
        ((RectTransform)label).offsetMin = new Vector2(30f, 0f);
        var icon = OverlayKit.Rect("Icon", inButton, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(22f, 22f), new Vector2(22f, 0f));
        var image = icon.gameObject.AddComponent<Image>();
        image.sprite = inIcon;
        image.raycastTarget = false;
        var text = label.gameObject.GetComponent<Text>()!;
        text.text = "0";
        return text;
    }

    private static void BuildCommandTab(DebugConsoleWindow inWindow, Transform inTab)
    {
        var panel = inTab.gameObject.AddComponent<DebugCommandPanel>();
        panel._console = inWindow;
        // The panel knows the window and the window knows the panel, so each can call the other.
        inWindow._commandPanel = panel;
        // Leaves 48 free at the bottom for the input line of 40 and a gap of 8.
        var area = Below("Output", inTab, 0f, RowHeight + 8f);
        // The layout and fitter let the content grow with the text, so a longer output can be
        // scrolled.
        var scroll = Scroll("Lines", area, out var content, true);
        panel.logItemsScrollRect = scroll;
        var lines = Rect("Text", content);
        var output = lines.gameObject.AddComponent<DebugCommandOutput>();
        output._text = Label(lines, "", TextAnchor.UpperLeft);
        output._text.fontSize = 20;
        panel._output = output;

        var line = OverlayKit.Rect("Line", inTab, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-16f, RowHeight));
        // Stands the line on the tab's lower edge; with a pivot in the middle, half of it would
        // hang below.
        line.pivot = new Vector2(0.5f, 0f);
        var layout = line.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.spacing = 8f;
        var field = Input(line, "Command", "Type a command and press Enter", 900f);
        // Control has already added the layout element. With a flexible share the field takes the
        // width that the Clear button leaves over, while 900 stays its minimum.
        field.GetComponent<LayoutElement>()!.flexibleWidth = 1f;
        panel._inputField = field;
        Button(line, "Clear", "Clear", 110f).onClick.AddListener(panel.BtnClicked_Clear);
    }

    private static void BuildButtonTab(DebugConsoleWindow inWindow, Transform inTab)
    {
        var panel = inTab.gameObject.AddComponent<DebugButtonPanel>();
        panel._console = inWindow;
        var tools = TopRow("Tools", inTab, 0f, RowHeight);
        Button(tools, "Back", "Back", 110f).onClick.AddListener(panel.BtnClicked_Back);
        panel._editFavoritesToggle = Toggle(tools, "EditFavorites", "Edit favourites", 240f);
        // The new value passed by the event is dropped, because the panel's handler takes no
        // argument.
        panel._editFavoritesToggle.onValueChanged.AddListener(_ => panel.ValueChanged_EditFavorites());
        var area = Below("Groups", inTab, RowHeight + 8f, 0f);
        Scroll("Content", area, out var content, true);
        // Present because Scroll was called with a layout; without one this would be null and the
        // panel would have no parent for its groups.
        panel._contentParent = content.GetComponent<VerticalLayoutGroup>();

        var templates = new GameObject("Templates", typeof(RectTransform));
        templates.transform.SetParent(inTab, false);
        templates.SetActive(false);
        // The group template carries a header and four columns, and the order in which they are
        // added below is the order in which they appear.
        var groupLayout = Column("ButtonGroup", templates.transform);
        var group = groupLayout.gameObject.AddComponent<DebugButtonGroup>();
        var header = Rect("Header", group.transform);
        group._headerText = Label(header, "", TextAnchor.MiddleLeft, Pressed);
        group._headerText.fontStyle = FontStyles.Bold;
        Height(header.gameObject, 34f);
        group._linkButtonGroup = Column("Links", group.transform);
        group._fieldButtonGroup = Column("Fields", group.transform);
        group._simpleButtonGroup = Column("Buttons", group.transform);
        group._parameterButtonGroup = Column("ParameterButtons", group.transform);

        // Made directly and not through ButtonLine, so a link row has no favourite toggle.
        var link = Button(templates.transform, "Link", "", 320f);
        var linkRow = link.gameObject.AddComponent<DebugButton_Link>();
        linkRow._button = link;
        linkRow._buttonText = link.transform.Find("Text")!.gameObject.GetComponent<Text>();
        group._linkButtonPrefab = linkRow;

        // ButtonLine knows the row only as a Behaviour and cannot reach its fields, so it hands
        // the parts out for the assignment that follows.
        var simple = ButtonLine<DebugButton_Simple>(templates.transform, "Simple", out var simpleParts);
        (simple._favoriteToggle, simple._button, simple._buttonText) = simpleParts;
        group._simpleButtonPrefab = simple;

        var param = ButtonLine<DebugButton_WParam>(templates.transform, "WParam", out var paramParts);
        (param._favoriteToggle, param._button, param._buttonText) = paramParts;
        var paramLine = param.transform;
        param._paramText = Input(paramLine, "Param", "", 220f);
        // The hint is what DebugButton_WParam.Setup fills with the readable name of the
        // parameter's type.
        param._placeholderText = param._paramText.placeholder as Text;
        // The template holds the text field and the toggle together; Setup later shows the one
        // that fits the parameter.
        param._paramToggle = Toggle(paramLine, "ParamToggle", "", 64f);
        group._parameterButtonPrefab = param;

        // A field row carries a toggle, a read-only text and an input with its Set button side by
        // side, so this one template has the parts for each way of showing a value.
        var fieldLine = TemplateLine(templates.transform, "Field");
        var field = fieldLine.gameObject.AddComponent<DebugButton_Field>();
        field._favoriteToggle = Toggle(fieldLine, "Favourite", "*", 64f);
        var name = OverlayKit.Rect("Name", fieldLine, Vector2.Zero, Vector2.Zero, new Vector2(260f, RowHeight));
        field._fieldName = Label(name, "");
        Height(name.gameObject, RowHeight, 260f);
        field._valueToggle = Toggle(fieldLine, "Value", "", 64f);
        var shown = OverlayKit.Rect("ReadonlyValue", fieldLine, Vector2.Zero, Vector2.Zero, new Vector2(200f, RowHeight));
        field._readonlyFieldValueText = Label(shown, "", TextAnchor.MiddleLeft, Dim);
        Height(shown.gameObject, RowHeight, 200f);
        field._fieldValueInput = Input(fieldLine, "Input", "", 120f);
        field._fieldValueHint = field._fieldValueInput.placeholder as Text;
        field._inputTextAreaLayoutElement = field._fieldValueInput.GetComponent<LayoutElement>();
        field._SetButton = Button(fieldLine, "Set", "Set", 90f);
        group._fieldButtonPrefab = field;
        // The row templates hang on the group template as its prefab fields, so this one reference
        // gives the panel access to all of them.
        panel._buttonGroupPrefab = group;
    }

    // A row template with a favourite star and a button.
    private static T ButtonLine<T>(Transform inParent, string inName, out (Toggle star, Button button, Text? text) outParts) where T : Behaviour
    {
        var line = TemplateLine(inParent, inName);
        var row = line.gameObject.AddComponent<T>();
        var star = Toggle(line, "Favourite", "*", 64f);
        var button = Button(line, "Button", "", 320f);
        // The caption is looked up by the name that Button gives it, as FilterFace does.
        outParts = (star, button, button.transform.Find("Text")!.gameObject.GetComponent<Text>());
        return row;
    }

    private static RectTransform TemplateLine(Transform inParent, string inName)
    {
        var rt = OverlayKit.Rect(inName, inParent, Vector2.Zero, Vector2.Zero, new Vector2(900f, RowHeight));
        var layout = rt.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.spacing = 8f;
        // Only the height is fixed. The 900 above is a starting width, which a column that
        // controls its children's width replaces.
        Height(rt.gameObject, RowHeight);
        return rt;
    }

    private static void BuildCustomTab(DebugConsoleWindow inWindow, Transform inTab)
    {
        var panel = inTab.gameObject.AddComponent<DebugCustomPanel>();
        panel._console = inWindow;
        var menuRect = Rect("DebugMenu", inTab);
        var menu = menuRect.gameObject.AddComponent<DebugMenu>();
        // Fills the menu's template slots while the window's root is still switched off, so they
        // are set before the menu becomes active.
        MenuTemplates(menu);
    }
}
