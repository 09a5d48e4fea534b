using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>The five things a player can ask of the runner.</summary>
public enum InputAction
{
    SwipeLeft = 0,
    SwipeRight = 1,
    SwipeUp = 2,
    SwipeDown = 3,
    Tap = 4,
    None = 5,
}

/// <summary>Sent as "OnInputAction" once per recognised swipe, tap or key.</summary>
public class InputMessage : Message
{
    public InputAction Action { get; set; }

    public InputMessage(InputAction inAction) : base(FrolixEventID.OnInputAction) => Action = inAction;
}

/// <summary>
/// Turns the primary pointer (first touch or left mouse button) and the arrow/WASD/space keys into input
/// actions on the bus. Swipes are measured in inches so they feel the same at every density and render
/// resolution.
/// </summary>
public class InputManager : SingletonManagerBase<InputManager>
{
    private float _minSwipeDistance = 0.2f;
    private float _swipeThreshold = 0.5f;
    private float _dpi;
    private Vector3 _startTouchPos;
    private Vector3 _endTouchPos;
    private bool _touchStarted;
    private FrolixGameManager? _gameManager;

    // Keys in the order they are sent when several go down in one frame.
    // An arrow and its letter going down together count once.
    private static readonly (KeyCode key, KeyCode alt, InputAction action)[] KeyActions =
    {
        (KeyCode.Space, KeyCode.Space, InputAction.Tap),
        (KeyCode.LeftArrow, KeyCode.A, InputAction.SwipeLeft),
        (KeyCode.RightArrow, KeyCode.D, InputAction.SwipeRight),
        (KeyCode.DownArrow, KeyCode.S, InputAction.SwipeDown),
        (KeyCode.UpArrow, KeyCode.W, InputAction.SwipeUp),
    };

    /// <summary>Inches a released touch must have travelled to be a swipe.</summary>
    public float MinSwipeDistance => _minSwipeDistance;

    /// <summary>Inches a held touch must travel to be a swipe at once.</summary>
    public float SwipeThreshold => _swipeThreshold;

    /// <summary>The screen's dots per inch; 0, negative or unknown reads as 96 so thresholds never collapse.</summary>
    public float DPI
    {
        get => _dpi > 0f && float.IsFinite(_dpi) ? _dpi : CorePlatformUtils.FallbackDpi;
        set => _dpi = value;
    }

    /// <summary>Rendered height over the device's own height: lowered render resolutions scale the pixel thresholds down with them.</summary>
    public float SwipeScale
    {
        get
        {
            float device = CorePlatformManager.DeviceResolution is var (_, h) ? h : PlatformServices.current.screen.height;
            return device > 0f ? Screen.height / device : 1f;
        }
    }

    public FrolixGameManager? gameManager => _gameManager.IsAlive() ? _gameManager : _gameManager = FrolixGameManager.instance;

    public override void MStart() => DPI = SharedUtils.GetDPI();

    public override void MUpdate() => UpdateInput();

    // One message serves every swipe; a swipe sent from inside a listener gets a message of its own.
    private readonly InputMessage _message = new(InputAction.None);
    private bool _sending;

    public void SendInputMessage(InputAction inAction)
    {
        if (_sending)
        {
            CoreMessageManager.SendMessage(FrolixEventID.OnInputAction, new InputMessage(inAction));
            return;
        }
        _sending = true;
        try
        {
            _message.Action = inAction;
            CoreMessageManager.SendMessage(FrolixEventID.OnInputAction, _message);
        }
        finally
        {
            _sending = false;
        }
    }

    private void UpdateInput()
    {
        if (Input.GetMouseButtonDown(0))
        {
            if (EventSystem.current?.currentSelectedGameObject is null)
            {
                _startTouchPos = Input.mousePosition;
                _touchStarted = true;
            }
        }
        else if (_touchStarted)
        {
            _endTouchPos = Input.mousePosition;
            bool released = Input.GetMouseButtonUp(0);
            float inches = released ? _minSwipeDistance : _swipeThreshold;
            var action = Classify(_endTouchPos - _startTouchPos, inches * DPI * SwipeScale);
            if (released && action == InputAction.None) action = InputAction.Tap;
            if (action != InputAction.None)
            {
                SendInputMessage(action);
                _touchStarted = false;
            }
        }

        foreach (var (key, alt, action) in KeyActions)
            if (Input.GetKeyDown(key) || Input.GetKeyDown(alt)) SendInputMessage(action);
    }

    /// <summary>The swipe a pointer travel of <paramref name="d"/> pixels makes against threshold <paramref name="t"/>; equal travel counts as sideways.</summary>
    public static InputAction Classify(Vector3 d, float t)
    {
        if (MathF.Abs(d.X) >= MathF.Abs(d.Y))
        {
            if (d.X < -t) return InputAction.SwipeLeft;
            if (d.X > t) return InputAction.SwipeRight;
        }
        else
        {
            if (d.Y < -t) return InputAction.SwipeDown;
            if (d.Y > t) return InputAction.SwipeUp;
        }
        return InputAction.None;
    }
}
