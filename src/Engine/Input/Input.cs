using System.Numerics;

namespace Critterfold.Engine;

/// <summary>
/// Keyboard, mouse and touch state for the current frame, refreshed once per frame by the host's input
/// phase. Positions are in screen pixels with the origin at the bottom left. The left mouse button
/// doubles as one touch (finger 0), so mouse drags read as swipes.
/// </summary>
public static class Input
{
    private static InputSnapshot s_now = new(), s_before = new();
    private static IInputSource? s_source;
    private static string s_inputString = "";
    private static readonly Touch[] s_touch = new Touch[1];
    private static int s_touchCount;
    private static Vector2 s_lastTouchPos;
    private static bool s_reset;

    /// <summary>Where input comes from; none reads as nothing pressed.</summary>
    public static IInputSource? source
    {
        get => s_source;
        set { s_source = value; Clear(); }
    }

    public static bool GetKey(KeyCode key) => Mouse(key, out int b) ? GetMouseButton(b) : !s_reset && s_now.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => Mouse(key, out int b) ? GetMouseButtonDown(b) : !s_reset && s_now.GetKey(key) && !s_before.GetKey(key);
    public static bool GetKeyUp(KeyCode key) => Mouse(key, out int b) ? GetMouseButtonUp(b) : !s_reset && !s_now.GetKey(key) && s_before.GetKey(key);

    public static bool anyKey
    {
        get
        {
            if (s_reset) return false;
            foreach (bool k in s_now.keys) if (k) return true;
            foreach (bool m in s_now.mouseButtons) if (m) return true;
            return false;
        }
    }

    public static bool anyKeyDown
    {
        get
        {
            if (s_reset) return false;
            for (int i = 0; i < InputSnapshot.KeySlots; i++) if (s_now.keys[i] && !s_before.keys[i]) return true;
            for (int i = 0; i < 3; i++) if (GetMouseButtonDown(i)) return true;
            return false;
        }
    }

    /// <summary>The phone's back button, which Escape stands for on the desktop.</summary>
    public static bool backButtonDown => GetKeyDown(KeyCode.Escape);

    public static Vector3 mousePosition => new(s_now.mousePosition, 0f);
    public static Vector2 mouseScrollDelta => s_reset ? Vector2.Zero : s_now.scrollDelta;
    public static bool mousePresent => s_now.mousePresent;

    public static bool GetMouseButton(int button) => !s_reset && InRange(button) && s_now.mouseButtons[button];
    public static bool GetMouseButtonDown(int button) => !s_reset && InRange(button) && s_now.mouseButtons[button] && !s_before.mouseButtons[button];
    public static bool GetMouseButtonUp(int button) => !s_reset && InRange(button) && !s_now.mouseButtons[button] && s_before.mouseButtons[button];

    /// <summary>Characters typed this frame ('\b' for backspace, '\n' for return).</summary>
    public static string inputString => s_reset ? "" : s_inputString;

    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; }
    public static int touchCount => s_reset ? 0 : s_touchCount;

    public static Touch GetTouch(int index)
    {
        if (index < 0 || index >= touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return s_touch[index];
    }

    public static Touch[] touches => touchCount == 0 ? Array.Empty<Touch>() : new[] { s_touch[0] };

    /// <summary>Everything reads as released until the next frame.</summary>
    public static void ResetInputAxes() => s_reset = true;

    /// <summary>The input phase: takes this frame's state from the source and derives presses and touches.</summary>
    internal static void Update(float deltaTime)
    {
        (s_before, s_now) = (s_now, s_before);
        if (s_source is null)
        {
            Array.Clear(s_now.keys);
            Array.Clear(s_now.mouseButtons);
            s_now.mousePosition = s_before.mousePosition;
        }
        else
        {
            // Held state carries over; the source overwrites what it knows.
            Array.Copy(s_before.keys, s_now.keys, InputSnapshot.KeySlots);
            Array.Copy(s_before.mouseButtons, s_now.mouseButtons, 3);
            s_now.mousePosition = s_before.mousePosition;
            s_now.mousePresent = s_before.mousePresent;
            s_now.ClearFrameValues();
            s_source.Poll(s_now);
        }
        s_inputString = s_now.text.Length == 0 ? "" : s_now.text.ToString();
        s_reset = false;
        UpdateTouch(deltaTime);
    }

    private static void UpdateTouch(float deltaTime)
    {
        bool down = s_now.mouseButtons[0], wasDown = s_before.mouseButtons[0];
        Vector2 pos = s_now.mousePosition;
        if (!down && !wasDown) { s_touchCount = 0; return; }
        TouchPhase phase = down && !wasDown ? TouchPhase.Began
            : !down ? TouchPhase.Ended
            : pos != s_lastTouchPos ? TouchPhase.Moved : TouchPhase.Stationary;
        Vector2 delta = phase == TouchPhase.Began ? Vector2.Zero : pos - s_lastTouchPos;
        s_touch[0] = new Touch
        {
            fingerId = 0,
            position = pos,
            rawPosition = pos,
            deltaPosition = delta,
            deltaTime = deltaTime,
            tapCount = 1,
            phase = phase,
        };
        s_touchCount = 1;
        s_lastTouchPos = pos;
    }

    private static void Clear()
    {
        s_now = new InputSnapshot();
        s_before = new InputSnapshot();
        s_inputString = "";
        s_touchCount = 0;
        s_reset = false;
    }

    private static bool Mouse(KeyCode key, out int button)
    {
        button = key - KeyCode.Mouse0;
        return key >= KeyCode.Mouse0 && key <= KeyCode.Mouse2;
    }

    private static bool InRange(int button) => button >= 0 && button < 3;
}
