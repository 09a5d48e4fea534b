namespace Critterfold;

/// <summary>
/// The stack of back actions that the device's back button (Escape) runs: open windows push theirs,
/// the loading manager pushes a do-nothing one while its window is up. A press runs only the top
/// action, at most once per <see cref="BackButtonMinimumTime"/> of real time.
/// </summary>
public class BackButtonHandler : Behaviour
{
    public const float BackButtonMinimumTime = 0.25f;

    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public BackButtonHandler? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private readonly List<Action?> _stack = new();
    private float _lastBackButtonTime = float.MinValue;

    /// <summary>The handler, found among the objects or made (persistent) when there is none.</summary>
    public static BackButtonHandler instance
    {
        get
        {
            var known = HS._instance;
            if (known.IsAlive()) return known!;
            known = FindObjectOfType<BackButtonHandler>();
            if (known == null)
            {
                var go = new GameObject(nameof(BackButtonHandler));
                DontDestroyOnLoad(go);
                known = go.AddComponent<BackButtonHandler>();
            }
            HS._instance = known;
            return known;
        }
    }

    /// <summary>Entries on the stack.</summary>
    public static int Count => HS._instance.IsAlive() ? HS._instance!._stack.Count : 0;

    /// <summary>The action a press would run, or none.</summary>
    public static Action? Peek => HS._instance.IsAlive() && HS._instance!._stack.Count > 0 ? HS._instance._stack[^1] : null;

    /// <summary>Puts the action on top; an action already on the stack (same method, same object) moves there.</summary>
    public static void Push(Action? inAction)
    {
        var stack = instance._stack;
        stack.Remove(inAction);
        stack.Add(inAction);
    }

    /// <summary>Takes the action off wherever it is.</summary>
    public static void Pop(Action? inAction)
    {
        if (HS._instance.IsAlive()) HS._instance!._stack.Remove(inAction);
    }

    /// <summary>Runs the top action now, as an accepted press does.</summary>
    public static void Back()
    {
        if (HS._instance.IsAlive()) HS._instance!.RunTop();
    }

    protected override void Awake()
    {
        if (!HS._instance.IsAlive()) HS._instance = this;
    }

    protected override void Update()
    {
        if (!Input.backButtonDown || Time.unscaledTime - _lastBackButtonTime < BackButtonMinimumTime) return;
        if (_stack.Count == 0) return;
        RunTop();
        _lastBackButtonTime = Time.unscaledTime;
    }

    private void RunTop()
    {
        if (_stack.Count == 0) return;
        var top = _stack[^1];
        if (top == null)
        {
            Dbg.LogError("NULL Backbutton Action!");
            return;
        }
        top();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(HS._instance, this)) HS._instance = null;
    }
}
