/*
 * Ties one row of the button tab to a method with one parameter. Setup shows the toggle for a bool
 * and the text field for other types, and leads both the button and Enter in the field to the same
 * handler. That handler reads the control, converts the text and invokes the method.
 */
using System.Globalization;
using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>A button for a method with one parameter, typed into a field (or a toggle for a bool).</summary>
public class DebugButton_WParam : DebugButton_Favoritable
{
    public Text? _placeholderText;
    public InputField? _paramText;
    public Toggle? _paramToggle;
    public Text? _buttonText;
    public Button? _button;
    public ConsoleMethodInfo? _methodInfo;

    public void Setup(ConsoleMethodInfo inMethodInfo, DebugButtonPanel inPanel)
    {
        _methodInfo = inMethodInfo;
        // Read without a length check, so a record with no parameters throws here.
        var type = inMethodInfo.parameterTypes[0];
        if (_buttonText != null) _buttonText.text = inMethodInfo.command;
        // The hint names the expected type: an int shows "Integer", and a type missing from the
        // table shows its CLR name.
        if (_placeholderText != null) _placeholderText.text = DebugConsole.typeReadableNames.GetValueOrDefault(type, type.Name);
        bool isBool = type == typeof(bool);
        _paramToggle?.gameObject.SetActive(isBool);
        _paramText?.gameObject.SetActive(!isBool);
        if (_paramText != null && !isBool)
        {
            // Only float and int narrow what can be typed; other types take free text and rely on
            // the conversion at click time.
            _paramText.contentType = type == typeof(float) ? InputField.ContentType.DecimalNumber
                : type == typeof(int) ? InputField.ContentType.IntegerNumber : InputField.ContentType.Standard;
            _paramText.onSubmit.AddListener(OnSubmit);
        }
        _button?.onClick.AddListener(OnButtonClicked);
        SetupFavorite(inPanel, inPanel.IsFavorite(inMethodInfo));
    }

    public void OnSubmit(string inText) => OnButtonClicked();

    public void OnButtonClicked()
    {
        if (_methodInfo == null) return;
        var type = _methodInfo.parameterTypes[0];
        object? value;
        if (type == typeof(bool)) value = _paramToggle != null && _paramToggle.isOn;
        else if (!DebugButtonPanel.TryConvert(type, (_paramText?.text ?? "").Trim(), out value)) return;
        _methodInfo.method.Invoke(_methodInfo.instance, new[] { value });
        DebugButtonPanel.CloseConsoleAfterClick(_methodInfo.closeOnClick);
    }

    public override void ToggleChanged_Favorite()
    {
        if (_methodInfo == null || _panel == null || _favoriteToggle == null) return;
        if (_favoriteToggle.isOn) _panel.AddFavorite(_methodInfo);
        else _panel.RemoveFavorite(_methodInfo);
    }
}
