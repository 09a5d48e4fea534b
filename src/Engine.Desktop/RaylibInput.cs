/*
 * Copies the window's keys, mouse and typed text into an InputSnapshot once per Poll. Keys go
 * through a fixed table and its reverse lookup. Mouse buttons combine the polled state with raw
 * X11 presses and releases, which are drained into a latch before the latch writes the snapshot.
 * The raw connection is optional and is closed by Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace Critterfold.Engine.Desktop;

/// <summary>The window's keyboard and mouse as an input source (mouse y flipped to the engine's bottom-left origin).</summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    // The window library shows only the buttons' state at each poll; the server's own events fill the gaps.
    private readonly ButtonLatch _latch = new();
    /// <summary>
    /// Null where the raw connection cannot be opened; Poll then skips the drain and the latch has
    /// only the polled state.
    /// </summary>
    private readonly X11RawButtons? _rawButtons = X11RawButtons.TryOpen();

    private static readonly (KeyCode key, KeyboardKey rl)[] Map = BuildMap();
    /// <summary>
    /// Built from Map, so it must stay declared after it: static initialisers run in textual order.
    /// ToDictionary throws on a repeated KeyboardKey, so each may be listed only once.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> ByRaylibKey = Map.ToDictionary(m => m.rl, m => m.key);

    private static (KeyCode, KeyboardKey)[] BuildMap()
    {
        var m = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Numlock, KeyboardKey.NumLock), (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.Print, KeyboardKey.PrintScreen), (KeyCode.Menu, KeyboardKey.KeyboardMenu),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
        };
        // Adding i relies on both enums numbering these keys consecutively: i = 3 pairs Alpha3
        // with Three and Keypad3 with Kp3.
        for (int i = 0; i < 10; i++)
        {
            m.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            m.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++) m.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) m.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return m.ToArray();
    }

    public void Poll(InputSnapshot s)
    {
        // Writes released keys as well as held ones, so it must run before the tap loop below, or
        // it would overwrite the taps with false.
        foreach (var (key, rl) in Map) s.SetKey(key, Raylib.IsKeyDown(rl));
        // A key pressed and released between two frames is down for this one, so its press is not lost.
        for (var rl = (KeyboardKey)Raylib.GetKeyPressed(); rl != KeyboardKey.Null; rl = (KeyboardKey)Raylib.GetKeyPressed())
            if (ByRaylibKey.TryGetValue(rl, out var tapped)) s.SetKey(tapped, true);
        // Presses count only over the focused window, as the window library's own would.
        _rawButtons?.Drain(_latch, Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen());
        // Runs after the drain, so the latch already holds this frame's raw events when it gets
        // the polled state.
        _latch.Apply(s, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsMouseButtonDown(MouseButton.Right),
            Raylib.IsMouseButtonDown(MouseButton.Middle));
        var p = Raylib.GetMousePosition();
        // Raylib measures y from the top: at height 720, a mouse y of 700 becomes 20.
        s.mousePosition = new Vector2(p.X, Engine.Screen.height - p.Y);
        s.scrollDelta = Raylib.GetMouseWheelMoveV();
        // The character queue below carries printable text only, so Backspace and Enter are added
        // from their keys. Backspace also repeats while held; Enter counts once per press.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) s.AddText('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) s.AddText('\n');
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            // A code point above 0xFFFF does not fit one char, so it is added as its surrogate
            // pair: U+1F600 gives D83D, then DE00.
            if (cp < 0x10000) s.AddText((char)cp);
            else foreach (char c in char.ConvertFromUtf32(cp)) s.AddText(c);
        }
    }

    public void Dispose() => _rawButtons?.Dispose();
}
