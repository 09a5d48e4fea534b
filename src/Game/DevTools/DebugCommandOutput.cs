/*
 * Keeps a bounded list of lines and mirrors it into one text component. Log splits its input at
 * line feeds, adds the pieces and rebuilds the whole shown text from the list, so list and display
 * change together; ClearLog empties both.
 */
using System.Text;
using Critterfold.Engine.UI;

namespace QF.Debug;

/// <summary>The command line's output: the last 200 lines.</summary>
public class DebugCommandOutput : Behaviour
{
    public int _lineCount = 200;
    public Text? _text;
    private readonly StringBuilder _stringBuilder = new();
    public readonly List<string> _lines = new();

    protected override void Start()
    {
        if (_text != null) _text.text = "";
    }

    public void Log(string inLogText)
    {
        var pieces = (inLogText ?? "").Split('\n');
        for (int i = 0; i < pieces.Length; i++)
        {
            if (_lines.Count >= _lineCount) _lines.RemoveAt(0);
            // A closing line feed leaves an empty last piece that is not stored: "a\nb\n" splits
            // into three pieces and adds two lines.
            if (i == pieces.Length - 1 && pieces[i].Length == 0) break;
            _lines.Add(pieces[i]);
        }
        _stringBuilder.Clear();
        foreach (var line in _lines) _stringBuilder.Append(line).Append('\n');
        if (_text != null) _text.text = _stringBuilder.ToString();
    }

    public void ClearLog()
    {
        _lines.Clear();
        _stringBuilder.Clear();
        if (_text != null) _text.text = "";
    }
}
