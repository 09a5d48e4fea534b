using System.Globalization;
using Critterfold.Engine;
using Object = Critterfold.Engine.Object;

namespace Critterfold.App;

/// <summary>
/// The window's scripted play, a testing aid of the developer build: the input script over the window's own
/// input, the waits it may use, and its "steer" event, with which the run pilot takes over the arrow keys and
/// the taps while a run is on. Each frame counts <see cref="FrameTime"/> of game time while a script plays,
/// so what a script meets does not depend on how fast the machine draws.
/// </summary>
public sealed class ScriptedPlay : IInputSource
{
    /// <summary>The game time each frame counts while a script plays.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// The waits a script can use, and whether each names something: a window open, the active scene, a run on, a
    /// collected letter lit in the HUD's word, the stars of a stumble round the character's head, the chased critter
    /// being pounced on named on the screen, a critter caught in this run, a run on with or without a vehicle, the
    /// vehicle lost in a water strip (not to an obstacle) and the run going on without it, a power-up on and shown on
    /// the character.
    /// </summary>
    public static readonly IReadOnlyList<(string name, bool takesName)> Waits = new[]
    {
        ("window", true), ("scene", true), ("running", false), ("letter lit", false), ("dizzy", false),
        ("pounce", false), ("caught", false), ("riding", false), ("on foot", false), ("lost in water", false),
        ("powered", false),
    };

    private readonly InputScript _script;
    private readonly RunPilot _pilot = new();
    private RunGoal? _goals;
    private int _rest;
    private KeyCode _keyDown;
    private bool _tapDown;

    private ScriptedPlay(string inText, IInputSource? inInner, Func<string, bool> inWaitCheck)
    {
        var events = new Dictionary<string, Func<string, Action>>(StringComparer.Ordinal) { ["steer"] = ReadSteer };
        _script = InputScript.Parse(inText, inInner, inWaitCheck, events, ConditionProblem);
    }

    /// <summary>Reads a script (throws <see cref="InputScriptException"/> naming the line that cannot be read).</summary>
    public static ScriptedPlay Parse(string inText, IInputSource? inInner, Func<string, bool> inWaitCheck) => new(inText, inInner, inWaitCheck);

    public InputScript script => _script;

    public bool finished => _script.finished;

    /// <summary>What the pilot steers for now, or null when it does not steer.</summary>
    public RunGoal? steering => _goals;

    /// <summary>The pilot of the script's runs.</summary>
    public RunPilot pilot => _pilot;

    // "steer" alone only dodges; "steer off" hands the keys back; otherwise the goals, in any order.
    private Action ReadSteer(string inArgs)
    {
        var words = inArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words is ["off"]) return () => Steer(null);
        var goals = RunGoal.None;
        foreach (var word in words)
        {
            goals |= word switch
            {
                "letters" => RunGoal.Letters,
                "powerups" => RunGoal.PowerUps,
                "stumble" => RunGoal.Stumble,
                "pounce" => RunGoal.Pounce,
                "water" => RunGoal.Water,
                _ => throw new FormatException("the pilot steers for letters, powerups, stumble, pounce or water (or 'steer off'), not '" + word + "'"),
            };
        }
        return () => Steer(goals);
    }

    private void Steer(RunGoal? inGoals)
    {
        _goals = inGoals;
        _rest = 0;
        Debug.Log("Input script: " + (inGoals is { } g ? "steering for " + (g == RunGoal.None ? "nothing but the way" : g.ToString()) : "steering off")
                  + " at " + Time.realtimeSinceStartup.ToString("0.0", CultureInfo.InvariantCulture) + " s");
    }

    void IInputSource.Poll(InputSnapshot snapshot)
    {
        WatchCrashes();
        ((IInputSource)_script).Poll(snapshot);
        // A move is down for one frame.
        if (_keyDown != KeyCode.None)
        {
            snapshot.SetKey(_keyDown, false);
            _keyDown = KeyCode.None;
        }
        if (_tapDown)
        {
            // Let go where the finger came down, whatever the window's pointer says.
            snapshot.mousePosition = ScreenCentre;
            snapshot.SetMouseButton(0, false);
            _tapDown = false;
        }
        if (_goals is not { } goals || _script.finished) return;
        if (_rest > 0) { _rest--; return; }
        var move = _pilot.Decide(goals);
        // One look every other frame, and a tap takes a frame more, as a quick child plays.
        _rest = move == PilotMove.Tap ? 2 : 1;
        switch (move)
        {
            case PilotMove.Tap:
                snapshot.mousePosition = ScreenCentre;
                snapshot.SetMouseButton(0, true);
                _tapDown = true;
                break;
            case PilotMove.Left: Press(snapshot, KeyCode.LeftArrow); break;
            case PilotMove.Right: Press(snapshot, KeyCode.RightArrow); break;
            case PilotMove.Jump: Press(snapshot, KeyCode.UpArrow); break;
            case PilotMove.Slide: Press(snapshot, KeyCode.DownArrow); break;
        }
    }

    private static System.Numerics.Vector2 ScreenCentre => new(Screen.width / 2f, Screen.height / 2f);

    private void Press(InputSnapshot inSnapshot, KeyCode inKey)
    {
        inSnapshot.SetKey(inKey, true);
        _keyDown = inKey;
    }

    /// <summary>What is wrong with a wait's condition, or null for one of <see cref="Waits"/>.</summary>
    public static string? ConditionProblem(string inCondition)
    {
        var (what, arg) = Split(inCondition);
        foreach (var (name, takesName) in Waits)
        {
            if (inCondition == name && !takesName) return null;
            if (what == name && takesName) return arg.Length > 0 ? null : "a wait for a " + name + " names it";
        }
        return "no wait '" + inCondition + "' (" + string.Join(", ", Waits.Select(w => w.takesName ? w.name + " NAME" : w.name)) + ")";
    }

    private static (string what, string arg) Split(string inCondition) =>
        inCondition.IndexOf(' ') is int i and > 0 ? (inCondition[..i], inCondition[(i + 1)..]) : (inCondition, "");

    /// <summary>Whether a wait's condition holds now; one it does not know never does.</summary>
    public static bool Condition(string inCondition)
    {
        var (what, arg) = Split(inCondition);
        var game = FrolixGameManager.instance;
        switch (what)
        {
            case "window": return CoreWindowManager.GetWindow(arg) is { IsOpen: true };
            case "scene": return SceneManager.GetActiveScene().name == arg;
        }
        bool running = game is { PlayerIsRunning: true };
        return inCondition switch
        {
            "running" => running,
            "letter lit" => Hud() is { } hud && hud.Letters.Any(l => l.IsAlive() && l.gameObject.activeInHierarchy && l.transform.localScale.X > 0.9f),
            "dizzy" => Object.FindObjectsOfType<PlayerDamagedEffect>().Any(e => e.FxTimer > 0f && e._dizzyFX is { isPlaying: true } && e._dizzyFX.gameObject.activeInHierarchy),
            "pounce" => Hud() is { _pounceTargetNameText: { } name } && name.gameObject.activeInHierarchy && name.text.Length > 0 && name.transform.localScale.X > 0.9f,
            "caught" => game is { PimbosCaughtDuringRun.Count: > 0 },
            "riding" => running && game!.player is { Died: false, Vehicle: not null },
            "on foot" => running && game!.player is { Died: false, Vehicle: null },
            "lost in water" => running && game!.player is { Died: false, Vehicle: null } && HostState.Get<HostStatics>().lostInWater,
            "powered" => running && game!.player is { } player && game.powerUps is { ActivePowerups.Count: > 0 } powers && PowerUpShown(player, powers.ActivePowerups[0].PowerupType),
            _ => false,
        };
    }

    /// <summary>Whether the character wears the power-up's visual (the kinds without one count as shown).</summary>
    public static bool PowerUpShown(Runner_Player inPlayer, PowerupType inType)
    {
        var shown = inType switch
        {
            PowerupType.MAGNET => inPlayer._attachedMagnetFX,
            PowerupType.ARMOR => inPlayer._attachedShieldFX,
            PowerupType.MULTIPLIER => inPlayer._attachedMultiplierFX,
            PowerupType.SPRING_SHOES => inPlayer._attachedSpringShoesFX,
            _ => null,
        };
        bool hasVisual = inType is PowerupType.MAGNET or PowerupType.ARMOR or PowerupType.MULTIPLIER or PowerupType.SPRING_SHOES;
        return !hasVisual || shown.IsAlive() && shown!.activeInHierarchy;
    }

    private static UI_Window_GameplayHUD? Hud() =>
        CoreWindowManager.GetWindow(FrolixGameManager.HudWindowID) is UI_Window_GameplayHUD { IsOpen: true } hud ? hud : null;

    // The crash is told when it happens: the water strip switches its volume off at the touch, and a fall costs
    // the vehicle a longer shield cooldown than a hit does.
    // Asked every frame: the listeners' closure is made only where they are added, once.
    private static void WatchCrashes()
    {
        var crashes = HostState.Get<HostStatics>();
        if (!crashes.listening) ListenForCrashes(crashes);
    }

    private static void ListenForCrashes(HostStatics crashes)
    {
        crashes.listening = true;
        CoreMessageManager.AddStaticListener(FrolixEventID.OnRunStarted, _ => crashes.lostInWater = false);
        CoreMessageManager.AddStaticListener(FrolixEventID.OnVehicleShieldUsed, _ =>
        {
            var player = FrolixGameManager.instance?.player;
            bool water = player != null && player.ShieldCooldownTimer > 1.5f && Object.FindObjectsOfType<FrolixTagObject_Water>()
                .Any(w => w.isActiveAndEnabled && w.myFallDeathType == FallDeathType.Water && w.Collider is { enabled: false });
            if (water && player!.Vehicle is { RemainingHits: <= 0 } or null) crashes.lostInWater = true;
            Debug.Log("Input script: the vehicle crashed " + (water ? "into water" : "on a hit") + " at " + Time.realtimeSinceStartup.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        });
    }

    // Each wait is logged once, when it first comes true, so a run's log shows how far the script got; and how the
    // vehicle of this run was lost: a water strip it fell into, or a hit.
    private sealed class HostStatics
    {
        public readonly HashSet<string> done = new(StringComparer.Ordinal);
        public bool listening, lostInWater;
    }

    /// <summary><see cref="Condition"/>, logging each condition the first time it holds.</summary>
    public static bool LoggedCondition(string inCondition)
    {
        if (!Condition(inCondition)) return false;
        if (HostState.Get<HostStatics>().done.Add(inCondition))
            Debug.Log("Input script: " + inCondition + " at " + Time.realtimeSinceStartup.ToString("0.0", CultureInfo.InvariantCulture) + " s");
        return true;
    }
}
