// Temporary: the run's game manager and level generator until the track issue replaces them; the
// generator sets its target (the track mover's object in the real run) after a few frames.
namespace Critterfold;

public partial class FrolixGameManager : Behaviour
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public FrolixGameManager? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static FrolixGameManager? _instance { get => HS._instance; set => HS._instance = value; }

    public static FrolixGameManager? instance => _instance.IsAlive() ? _instance : null;

    public FrolixLevelGenerator? levelGenerator;

    protected override void Awake()
    {
        _instance = this;
        if (!levelGenerator.IsAlive()) levelGenerator = GetComponent<FrolixLevelGenerator>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

public class FrolixLevelGenerator : Behaviour
{
    /// <summary>Frames before the generator's set-up gives it a target; below 0 it never does.</summary>
    public int framesUntilTarget = 3;

    private Object? _target;

    public Object? target => _target.IsAlive() ? _target : null;

    public void SetTarget(Object? inTarget) => _target = inTarget;

    protected override void Update()
    {
        if (_target.IsAlive() || framesUntilTarget < 0) return;
        if (framesUntilTarget-- == 0) _target = gameObject;
    }
}
