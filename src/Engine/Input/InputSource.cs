using System.Numerics;
using System.Text;

namespace Critterfold.Engine;

/// <summary>The raw state a host reports once per frame: what is held now, plus this frame's wheel and text.</summary>
public sealed class InputSnapshot
{
    internal const int KeySlots = 512;

    internal readonly bool[] keys = new bool[KeySlots];
    internal readonly bool[] mouseButtons = new bool[3];
    public Vector2 mousePosition;
    public Vector2 scrollDelta;
    public bool mousePresent = true;
    internal readonly StringBuilder text = new();

    public void SetKey(KeyCode key, bool held) { int i = (int)key; if (i > 0 && i < KeySlots) keys[i] = held; }
    public bool GetKey(KeyCode key) { int i = (int)key; return i > 0 && i < KeySlots && keys[i]; }
    public void SetMouseButton(int button, bool held) { if (button >= 0 && button < 3) mouseButtons[button] = held; }
    public void AddText(char c) => text.Append(c);

    internal void ClearFrameValues() { scrollDelta = Vector2.Zero; text.Clear(); }
}

/// <summary>Where input comes from: the window on the desktop, a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills the snapshot for the frame that starts now (held state persists from the last call).</summary>
    void Poll(InputSnapshot snapshot);
}
