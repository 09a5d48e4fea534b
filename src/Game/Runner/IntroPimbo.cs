using System.Collections;
using Critterfold.Engine.Animation;

namespace Critterfold;

/// <summary>
/// Keeps the menu's scene alive: every few seconds a random character comes out at double size and plays
/// this object's short animation, until the run's intro starts.
/// </summary>
public class IntroPimbo : MenuIntro
{
    public const string NullMeshError = "RunnerMesh in intro pimbo is null!!!";
    public const float ModelScale = 2f;

    private RunnerMesh? _runnerMesh;
    private float _introAnimationTimer;
    private bool _waitingForIntro = true;
    private bool _showing;

    public RunnerMesh? RunnerMesh => _runnerMesh.IsAlive() ? _runnerMesh : null;
    public float IntroAnimationTimer => _introAnimationTimer;
    public bool WaitingForIntro => _waitingForIntro;

    protected override void Start()
    {
        base.Start();
        SetNewWaitTime();
    }

    /// <summary>A whole number of seconds from 1 to 9 until the next showing.</summary>
    public void SetNewWaitTime() => _introAnimationTimer = Random.Range(1, 10);

    protected override void Update()
    {
        if (_showing || RunnerMesh != null || _introAnimationTimer <= 0f || !_waitingForIntro) return;
        _introAnimationTimer -= Time.deltaTime;
        if (_introAnimationTimer <= 0f) StartCoroutine(Show());
    }

    private IEnumerator Show()
    {
        _showing = true;
        var available = PimboChartData.AvailablePimbos;
        RunnerMesh? spawned = null;
        if (available.Count > 0)
        {
            var pick = SharedUtils.Random(available);
            var host = GCR.instance;
            var spawn = RunnerMesh.SpawnRunnerMesh(pick.defID, transform.position, transform.rotation, m => spawned = m);
            yield return host != null ? host.StartCoroutine(spawn) : spawn;
        }
        _showing = false;
        if (spawned.IsAlive())
        {
            _runnerMesh = spawned;
            var t = spawned!.transform;
            t.SetParent(transform, false);
            t.localScale = Vector3.One * ModelScale;
            t.localPosition = Vector3.Zero;
            t.localRotation = Quaternion.Identity;
        }
        else
        {
            Dbg.LogError(NullMeshError);
        }
        if (_introAnimation.IsAlive()) _introAnimation!.Play();
    }

    [AnimationEventHandler] public void PlayRunAnimation() => RunnerMesh?.SetAnimatorTriggerRun();
    [AnimationEventHandler] public void PlayIdleAnimation() => RunnerMesh?.SetTriggerIdle();

    /// <summary>The animation's last moment: the character goes, and a new wait starts while the menu waits.</summary>
    [AnimationEventHandler]
    public void OnAnimationEnded()
    {
        var mesh = RunnerMesh;
        if (mesh != null) Destroy(mesh.gameObject);
        _runnerMesh = null;
        if (_waitingForIntro) SetNewWaitTime();
    }

    protected override void OnIntroStarted(Message inMessage) => _waitingForIntro = false;

    protected override void OnResetGame(Message inMessage)
    {
        _waitingForIntro = true;
        SetNewWaitTime();
    }
}
