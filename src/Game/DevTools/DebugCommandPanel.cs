using System.Text.Json;
using Critterfold;

namespace QF.Debug;

/// <summary>
/// The command-line tab: a line field whose Enter stores the line in the history and hands it to
/// the registry, with the up and down arrows browsing earlier lines.
/// </summary>
public class DebugCommandPanel : DebugPanel
{
    public const string COMMAND_HISTORY_KEY = "Debug_CommandHistory";

    /// <summary>The stored history, oldest first.</summary>
    public sealed class CommandHistorySerialized
    {
        public List<string> commandList { get; set; } = new();
    }

    public bool clearCommandAfterExecution = true;
    public DebugCommandOutput? _output;
    public CommandHistorySerialized _commandHistory = new();
    public int _historyIndex = -1;
    public bool _moveCaretToEnd;

    protected override void OnEnable()
    {
        base.OnEnable();
        _inputField?.onSubmit.AddListener(OnSubmitLine);
        _inputField?.ActivateInputField();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _inputField?.onSubmit.RemoveListener(OnSubmitLine);
    }

    // The field ends its edit on Enter; the line goes through the character filter as a line feed.
    private void OnSubmitLine(string inText)
    {
        if (_inputField == null) return;
        OnValidateCommand(inText, inText.Length, '\n');
        _inputField.ActivateInputField();
    }

    public void OnOpen()
    {
        if (_inputField != null) _inputField.text = "";
        _commandHistory = LoadHistory();
        _historyIndex = -1;
    }

    /// <summary>The stored history; a missing, empty or unreadable one is just "help".</summary>
    public static CommandHistorySerialized LoadHistory()
    {
        var stored = PlayerPrefs.GetString(COMMAND_HISTORY_KEY, "");
        if (!string.IsNullOrEmpty(stored))
        {
            try
            {
                var read = JsonSerializer.Deserialize<CommandHistorySerialized>(stored);
                if (read?.commandList != null && !read.commandList.Contains(null!)) return read;
            }
            catch (JsonException) { }
        }
        return new CommandHistorySerialized { commandList = new List<string> { "help" } };
    }

    private void SaveHistory()
    {
        PlayerPrefs.SetString(COMMAND_HISTORY_KEY, JsonSerializer.Serialize(_commandHistory));
        PlayerPrefs.Save();
    }

    public void OnClose() => _inputField?.DeactivateInputField();

    public override void BtnClicked_Clear()
    {
        snapToBottom = true;
        _output?.ClearLog();
    }

    protected override void Update()
    {
        if (_inputField == null || !_console.IsAlive() || _console!.CommandLineCanvasGroup is not { } tab || !tab.interactable) return;
        if (_inputField.text.Contains('`')) _inputField.text = _inputField.text.Replace("`", "");
        if (!_inputField.isFocused) return;
        if (Input.GetKeyDown(KeyCode.UpArrow)) PreviousCommand();
        else if (Input.GetKeyDown(KeyCode.DownArrow)) NextCommand();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (_moveCaretToEnd && _inputField != null)
        {
            _inputField.caretPosition = _inputField.text.Length;
            _moveCaretToEnd = false;
        }
    }

    /// <summary>One step back in the history (0 is the newest line).</summary>
    public void PreviousCommand()
    {
        var list = _commandHistory.commandList;
        if (_historyIndex >= list.Count - 1) return;
        _historyIndex++;
        Show(list[list.Count - 1 - _historyIndex]);
    }

    public void NextCommand()
    {
        var list = _commandHistory.commandList;
        if (_historyIndex <= 0) return;
        _historyIndex--;
        Show(list[list.Count - 1 - _historyIndex]);
    }

    private void Show(string inCommand)
    {
        if (_inputField != null) _inputField.text = inCommand;
        _moveCaretToEnd = true;
    }

    /// <summary>The field's character filter: a line feed runs the line and is not typed.</summary>
    public char OnValidateCommand(string text, int charIndex, char addedChar)
    {
        if (addedChar != '\n') return addedChar;
        if (clearCommandAfterExecution && _inputField != null) _inputField.text = "";
        if (!string.IsNullOrEmpty(text))
        {
            _commandHistory.commandList.Add(text);
            SaveHistory();
            var result = DebugConsole.ExecuteCommand(text);
            if (!string.IsNullOrEmpty(result))
            {
                _output?.Log(result);
                snapToBottom = true;
            }
        }
        _historyIndex = -1;
        return '\0';
    }
}
