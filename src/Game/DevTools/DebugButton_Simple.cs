/*
 * Ties one row of the button tab to a registered method that takes no arguments. Setup has to run
 * first: it stores the method's record, labels the button and hooks up the click. From then on a
 * click invokes the method by reflection, and a change of the favourite toggle is passed on to the
 * panel.
 */
using System.Globalization;
using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>A button for a method without parameters.</summary>
public class DebugButton_Simple : DebugButton_Favoritable
{
    public Text? _buttonText;
    public Button? _button;
    public ConsoleMethodInfo? _methodInfo;

    public void Setup(ConsoleMethodInfo inMethodInfo, DebugButtonPanel inPanel)
    {
        _methodInfo = inMethodInfo;
        if (_buttonText != null) _buttonText.text = inMethodInfo.command;
        _button?.onClick.AddListener(OnButtonClicked);
        SetupFavorite(inPanel, inPanel.IsFavorite(inMethodInfo));
    }

    public void OnButtonClicked()
    {
        if (_methodInfo == null) return;
        // A null argument list is what reflection expects for a method without parameters;
        // whatever the method returns is dropped.
        _methodInfo.method.Invoke(_methodInfo.instance, null);
        DebugButtonPanel.CloseConsoleAfterClick(_methodInfo.closeOnClick);
    }

    public override void ToggleChanged_Favorite()
    {
        if (_methodInfo == null || _panel == null || _favoriteToggle == null) return;
        if (_favoriteToggle.isOn) _panel.AddFavorite(_methodInfo);
        else _panel.RemoveFavorite(_methodInfo);
    }
}
