/*
 * Shows one registered field and lets the user change it. Setup picks the controls by type and by
 * whether the field is read-only, and RefreshValue then polls the field each frame, so changes
 * made elsewhere appear too. Typed text and toggle clicks both end in BtnClicked_SetValue, which
 * converts the text and writes the field.
 */
using System.Globalization;
using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>A debug field with its live value: a toggle for a bool, else a text shown or typed and set.</summary>
public class DebugButton_Field : DebugButton_Favoritable
{
    public const float MinInputWidth = 75f;

    public Text? _fieldName;
    public Toggle? _valueToggle;
    public Text? _readonlyFieldValueText;
    public InputField? _fieldValueInput;
    public Text? _fieldValueHint;
    public LayoutElement? _inputTextAreaLayoutElement;
    public Button? _SetButton;
    public ConsoleFieldInfo? _info;
    public bool _readonly;
    public bool _isBoolean;

    public void Setup(ConsoleFieldInfo inInfo, DebugButtonPanel inPanel)
    {
        _info = inInfo;
        _readonly = inInfo.Readonly;
        _isBoolean = inInfo.Type == typeof(bool);
        if (_fieldName != null) _fieldName.text = inInfo.Name + ":";
        if (_isBoolean)
        {
            _valueToggle?.gameObject.SetActive(true);
            if (_valueToggle != null)
            {
                _valueToggle.interactable = !_readonly;
                _valueToggle.onValueChanged.AddListener(ToggleChanged_Value);
            }
            _SetButton?.gameObject.SetActive(false);
            _readonlyFieldValueText?.gameObject.SetActive(false);
            _fieldValueInput?.gameObject.SetActive(false);
        }
        else
        {
            _valueToggle?.gameObject.SetActive(false);
            if (_readonly)
            {
                _SetButton?.gameObject.SetActive(false);
                _fieldValueInput?.gameObject.SetActive(false);
            }
            else
            {
                _readonlyFieldValueText?.gameObject.SetActive(false);
                // Submitting the input and clicking the button take the same path; the submit
                // event passes its text, while the button reads it from the input.
                _fieldValueInput?.onSubmit.AddListener(BtnClicked_SetValue);
                _SetButton?.onClick.AddListener(BtnClicked_SetValue);
            }
        }
        RefreshValue();
        SetupFavorite(inPanel, inPanel.IsFavorite(inInfo));
        // RefreshValue ran before SetupFavorite had set _panel, so its own layout reports were
        // skipped; this one makes up for them.
        inPanel.ReportFieldUpdated();
    }

    protected override void Update() => RefreshValue();

    private void RefreshValue()
    {
        if (_info == null) return;
        object? value;
        // A getter that throws leaves the last shown value in place and is tried again in the next
        // frame.
        try { value = _info.GetValue(); }
        catch (Exception) { return; }
        if (_isBoolean)
        {
            // Updated without notifying, otherwise a polled change would come back through
            // ToggleChanged_Value as if the user had clicked.
            if (_valueToggle != null && value is bool on && _valueToggle.isOn != on) _valueToggle.SetIsOnWithoutNotify(on);
            return;
        }
        string text = value == null ? "" : Convert.ToString(value, CultureInfo.CurrentCulture) ?? "";
        // An editable field shows its value in the hint, so polling does not overwrite what is
        // being typed.
        var shown = _readonly ? _readonlyFieldValueText : _fieldValueHint;
        if (shown != null && shown.text != text)
        {
            shown.text = text;
            _panel?.ReportFieldUpdated();
        }
        if (_inputTextAreaLayoutElement != null && _fieldValueHint != null)
        {
            // The input grows with its hint but not below the minimum: a preferred width of 40
            // gives 75, and 120 gives 120. Layout is reported only on a change, not in each frame.
            float width = Math.Max(MinInputWidth, _fieldValueHint.preferredWidth);
            if (_inputTextAreaLayoutElement.minWidth != width)
            {
                _inputTextAreaLayoutElement.minWidth = width;
                _panel?.ReportFieldUpdated();
            }
        }
    }

    public void BtnClicked_SetValue() => BtnClicked_SetValue(_fieldValueInput?.text ?? "");

    public void BtnClicked_SetValue(string inText)
    {
        if (_readonly || _info == null) return;
        // When conversion fails the field and the typed text are left as they are, so the user can
        // correct the entry.
        if (!DebugButtonPanel.TryConvert(_info.Type, (inText ?? "").Trim(), out var value)) return;
        _info.SetValue(value);
        if (_fieldValueInput != null) _fieldValueInput.text = "";
    }

    public void ToggleChanged_Value(bool inOn)
    {
        // Nothing is written when the field already has the toggle's value.
        if (_info == null || Equals(_info.GetValue(), inOn)) return;
        // Goes through text so that the read-only check and conversion are shared. If the write
        // does not take, the next refresh turns the toggle back to the field's value.
        BtnClicked_SetValue(inOn ? "True" : "False");
    }

    public override void ToggleChanged_Favorite()
    {
        if (_info == null || _panel == null || _favoriteToggle == null) return;
        if (_favoriteToggle.isOn) _panel.AddFavorite(_info);
        else _panel.RemoveFavorite(_info);
    }
}
