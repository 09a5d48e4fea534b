/*
 * Shows one setting record as an editable row and writes edits back into that record. Init picks
 * the controls by the record's type, fills them, then reveals the child object named after the
 * type; from then on a control's change runs UpdateSetting, which reads back the controls
 * belonging to that type. Filling a control can raise the same event as typing, so skipUpdate,
 * shared by the filling and reading methods, marks the next event as one to ignore. Header rows
 * carry no value: their toggle reports to debugUI instead. Numeric input that fails to parse
 * leaves the stored value alone.
 */
using System.Globalization;
using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>One editable tunable of the debug window: the controls of its type, written back on every change.</summary>
public class DebugObject : Behaviour
{
    public DebugUI? debugUI;
    /// <summary>
    /// HideObjectTypes works from this array, but ShowObjectType searches this transform by name,
    /// so a type's object must be reachable both ways for one type to replace another.
    /// </summary>
    public GameObject[] objectTypes = Array.Empty<GameObject>();
    public Image? imageBackground;
    public Text? textIntName;
    public InputField? inputFieldInt;
    public Text? textFloatName;
    public InputField? inputFieldFloat;
    public Text? textVector2Name;
    public InputField[] inputFieldVector2 = Array.Empty<InputField>();
    public Text? textVector3Name;
    public InputField[] inputFieldVector3 = Array.Empty<InputField>();
    public Text? textStringName;
    public InputField? inputFieldString;
    public Text? textBoolDescription;
    public Toggle? toggleBool;
    public Text? textColorDescription;
    /// <summary>
    /// Red, green and blue by index; UpdateColor stores 0 for a channel that has no field here.
    /// </summary>
    public InputField[] inputFieldColorRGB = Array.Empty<InputField>();
    public Image? imageColor;
    public Text? textHeaderName;
    public Toggle? toggleHeader;
    public Color colorHeader = Color.white;
    public string? group;
    public FrolixData.cSetting? setting;
    /// <summary>One-shot: the next <see cref="UpdateSetting"/> only clears it (texts written by set-up raise change events).</summary>
    public bool skipUpdate = true;

    /// <summary>
    /// Set by the first BindControls call, so a row given a new setting by another Init keeps its
    /// one set of listeners.
    /// </summary>
    private bool _bound;

    // Every control's change writes the row back; a header's toggle shows and hides its group.
    private void BindControls()
    {
        // Without this guard a second Init would add second listeners, and one change would run
        // UpdateSetting twice: the first run would use up skipUpdate and the second would write
        // the record.
        if (_bound) return;
        _bound = true;
        // The handler ignores which field changed; UpdateSetting goes by the setting's type and
        // rereads the fields of that type.
        foreach (var field in new[] { inputFieldInt, inputFieldFloat, inputFieldString }.Concat(inputFieldVector2).Concat(inputFieldVector3).Concat(inputFieldColorRGB))
            field?.onValueChanged.AddListener(_ => UpdateSetting());
        toggleBool?.onValueChanged.AddListener(_ => UpdateSetting());
        // Reads debugUI and setting when the toggle changes, not when it is bound, so it follows a
        // later Init. The header's settingName doubles as the name of the list to switch.
        toggleHeader?.onValueChanged.AddListener(on =>
        {
            if (debugUI != null && setting != null) debugUI.SetCurrentSettingList(setting.settingName, on);
        });
    }

    public void Init(DebugUI ui, FrolixData.cSetting s, string? g)
    {
        BindControls();
        debugUI = ui;
        // Hides the controls of an earlier type first, so that only the object shown at the end of
        // Init is visible.
        HideObjectTypes();
        group = g;
        // Must be set before the controls are written, because those writes can raise events whose
        // handlers read setting and debugUI.
        setting = s;
        switch (s.type)
        {
            case FrolixData.eSettingType.INT:
                SetName(textIntName, s);
                // Formatted in the current culture because TryVerifyInt and TryVerifyFloat parse
                // in it; a different culture here could write a decimal separator the parser
                // rejects.
                if (inputFieldInt != null) inputFieldInt.text = s.iValue.ToString(CultureInfo.CurrentCulture);
                break;
            case FrolixData.eSettingType.FLOAT:
                SetName(textFloatName, s);
                if (inputFieldFloat != null) inputFieldFloat.text = s.fValue.ToString(CultureInfo.CurrentCulture);
                break;
            case FrolixData.eSettingType.VECTOR2:
                SetName(textVector2Name, s);
                WriteFields(inputFieldVector2, s.v2Value.X.ToString(CultureInfo.CurrentCulture), s.v2Value.Y.ToString(CultureInfo.CurrentCulture));
                break;
            case FrolixData.eSettingType.VECTOR3:
                SetName(textVector3Name, s);
                WriteFields(inputFieldVector3, s.v3Value.X.ToString(CultureInfo.CurrentCulture), s.v3Value.Y.ToString(CultureInfo.CurrentCulture), s.v3Value.Z.ToString(CultureInfo.CurrentCulture));
                break;
            case FrolixData.eSettingType.STRING:
                SetName(textStringName, s);
                if (inputFieldString != null) inputFieldString.text = s.sValue;
                break;
            case FrolixData.eSettingType.BOOL:
                SetName(textBoolDescription, s);
                if (toggleBool != null) toggleBool.isOn = s.bValue;
                skipUpdate = false;
                break;
            case FrolixData.eSettingType.HEADER:
                SetName(textHeaderName, s);
                // If the toggle was on, this raises its event and debugUI is told to switch the
                // list off; skipUpdate has no say in that handler.
                if (toggleHeader != null) toggleHeader.isOn = false;
                if (imageBackground != null) imageBackground.color = colorHeader;
                break;
            case FrolixData.eSettingType.COLOR:
                SetName(textColorDescription, s);
                WriteFields(inputFieldColorRGB, ConvertToIntRGB(s.color.r), ConvertToIntRGB(s.color.g), ConvertToIntRGB(s.color.b));
                if (imageColor != null) imageColor.color = s.color;
                break;
        }
        ShowObjectType(s.type.ToString());
        // A text that equalled the field's old one raised no change to use up the flag.
        skipUpdate = false;
    }

    private static void SetName(Text? inText, FrolixData.cSetting s)
    {
        if (inText != null) inText.text = s.settingName;
    }

    // The first text's change event is skipped by the flag set at creation; each later one gets its own.
    private void WriteFields(InputField[] inFields, params string[] inTexts)
    {
        for (int i = 0; i < inTexts.Length && i < inFields.Length; i++)
        {
            // A text that raises no event leaves the flag set, which does no harm: the next round
            // sets it anyway and Init clears it after the last.
            if (i > 0) skipUpdate = true;
            inFields[i].text = inTexts[i];
        }
    }

    /// <summary>Writes the controls back into the record; the handler of every control's change.</summary>
    public void UpdateSetting()
    {
        if (skipUpdate)
        {
            skipUpdate = false;
            return;
        }
        var s = setting;
        if (s == null) return;
        switch (s.type)
        {
            case FrolixData.eSettingType.INT:
                // An empty or unparsable text fails the test and iValue keeps its last good
                // number, so clearing the field to retype does not zero the setting.
                if (Typed(inputFieldInt) is { } it && TryVerifyInt(it, out int i)) s.iValue = i;
                break;
            case FrolixData.eSettingType.FLOAT:
                if (Typed(inputFieldFloat) is { } ft && TryVerifyFloat(ft, out float f)) s.fValue = f;
                break;
            case FrolixData.eSettingType.VECTOR2:
            {
                // Starts from the stored vector so that a component that can't be read keeps its
                // value: with (3, 4) stored and the Y field emptied, typing 5 in X gives (5, 4).
                var v = s.v2Value;
                if (ReadComponent(inputFieldVector2, 0, out float x)) v.X = x;
                if (ReadComponent(inputFieldVector2, 1, out float y)) v.Y = y;
                s.v2Value = v;
                break;
            }
            case FrolixData.eSettingType.VECTOR3:
            {
                var v = s.v3Value;
                if (ReadComponent(inputFieldVector3, 0, out float x)) v.X = x;
                if (ReadComponent(inputFieldVector3, 1, out float y)) v.Y = y;
                if (ReadComponent(inputFieldVector3, 2, out float z)) v.Z = z;
                s.v3Value = v;
                break;
            }
            case FrolixData.eSettingType.STRING:
                // Unlike the numbers, an empty text is stored too, so a string can be cleared.
                if (inputFieldString != null) s.sValue = inputFieldString.text;
                break;
            case FrolixData.eSettingType.BOOL:
                if (toggleBool != null) s.bValue = toggleBool.isOn;
                break;
            case FrolixData.eSettingType.COLOR:
                UpdateColor(s);
                break;
        }
    }

    /// <summary>
    /// Rebuilds the whole colour from the three texts on each edit: empty counts as 0, negatives
    /// are raised to 0, and 256 or more is rewritten as 255.
    /// </summary>
    private void UpdateColor(FrolixData.cSetting s)
    {
        var channels = new float[3];
        for (int i = 0; i < 3 && i < inputFieldColorRGB.Length; i++)
        {
            var field = inputFieldColorRGB[i];
            string text = field.text;
            int value = 0;
            // Text that is no int, such as "-" or a number too large for one, abandons the edit
            // before s.color is assigned.
            if (text.Length > 0 && !int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value)) return;
            if (value >= 256)
            {
                // Writing the text re-enters UpdateSetting through the change event; the flag
                // makes that inner call return at once. Typing 300 thus shows 255 and stores 1 for
                // the channel.
                skipUpdate = true;
                field.text = "255";
                // In case the field raised no change of its own.
                skipUpdate = false;
                channels[i] = 1f;
            }
            else channels[i] = ConvertToFloatRGB(Math.Max(0, value));
        }
        // Alpha is forced to 1, since no field edits it.
        s.color = new Color(channels[0], channels[1], channels[2], 1f);
        if (imageColor != null) imageColor.color = s.color;
    }

    private static string? Typed(InputField? inField) => inField == null || inField.text.Length == 0 ? null : inField.text;

    /// <summary>
    /// False means "keep the stored component": the field is missing, empty or unparsable.
    /// </summary>
    private static bool ReadComponent(InputField[] inFields, int inIndex, out float outValue)
    {
        outValue = 0f;
        return inIndex < inFields.Length && Typed(inFields[inIndex]) is { } t && TryVerifyFloat(t, out outValue);
    }

    /// <summary>"-" alone (a number being typed) reads as 0.</summary>
    public static int VerifyInt(string inText) => TryVerifyInt(inText, out int v) ? v : 0;

    /// <summary>"-" alone reads as negative zero.</summary>
    public static float VerifyFloat(string inText) => TryVerifyFloat(inText, out float v) ? v : 0f;

    /// <summary>
    /// Accepting a lone "-" means that typing -5 stores 0 first and then -5. Other bad text returns
    /// false, which lets UpdateSetting keep the old value where VerifyInt gives 0.
    /// </summary>
    internal static bool TryVerifyInt(string inText, out int outValue)
    {
        if (inText == "-") { outValue = 0; return true; }
        return int.TryParse(inText, NumberStyles.Integer, CultureInfo.CurrentCulture, out outValue);
    }

    /// <summary>
    /// NumberStyles.Float allows a sign, a decimal separator and an exponent but no thousands
    /// separators, so "1e3" reads as 1000 while "1,000" fails where the comma groups digits.
    /// </summary>
    internal static bool TryVerifyFloat(string inText, out float outValue)
    {
        if (inText == "-") { outValue = -0f; return true; }
        return float.TryParse(inText, NumberStyles.Float, CultureInfo.CurrentCulture, out outValue);
    }

    /// <summary>A 0..1 channel as a whole 0..255 number, truncated.</summary>
    public static string ConvertToIntRGB(float inValue) => ((int)(inValue * 255f)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Undoes ConvertToIntRGB except for the truncated fraction: 0.5 becomes 127 and returns as
    /// about 0.498.
    /// </summary>
    public static float ConvertToFloatRGB(int inValue) => inValue / 255f;

    public void HideObjectTypes()
    {
        foreach (var o in objectTypes)
            if (o.IsAlive()) o.SetActive(false);
    }

    /// <summary>
    /// The name must equal the enum member's text, such as "INT"; if no child is found, nothing is
    /// shown.
    /// </summary>
    public void ShowObjectType(string inName)
    {
        var child = transform.Find(inName);
        child?.gameObject.SetActive(true);
    }
}
