/*
 * Builds the console's labels, buttons, toggles and input fields in code on top of OverlayKit, all
 * with one palette and row height. Button, Toggle and Input share Control, which makes the
 * coloured back, the selectable and the layout size, and then add their own child labels and
 * marks. MenuTemplates uses these helpers to build one template for each prefab slot of a
 * DebugMenu and keeps them under an inactive holder. The class holds no changing state, so the
 * helpers can be called in any order.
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
    public static readonly Color Back = new(0.10f, 0.11f, 0.16f, 0.94f);
    public static readonly Color Bar = new(0.17f, 0.19f, 0.27f, 1f);
    public static readonly Color ControlBack = new(0.26f, 0.29f, 0.40f, 1f);
    public static readonly Color Pressed = new(1f, 0x7A / 255f, 0x45 / 255f, 1f);
    public static readonly Color Ink = new(0.93f, 0.94f, 0.98f, 1f);
    public static readonly Color Dim = new(0.62f, 0.65f, 0.76f, 1f);
    public const int FontSize = 22;
    /// <summary>
    /// Shared by the controls, the tab bar and the gap left above the tabs' content, so changing it
    /// moves all of them together.
    /// </summary>
    public const float RowHeight = 40f;

    public static RectTransform Rect(string inName, Transform inParent) =>
        OverlayKit.Rect(inName, inParent, Vector2.Zero, Vector2.One, Vector2.Zero);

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
        // The width offset of -16 takes 8 units off each side, and the height stays that of the
        // parent.
        var rt = OverlayKit.Rect(inName, inParent, Vector2.Zero, Vector2.One, new Vector2(-16f, 0f));
        return Label(rt, inText, inAlign);
    }

    public static LayoutElement Height(GameObject inObject, float inHeight, float inMinWidth = -1f)
    {
        // Reuses a layout element that is already there, so calling this again on an object
        // changes its size and does not add a second component.
        var le = inObject.GetComponent<LayoutElement>() ?? inObject.AddComponent<LayoutElement>();
        le.minHeight = le.preferredHeight = inHeight;
        // A negative width, the default, leaves the width to the layout; zero is a real value and
        // is applied.
        if (inMinWidth >= 0f) le.minWidth = le.preferredWidth = inMinWidth;
        return le;
    }

    // One control row of the given width: a rounded back, its selectable, and a layout size.
    private static T Control<T>(Transform inParent, string inName, float inWidth, Color inBack) where T : Selectable
    {
        var rt = OverlayKit.Rect(inName, inParent, Vector2.Zero, Vector2.Zero, new Vector2(inWidth, RowHeight));
        var back = OverlayKit.Fill(rt, inBack, true);
        var control = rt.gameObject.AddComponent<T>();
        // Ties the selectable's state colours to the back, which is why the back is made before
        // the control is set up.
        control.targetGraphic = back;
        // The rect's own size serves where no layout group is in charge; the layout element asks
        // for the same size where one is.
        Height(rt.gameObject, RowHeight, inWidth);
        return control;
    }

    public static Button Button(Transform inParent, string inName, string inText, float inWidth = 180f)
    {
        var button = Control<Button>(inParent, inName, inWidth, ControlBack);
        ChildLabel(button.transform, "Text", inText, TextAnchor.MiddleCenter);
        return button;
    }

    public static Toggle Toggle(Transform inParent, string inName, string inText, float inWidth = 220f)
    {
        var toggle = Control<Toggle>(inParent, inName, inWidth, Bar);
        var rt = toggle.transform;
        // Anchored to the middle of the left edge, 28 wide and centred at 22, so the box covers 8
        // to 36.
        var box = OverlayKit.Rect("Box", rt, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(28f, 28f), new Vector2(22f, 0f));
        OverlayKit.Fill(box, ControlBack, true);
        var check = OverlayKit.Rect("Checkmark", box, Vector2.Zero, Vector2.One, new Vector2(-10f, -10f));
        // As the toggle's graphic the mark shows only while the toggle is on. It is 10 units
        // smaller than the box, so a rim of 5 stays visible around it.
        toggle.graphic = OverlayKit.Fill(check, Pressed, true);
        // Narrowed by 50 and shifted right by 21, the label starts at 25 + 21 = 46, clear of the
        // box that ends at 36, and stops 4 short of the right edge.
        var label = OverlayKit.Rect("Label", rt, Vector2.Zero, Vector2.One, new Vector2(-50f, 0f), new Vector2(21f, 0f));
        Label(label, inText);
        return toggle;
    }

    public static InputField Input(Transform inParent, string inName, string inPlaceholder, float inWidth = 240f)
    {
        var field = Control<InputField>(inParent, inName, inWidth, Ink);
        var text = ChildLabel(field.transform, "Text", "");
        // The back of an input is this class's Ink, which is also the default label colour, so
        // text left at the default would be invisible on it.
        text.color = OverlayKit.Ink;
        var hint = ChildLabel(field.transform, "Placeholder", inPlaceholder);
        hint.color = new Color(OverlayKit.Ink.r, OverlayKit.Ink.g, OverlayKit.Ink.b, 0.45f);
        field.textComponent = text;
        field.placeholder = hint;
        return field;
    }

    /// <summary>Fills the template slots of a debug menu; the templates live under an inactive holder below it.</summary>
    public static void MenuTemplates(DebugMenu inMenu)
    {
        var holder = new GameObject("Templates", typeof(RectTransform));
        holder.transform.SetParent(inMenu.transform, false);
        // Switched off before any template is added, so none of them is ever shown or updated. The
        // templates stay active themselves, so a copy placed under an active parent appears
        // without further steps.
        holder.SetActive(false);
        var t = holder.transform;

        inMenu.panelPrefab = Rect("Panel", t).gameObject;

        var tabsHolder = Rect("TabsHolder", t);
        tabsHolder.anchorMax = new Vector2(1f, 1f);
        // Lowers the top edge by 48, which is the 40 of the tab bar plus a gap of 8, so the pages
        // start below the tabs.
        tabsHolder.offsetMax = new Vector2(0f, -RowHeight - 8f);
        tabsHolder.gameObject.AddComponent<CanvasGroup>();
        inMenu.tabsHolderPrefab = tabsHolder.gameObject;

        var section = Rect("Section", t);
        var sectionLayout = section.gameObject.AddComponent<VerticalLayoutGroup>();
        // The layout sets the children's sizes but does not stretch their heights, so rows keep
        // the height they ask for instead of sharing out spare space.
        sectionLayout.childControlWidth = sectionLayout.childControlHeight = true;
        sectionLayout.childForceExpandHeight = false;
        // Lets the section grow and shrink with its rows, since nothing gives it a fixed height.
        section.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var title = Rect("TitleText", section);
        Label(title, "", TextAnchor.MiddleLeft, Pressed).fontStyle = FontStyles.Bold;
        Height(title.gameObject, 32f);
        var sectionContent = Rect("SectionContent", section);
        var sectionContentLayout = sectionContent.gameObject.AddComponent<VerticalLayoutGroup>();
        sectionContentLayout.childControlWidth = sectionContentLayout.childControlHeight = true;
        sectionContentLayout.childForceExpandHeight = false;
        sectionContentLayout.spacing = 4f;
        sectionContentLayout.padding = new RectOffset(12, 0, 0, 6);
        inMenu.sectionPanelPrefab = section.gameObject;

        var collapse = Rect("Collapse", t);
        var collapseLayout = collapse.gameObject.AddComponent<VerticalLayoutGroup>();
        collapseLayout.childControlWidth = collapseLayout.childControlHeight = true;
        collapseLayout.childForceExpandHeight = false;
        collapse.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Toggle(collapse, "Toggle", "");
        var collapseContent = Rect("Content", collapse);
        var collapseContentLayout = collapseContent.gameObject.AddComponent<VerticalLayoutGroup>();
        collapseContentLayout.childControlWidth = collapseContentLayout.childControlHeight = true;
        collapseContentLayout.childForceExpandHeight = false;
        // Indents the contents by 24 so that they read as belonging to the toggle above them.
        collapseContentLayout.padding = new RectOffset(24, 0, 0, 0);
        inMenu.collapseGroupPrefab = collapse.gameObject;

        var button = Button(t, "Button", "");
        // Added to the template itself, so each copy made from it carries its own controller.
        button.gameObject.AddComponent<DebugButtonController>();
        inMenu.buttonPrefab = button.gameObject;

        inMenu.inputPrefab = Input(t, "Input", "").gameObject;
        inMenu.togglePrefab = Toggle(t, "Toggle", "").gameObject;

        var text = Rect("Text", t);
        Label(text, "");
        // A plain label has no layout height from Control, so it is given one here.
        Height(text.gameObject, 32f);
        inMenu.textPrefab = text.gameObject;

        var tabBar = OverlayKit.Rect("TabBar", t, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, RowHeight));
        // With the pivot on its top edge the bar hangs down from the top of its parent, filling
        // the space that TabsHolder leaves free.
        tabBar.pivot = new Vector2(0.5f, 1f);
        var tabBarLayout = tabBar.gameObject.AddComponent<HorizontalLayoutGroup>();
        tabBarLayout.childControlWidth = tabBarLayout.childControlHeight = true;
        // Tabs keep their own width and line up from the left instead of spreading over the whole
        // bar.
        tabBarLayout.childForceExpandWidth = false;
        tabBarLayout.spacing = 6f;
        inMenu.tabBarPrefab = tabBar.gameObject;

        var tabButton = Button(t, "TabButton", "", 160f);
        // The colours are changed in a local block and assigned back, so the edit reaches the
        // button even if the property hands out a copy.
        var colors = tabButton.colors;
        colors.normalColor = ControlBack;
        colors.pressedColor = Pressed;
        tabButton.colors = colors;
        tabButton.gameObject.AddComponent<DebugTabButtonController>();
        inMenu.tabButtonPrefab = tabButton.gameObject;
    }
}
