/*
 * Shows a sub-group's name and, when clicked, has the panel draw that group by its full path.
 */
using System.Globalization;
using Critterfold;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>A link to a sub-group.</summary>
public class DebugButton_Link : Behaviour
{
    public Text? _buttonText;
    public Button? _button;
    public DebugButtonPanel? _panel;
    public string _path = "";

    public void Setup(string inPath, DebugButtonPanel inPanel)
    {
        _path = inPath;
        _panel = inPanel;
        // Only the last segment is shown: "root/player/speed" gives "speed". Without a slash
        // LastIndexOf returns -1, so the whole path is used.
        if (_buttonText != null) _buttonText.text = inPath[(inPath.LastIndexOf('/') + 1)..];
        _button?.onClick.AddListener(OnButtonClicked);
    }

    public void OnButtonClicked() => _panel?.DrawButtonGroups(_path);
}
