/*
 * Builds the hidden row that the debug window uses to show and edit one value. A single method
 * makes the row object and its DebugObject component, then adds a panel for each value type
 * through local helpers that create the panel, its text fields and its toggles. Each control is
 * stored in a field of the component as it is made, and the panels are collected in a list that
 * becomes the component's objectTypes at the end.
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
        // The row is returned still inactive, since nothing here turns it on again.
        rt.gameObject.SetActive(false);
        var row = rt.gameObject.AddComponent<DebugObject>();
        row.imageBackground = OverlayKit.Fill(rt, DebugConsoleKit.Bar, true);
        row.colorHeader = DebugConsoleKit.ControlBack;
        DebugConsoleKit.Height(rt.gameObject, DebugConsoleKit.RowHeight + 8f);
        var types = new List<GameObject>();

        Transform Type(string inName, out Text outName)
        {
            // Anchored from zero to one, the panel follows the row's size, less 16 in width and 8
            // in height: a row of RowHeight + 8 leaves RowHeight, which matches the label.
            var t = OverlayKit.Rect(inName, rt, Vector2.Zero, Vector2.One, new Vector2(-16f, -8f));
            var layout = t.gameObject.AddComponent<HorizontalLayoutGroup>();
            layout.childControlWidth = layout.childControlHeight = true;
            layout.childForceExpandWidth = false;
            layout.spacing = 8f;
            var name = OverlayKit.Rect("Name", t, Vector2.Zero, Vector2.Zero, new Vector2(360f, DebugConsoleKit.RowHeight));
            outName = DebugConsoleKit.Label(name, "");
            DebugConsoleKit.Height(name.gameObject, DebugConsoleKit.RowHeight, 360f);
            // Call order matters: panels enter this list in the order Type is called, and
            // objectTypes keeps that order.
            types.Add(t.gameObject);
            return t;
        }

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
        // Index 0, 1, 2 is X, Y, Z, also the left-to-right order. This is the widest panel: 360 +
        // 3 × 150 + 3 gaps of 8 = 834, within the 984 available.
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
        // This type gets a name label but no control, and no reference to the label is kept.
        Type("STRING_FLOAT_LIST", out _);
        // Copies the list, so a panel added after this point would be missing from the array.
        row.objectTypes = types.ToArray();
        return rt.gameObject;
    }
}
