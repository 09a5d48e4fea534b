/*
 * Assembles the window as an object tree and hands its parts to a DebugUI component, which
 * supplies all the button actions. BuildWindow first makes the row template through
 * BuildRowTemplate, then the launcher, the main panel and the progression panel. DebugUI later
 * copies the template once per setting and puts the copies under the panel's only vertical layout
 * built here. The order in which children are created matters, since the layout groups place them
 * in that order.
 */
using Critterfold.Engine.UI;
using QF.Debug;

namespace Critterfold;

/// <summary>The gameplay debug window's objects and its row template, made in code in the console's look.</summary>
public static class DebugUIKit
{
    public const string TemplateID = "DebugUI";

    /// <summary>
    /// The row template: one child per editable type named after the type, holding that type's name
    /// label and controls (the row binds their changes itself when it is set up).
    /// </summary>
    public static GameObject BuildRowTemplate()
    {
        var rt = OverlayKit.Rect("DebugObject", null!, Vector2.Zero, Vector2.Zero, new Vector2(1000f, DebugConsoleKit.RowHeight + 8f));
        // The template stays inactive so that it is not shown itself; DebugUI sets the active
        // state of each copy.
        rt.gameObject.SetActive(false);
        var row = rt.gameObject.AddComponent<DebugObject>();
        row.imageBackground = OverlayKit.Fill(rt, DebugConsoleKit.Bar, true);
        row.colorHeader = DebugConsoleKit.ControlBack;
        DebugConsoleKit.Height(rt.gameObject, DebugConsoleKit.RowHeight + 8f);
        var types = new List<GameObject>();

        // Adds one type's child with its name label and returns it as the parent for that type's
        // controls. It also records the child in the types list, so calling it matters even when
        // the result is ignored.
        Transform Type(string inName, out Text outName)
        {
            // Stretched over the whole row less 16 by 8 units, so a row 1000 wide leaves 984, and
            // its height comes back to RowHeight. The children of all types overlap in the same
            // place.
            var t = OverlayKit.Rect(inName, rt, Vector2.Zero, Vector2.One, new Vector2(-16f, -8f));
            var layout = t.gameObject.AddComponent<HorizontalLayoutGroup>();
            layout.childControlWidth = layout.childControlHeight = true;
            layout.childForceExpandWidth = false;
            layout.spacing = 8f;
            var name = OverlayKit.Rect("Name", t, Vector2.Zero, Vector2.Zero, new Vector2(360f, DebugConsoleKit.RowHeight));
            outName = DebugConsoleKit.Label(name, "");
            DebugConsoleKit.Height(name.gameObject, DebugConsoleKit.RowHeight, 360f);
            types.Add(t.gameObject);
            return t;
        }

        // Makes an empty input field and sets its content type, which limits what can be typed,
        // such as whole numbers for INT and the colour channels.
        InputField Field(Transform inParent, string inName, InputField.ContentType inType, float inWidth = 150f)
        {
            var field = DebugConsoleKit.Input(inParent, inName, "", inWidth);
            field.contentType = inType;
            return field;
        }

        Toggle Switch(Transform inParent, string inName) => DebugConsoleKit.Toggle(inParent, inName, "", 64f);

        var number = InputField.ContentType.DecimalNumber;
        row.inputFieldInt = Field(Type("INT", out row.textIntName), "Value", InputField.ContentType.IntegerNumber);
        row.inputFieldFloat = Field(Type("FLOAT", out row.textFloatName), "Value", number);
        var v2 = Type("VECTOR2", out row.textVector2Name);
        row.inputFieldVector2 = new[] { Field(v2, "X", number), Field(v2, "Y", number) };
        var v3 = Type("VECTOR3", out row.textVector3Name);
        row.inputFieldVector3 = new[] { Field(v3, "X", number), Field(v3, "Y", number), Field(v3, "Z", number) };
        row.inputFieldString = Field(Type("STRING", out row.textStringName), "Value", InputField.ContentType.Standard, 320f);
        row.toggleBool = Switch(Type("BOOL", out row.textBoolDescription), "Value");
        var header = Type("HEADER", out row.textHeaderName);
        row.textHeaderName.color = DebugConsoleKit.Pressed;
        row.toggleHeader = Switch(header, "Open");
        var color = Type("COLOR", out row.textColorDescription);
        var integer = InputField.ContentType.IntegerNumber;
        row.inputFieldColorRGB = new[] { Field(color, "R", integer, 90f), Field(color, "G", integer, 90f), Field(color, "B", integer, 90f) };
        var swatch = OverlayKit.Rect("Swatch", color, Vector2.Zero, Vector2.Zero, new Vector2(40f, 40f));
        row.imageColor = OverlayKit.Fill(swatch, Color.white, true);
        DebugConsoleKit.Height(swatch.gameObject, 40f, 40f);
        // This type gets a name label but no control, and the row keeps no reference to the label.
        Type("STRING_FLOAT_LIST", out _);
        // Taken after the last Type call, because the array is a snapshot: a type added below this
        // line would be missing from the row.
        row.objectTypes = types.ToArray();
        return rt.gameObject;
    }

    /// <summary>
    /// The debug window, switched off (the run's debug manager switches it on off production): a small
    /// launcher on the bottom edge, the panel with the actions, the debug date and the tunable
    /// rows, and the progression readout panel.
    /// </summary>
    public static GameObject BuildWindow()
    {
        var go = DebugConsoleKit.RootCanvas(TemplateID, 4000);
        // DebugUI goes on this holder and not on the root, because its Play method switches off
        // its parent to hide the whole window.
        var holder = DebugConsoleKit.Rect("Holder", go.transform);
        var ui = holder.gameObject.AddComponent<DebugUI>();
        ui.debugObjectPrefab = BuildRowTemplate();
        // Kept under the window's root, so the template is destroyed together with the window.
        ui.debugObjectPrefab.transform.SetParent(go.transform, false);

        // On the bottom edge left of the middle, beside the console's log counter: the screens keep that strip free.
        var launcher = OverlayKit.Rect("Minimized", holder, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(110f, 32f), new Vector2(-125f, 17f));
        var open = DebugConsoleKit.Button(launcher, "Open", "Debug", 110f);
        // Anchors at the corners and a zero size delta make the button fill the launcher, 110 by
        // 32, whatever size it was created with.
        var openRect = (RectTransform)open.transform;
        openRect.anchorMin = Vector2.Zero;
        openRect.anchorMax = Vector2.One;
        openRect.sizeDelta = openRect.anchoredPosition = Vector2.Zero;
        open.onClick.AddListener(ui.Show);
        ui.debugWindowMinimized = launcher.gameObject;
        // The launcher serves as the info object too, so DebugUI's OpenInfo, called from Start, is
        // what shows it.
        ui.debugInfo = launcher.gameObject;

        var panel = OverlayKit.Rect("Panel", holder, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(1500f, 900f));
        OverlayKit.Fill(panel, DebugConsoleKit.Back, true);
        ui.debugUI = panel.gameObject;
        var actions = Row(panel, "Actions", 16f);
        Action(actions, "Close", 120f, ui.Close);
        Action(actions, "Pause", 120f, ui.BtnClicked_TogglePause);
        Action(actions, "+25000 suns", 190f, ui.BtnClicked_AddCoins);
        Action(actions, "+100 slices", 180f, ui.BtnClicked_AddEmeralds);
        Action(actions, "+3 keys", 130f, ui.BtnClicked_AddKeys);
        Action(actions, "+1 chest", 140f, ui.BtnClicked_AddChest);
        Action(actions, "All characters", 210f, ui.GrantPets);
        Action(actions, "Progression", 180f, ui.ShowProgressionManagerUI);
        // The second strip starts one row height and a gap of 10 below the first.
        var runs = Row(panel, "Runs", 16f + DebugConsoleKit.RowHeight + 10f);
        Action(runs, "Play without screens", 290f, ui.BtnClicked_PlayWithoutUI);
        Action(runs, "Play with screens only", 310f, ui.BtnClicked_PlayWithUIOnly);
        Action(runs, "<<", 60f, ui.BtnClicked_PrevMonth);
        Action(runs, "<", 60f, ui.BtnClicked_PrevDay);
        // Created between the step buttons so that the layout puts the date between the back and
        // forward arrows.
        ui._debugDateInputField = DebugConsoleKit.Input(runs, "DebugDate", "mm/dd/yyyy", 200f);
        Action(runs, ">", 60f, ui.BtnClicked_NextDay);
        Action(runs, ">>", 60f, ui.BtnClicked_NextMonth);

        var area = OverlayKit.Rect("Rows", panel, Vector2.Zero, Vector2.One, Vector2.Zero);
        // The top inset clears both button strips: with a RowHeight of 40 they would start at 16
        // and 66, and this area at 124. Adding a third strip means raising the factor 2.
        area.offsetMax = new Vector2(-16f, -(16f + 2f * (DebugConsoleKit.RowHeight + 10f) + 8f));
        area.offsetMin = new Vector2(16f, 16f);
        OverlayKit.Fill(area, new Color(0f, 0f, 0f, 0.25f), true);
        var scroll = area.gameObject.AddComponent<ScrollRect>();
        var viewport = DebugConsoleKit.Rect("Viewport", area);
        viewport.gameObject.AddComponent<RectMask2D>();
        // Anchored and pivoted at the top edge, so the content grows downwards as rows are shown.
        var content = OverlayKit.Rect("Content", viewport, new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero);
        content.pivot = new Vector2(0.5f, 1f);
        var layout = content.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandHeight = false;
        layout.spacing = 4f;
        layout.padding = new RectOffset(8, 8, 8, 8);
        // Takes the height from the layout's preferred height, which gives the scroll view its
        // range; without it, unfolding a group would not lengthen the content.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        (scroll.viewport, scroll.content, scroll.horizontal, scroll.movementType) = (viewport, content, false, ScrollRect.MovementType.Clamped);
        // Starts hidden; DebugUI's Show and Close switch only this panel, so the launcher is left
        // as it is.
        panel.gameObject.SetActive(false);

        // Anchored to the middle of the right edge. With a centred pivot, the offset of 230 less
        // half the width, 210, leaves a margin of 20.
        var progression = OverlayKit.Rect("Progression", holder, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(420f, 160f), new Vector2(-230f, 0f));
        OverlayKit.Fill(progression, DebugConsoleKit.Back, true);
        var readout = progression.gameObject.AddComponent<UI_ProgressionManager>();
        readout.progText = Enumerable.Range(0, 3).Select(i =>
        {
            // The lines sit at 30, 75 and 120 below the top, 45 apart at a height of 40, so three
            // fit in the 160 of the panel.
            var line = OverlayKit.Rect("Line" + i, progression, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(-24f, 40f), new Vector2(0f, -30f - 45f * i));
            return DebugConsoleKit.Label(line, "");
        }).ToArray();
        progression.gameObject.SetActive(false);
        ui.debugUIProgressionManager = progression.gameObject;
        return go;
    }

    /// <summary>
    /// Makes a horizontal strip across the panel, 32 narrower than it: 1468 in a panel of 1500. The
    /// pivot is moved to the top edge so that inTop measures down to the strip's top and not to its
    /// centre.
    /// </summary>
    private static RectTransform Row(Transform inParent, string inName, float inTop)
    {
        var rt = OverlayKit.Rect(inName, inParent, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(-32f, DebugConsoleKit.RowHeight), new Vector2(0f, -inTop));
        rt.pivot = new Vector2(0.5f, 1f);
        var layout = rt.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childControlWidth = layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.spacing = 8f;
        return rt;
    }

    /// <summary>
    /// The text doubles as the button's object name and its caption.
    /// </summary>
    private static void Action(Transform inParent, string inText, float inWidth, Action inClick) =>
        DebugConsoleKit.Button(inParent, inText, inText, inWidth).onClick.AddListener(inClick);
}
