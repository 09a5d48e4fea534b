using System.Numerics;

namespace Critterfold.Engine;

/// <summary>
/// Keyboard, mouse and touch state for the current frame, refreshed once per frame by the host's input
/// phase. Positions are in screen pixels with the origin at the bottom left. The left mouse button
/// doubles as one touch (finger 0), so mouse drags read as swipes.
/// </summary>
public static class Input
{
    // One host run's devices and what they read; a new run starts with no source and nothing pressed.
    private sealed class State
    {
        public InputSnapshot now = new(), before = new();
        public IInputSource? source;
        public string inputString = "";
        public readonly Touch[] touch = new Touch[1];
        public int touchCount;
        public Vector2 lastTouchPos;
        public bool reset;
        public bool multiTouchEnabled;
    }

    private static State S => World.Current.Get<State>();

    /// <summary>Where input comes from; none reads as nothing pressed.</summary>
    public static IInputSource? source
    {
        get => S.source;
        set { var s = S; s.source = value; Clear(s); }
    }

    public static bool GetKey(KeyCode key) { if (Mouse(key, out int b)) return GetMouseButton(b); var s = S; return !s.reset && s.now.GetKey(key); }
    public static bool GetKeyDown(KeyCode key) { if (Mouse(key, out int b)) return GetMouseButtonDown(b); var s = S; return !s.reset && s.now.GetKey(key) && !s.before.GetKey(key); }
    public static bool GetKeyUp(KeyCode key) { if (Mouse(key, out int b)) return GetMouseButtonUp(b); var s = S; return !s.reset && !s.now.GetKey(key) && s.before.GetKey(key); }

    public static bool anyKey
    {
        get
        {
            if (S.reset) return false;
            foreach (bool k in S.now.keys) if (k) return true;
            foreach (bool m in S.now.mouseButtons) if (m) return true;
            return false;
        }
    }

    public static bool anyKeyDown
    {
        get
        {
            if (S.reset) return false;
            for (int i = 0; i < InputSnapshot.KeySlots; i++) if (S.now.keys[i] && !S.before.keys[i]) return true;
            for (int i = 0; i < 3; i++) if (GetMouseButtonDown(i)) return true;
            return false;
        }
    }

    /// <summary>The phone's back button, which Escape stands for on the desktop.</summary>
    public static bool backButtonDown => GetKeyDown(KeyCode.Escape);

    public static Vector3 mousePosition => new(S.now.mousePosition, 0f);
    public static Vector2 mouseScrollDelta => S.reset ? Vector2.Zero : S.now.scrollDelta;
    public static bool mousePresent => S.now.mousePresent;

    public static bool GetMouseButton(int button) => !S.reset && InRange(button) && S.now.mouseButtons[button];
    public static bool GetMouseButtonDown(int button) => !S.reset && InRange(button) && S.now.mouseButtons[button] && !S.before.mouseButtons[button];
    public static bool GetMouseButtonUp(int button) => !S.reset && InRange(button) && !S.now.mouseButtons[button] && S.before.mouseButtons[button];

    /// <summary>Characters typed this frame ('\b' for backspace, '\n' for return).</summary>
    public static string inputString => S.reset ? "" : S.inputString;

    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get => S.multiTouchEnabled; set => S.multiTouchEnabled = value; }
    public static int touchCount => S.reset ? 0 : S.touchCount;

    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return S.touch[index];
    }

    public static Touch[] touches => touchCount == 0 ? Array.Empty<Touch>() : new[] { S.touch[0] };

    /// <summary>Everything reads as released until the next frame.</summary>
    public static void ResetInputAxes() => S.reset = true;

    /// <summary>The input phase: takes this frame's state from the source and derives presses and touches.</summary>
    internal static void Update(float deltaTime)
    {
        var s = S;
        (s.before, s.now) = (s.now, s.before);
        if (s.source is null)
        {
            Array.Clear(s.now.keys);
            Array.Clear(s.now.mouseButtons);
            s.now.mousePosition = s.before.mousePosition;
        }
        else
        {
            // Held state carries over; the source overwrites what it knows.
            Array.Copy(s.before.keys, s.now.keys, InputSnapshot.KeySlots);
            Array.Copy(s.before.mouseButtons, s.now.mouseButtons, 3);
            s.now.mousePosition = s.before.mousePosition;
            s.now.mousePresent = s.before.mousePresent;
            s.now.ClearFrameValues();
            s.source.Poll(s.now);
        }
        s.inputString = s.now.text.Length == 0 ? "" : s.now.text.ToString();
        s.reset = false;
        UpdateTouch(s, deltaTime);
    }

    private static void UpdateTouch(State s, float deltaTime)
    {
        bool down = s.now.mouseButtons[0], wasDown = s.before.mouseButtons[0];
        Vector2 pos = s.now.mousePosition;
        if (!down && !wasDown) { s.touchCount = 0; return; }
        TouchPhase phase = down && !wasDown ? TouchPhase.Began
            : !down ? TouchPhase.Ended
            : pos != s.lastTouchPos ? TouchPhase.Moved : TouchPhase.Stationary;
        Vector2 delta = phase == TouchPhase.Began ? Vector2.Zero : pos - s.lastTouchPos;
        s.touch[0] = new Touch
        {
            fingerId = 0,
            position = pos,
            rawPosition = pos,
            deltaPosition = delta,
            deltaTime = deltaTime,
            tapCount = 1,
            phase = phase,
        };
        s.touchCount = 1;
        s.lastTouchPos = pos;
    }

    private static void Clear(State s)
    {
        s.now = new InputSnapshot();
        s.before = new InputSnapshot();
        s.inputString = "";
        s.touchCount = 0;
        s.reset = false;
    }

    private static bool Mouse(KeyCode key, out int button)
    {
        button = key - KeyCode.Mouse0;
        return key >= KeyCode.Mouse0 && key <= KeyCode.Mouse2;
    }

    private static bool InRange(int button) => button >= 0 && button < 3;
}
