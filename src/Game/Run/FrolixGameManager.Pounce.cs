using System.Collections;
using Critterfold.Engine.Tweening;

namespace Critterfold;

/// <summary>The run manager's pounce on a chased character and the egg hatch: the cut-scenes, the catch and what they pause.</summary>
public partial class FrolixGameManager
{
    /// <summary>A pounce begins: time back to normal speed and the track held while the cut-scene plays.</summary>
    public void DoStartPounce(Runner_AI? inTarget)
    {
        CoreMessageManager.SendMessage(FrolixEventID.OnPounceStarted, new PounceStartedMessage(inTarget));
        _petAtPounceStart = player.IsAlive() ? player!.RunnerMesh?.PimboDef : null;
        StartCutscene();
        _pounceOpen = true;
        _pounceWatchdogTarget = inTarget;
        _pounceWatchdogAt = Time.time + PounceWatchdogTime;
    }

    // Checked each frame rather than a routine started per pounce, so a tap makes no routine; the pounce's end,
    // a reset and the firing itself let it go.
    private void CheckPounceWatchdog()
    {
        if (!_pounceOpen || Time.time < _pounceWatchdogAt) return;
        Dbg.LogWarning("The pounce was not ended after " + PounceWatchdogTime + " s; ending it");
        DoEndPounce(_pounceWatchdogTarget);
    }

    /// <summary>The companion has landed on the target: the catch is sent and counted and the run resumes. Only the first call of a pounce acts.</summary>
    public void DoEndPounce(Runner_AI? inTarget)
    {
        if (!_pounceOpen) return;
        _pounceOpen = false;
        _pounceWatchdogTarget = null;
        Debug.Log(EndPounceLogLine);
        Debug.Log(SendingPounceMessagesLogLine);
        // Read before the catch is sent: the catch itself makes it true.
        bool caughtBefore = UserInfoManager.instance?.HasCaughtAPet ?? true;
        CoreMessageManager.SendMessage(FrolixEventID.OnPounceEnded, new PounceEndedMessage());
        CoreMessageManager.SendMessage(FrolixEventID.OnPimboCaught,
            new PimboCaughtMessage(inTarget, true, powerUps.IsAlive() ? powerUps!.ActivePowerups : null, _petAtPounceStart));
        LogCaughtPet(inTarget.IsAlive() ? inTarget!.CarriedPimboDef : null);
        EndCutscene(!caughtBefore);
    }

    private void StartCutscene()
    {
        TweenManager.Kill(SpeedScaleTweenID);
        Time.fixedDeltaTime = PlayFixedTimeStep;
        Time.timeScale = 1f;
        if (tileMover.IsAlive()) tileMover!.PauseMoving();
    }

    /// <summary>Resumes the run after a cut-scene, with the player and the spawn lists reset when asked.</summary>
    public void EndCutscene(bool inResetPlayer)
    {
        if (_resumeFromCutscene != null) StopCoroutine(_resumeFromCutscene);
        _resumeResetsPlayer = inResetPlayer;
        _resumeFromCutscene = StartKeptCoroutine(ref _resumeHandle,
            _resumeCall.Begin(s_pounceResumeWait, _resumeFromPounce ??= ResumeFromPounce));
    }

    // One waiter for every resume: the scheduler reads its seconds when the routine yields it. The routine, its handle
    // and its call are made once too, so a pounce's end makes none.
    private static readonly WaitForSeconds s_pounceResumeWait = new(PounceResumeDelay);
    private readonly DelayedCall _resumeCall = new();
    private Coroutine? _resumeHandle;
    private Action? _resumeFromPounce;
    private bool _resumeResetsPlayer;

    private void ResumeFromPounce()
    {
        _resumeFromCutscene = null;
        if (tileMover.IsAlive()) tileMover!.ResumeMoving();
        if (_resumeResetsPlayer)
        {
            if (player.IsAlive()) player!.ResetForSave(false);
            if (levelGenerator.IsAlive()) levelGenerator!.ResetToStartOfSpawnList(null);
        }
        RampUpTimeScale(PounceRampTime);
    }

    private void OnEggCollected(EggCollectedMessage inMessage)
    {
        StartCutscene();
        _eggSequence?.Cancel();
        _eggSequence = this.DoAfterWait(EggSequenceTime, () =>
        {
            _eggSequence = null;
            EndCutscene(false);
            CoreMessageManager.SendMessage(FrolixEventID.OnEggSequenceEnded, new EggSequenceEndedMessage());
        });
    }
}
