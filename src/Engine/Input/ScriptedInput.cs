using System.Numerics;

namespace Critterfold.Engine;

/// <summary>
/// Input for headless runs, driven by a test. Changes show in the next frame's input phase; the
/// helpers that span frames (<see cref="Press"/>, <see cref="Click"/>, <see cref="Drag"/>) queue the later
/// steps for the following frames.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputSnapshot _state = new();
    private readonly List<(long frame, Action<InputSnapshot> step)> _queue = new();
    private long _frame;

    public void Hold(KeyCode key) => _state.SetKey(key, true);
    public void Release(KeyCode key) => _state.SetKey(key, false);

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void Press(KeyCode key)
    {
        Hold(key);
        At(1, s => s.SetKey(key, false));
    }

    public void MoveMouse(Vector2 position) => _state.mousePosition = position;
    public void MouseDown(int button = 0) => _state.SetMouseButton(button, true);
    public void MouseUp(int button = 0) => _state.SetMouseButton(button, false);
    public void Scroll(Vector2 delta) => _state.scrollDelta += delta;
    public void Type(string text) { foreach (char c in text) _state.AddText(c); }

    /// <summary>Button down at <paramref name="position"/> in the next frame, up in the one after.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        MoveMouse(position);
        MouseDown(button);
        At(1, s => s.SetMouseButton(button, false));
    }

    /// <summary>Left button down at <paramref name="from"/> next frame, moved evenly to <paramref name="to"/>
    /// over <paramref name="frames"/> frames, released there the frame after.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        frames = Math.Max(1, frames);
        MoveMouse(from);
        MouseDown();
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, (float)i / frames);
            At(i, s => s.mousePosition = p);
        }
        At(frames + 1, s => s.SetMouseButton(0, false));
    }

    /// <summary>Whether queued steps remain.</summary>
    public bool busy => _queue.Count > 0;

    private void At(int framesAhead, Action<InputSnapshot> step) => _queue.Add((_frame + framesAhead, step));

    void IInputSource.Poll(InputSnapshot snapshot)
    {
        for (int i = 0; i < _queue.Count; i++)
        {
            if (_queue[i].frame <= _frame) { _queue[i].step(_state); _queue.RemoveAt(i); i--; }
        }
        Array.Copy(_state.keys, snapshot.keys, InputSnapshot.KeySlots);
        Array.Copy(_state.mouseButtons, snapshot.mouseButtons, 3);
        snapshot.mousePosition = _state.mousePosition;
        snapshot.mousePresent = true;
        snapshot.scrollDelta = _state.scrollDelta;
        snapshot.text.Clear().Append(_state.text);
        _state.ClearFrameValues();
        _frame++;
    }
}
