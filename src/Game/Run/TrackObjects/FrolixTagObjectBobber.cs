/*
 * Start records each target's local height, and FixedUpdate then sets every living target to its
 * own base plus one shared lift read from the curve. Because the lift is added to the recorded
 * base and not to the current height, it does not build up from step to step.
 */
namespace Critterfold;

/// <summary>Lifts each target above where it started by a looping curve; pauses while the player pounces.</summary>
public class FrolixTagObjectBobber : Behaviour
{
    public List<Transform?> _bobTargets = new();
    public float _bobSpeed = 2f;
    public AnimationCurve _bobCurve = new();
    public bool _initialized;
    public List<float> _heights = new();

    private readonly List<float> _baseY = new();

    protected override void Start()
    {
        _baseY.Clear();
        foreach (var t in _bobTargets) _baseY.Add(t.IsAlive() ? t!.localPosition.Y : 0f);
        _initialized = true;
    }

    protected override void FixedUpdate()
    {
        if (!_initialized) return;
        var game = FrolixGameManager.instance;
        if (game != null && game.player.IsAlive() && game.player!.Pouncing) return;
        float phase = Time.time * _bobSpeed;
        // Only the fraction of the phase is used, which loops the curve over 0 to 1: at 3.3
        // seconds and speed 2 the phase is 6.6 and the curve is read at 0.6.
        float lift = _bobCurve.Evaluate(phase - MathF.Floor(phase));
        for (int i = 0; i < _bobTargets.Count && i < _baseY.Count; i++)
        {
            var t = _bobTargets[i];
            if (!t.IsAlive()) continue;
            var p = t!.localPosition;
            p.Y = _baseY[i] + lift;
            t.localPosition = p;
        }
    }
}
