using System.Collections;

namespace Critterfold;

/// <summary>
/// Shows a random available character on a track object at High and Highest device quality: the model
/// is placed when the object is switched on and taken away when it is switched off. Models made ahead wait
/// switched off between uses, so a spot coming up in the run makes none; a spot finding no waiting model of
/// its character spawns one.
/// </summary>
public class FrolixTagObjectPimboSpawner : Behaviour
{
    /// <summary>
    /// Frames from switching on to a spawned model's first animator step (its bundle is open: it arrives two frames on,
    /// after that frame's animation). A waiting model shows as late, so its idle animations draw from the world's random
    /// stream in the frames a spawned one's did and seeded tracks stay as they were.
    /// </summary>
    public const int ShowDelayFrames = 3;

    public Transform? _pimboParent;
    public RunnerMesh? _runnerMesh;
    private RunnerMesh? _waiting;
    private int _showAtFrame;

    protected override void OnEnable()
    {
        if (!FrolixGameManager.IsHighQuality(CorePlatformManager.DeviceQuality)) return;
        // A template looked at before the charts are in has no character to pick from.
        if (ListChartData.instance == null) return;
        var available = PimboChartData.AvailablePimbos;
        if (available.Count == 0) return;
        var pimbo = SharedUtils.Random(available);
        _waiting = RunnerMesh.TakeSpareModel(pimbo);
        _showAtFrame = Time.frameCount + ShowDelayFrames;
        if (_waiting == null) StartCoroutine(ShowPimbo(pimbo));
    }

    protected override void Update()
    {
        if (_waiting == null || Time.frameCount < _showAtFrame) return;
        var model = _waiting;
        _waiting = null;
        if (!model.IsAlive()) return;
        var t = model.transform;
        t.SetParent(ModelParent, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        _runnerMesh = model;
    }

    protected override void OnDisable()
    {
        if (_waiting.IsAlive()) RunnerMesh.GiveBackSpare(_waiting!);
        _waiting = null;
        if (_runnerMesh.IsAlive())
        {
            // Still switched on here, the spot is being destroyed: its model has had its own destroy call and goes with it.
            if (isActiveAndEnabled || !RunnerMesh.GiveBackSpare(_runnerMesh!)) Destroy(_runnerMesh!.gameObject);
            _runnerMesh = null;
        }
        else
        {
            _runnerMesh = null;
            StopAllCoroutines();
        }
    }

    private Transform ModelParent => _pimboParent.IsAlive() ? _pimboParent! : transform;

    private IEnumerator ShowPimbo(PimboDef inPimbo)
    {
        yield return StartCoroutine(RunnerMesh.SpawnRunnerMesh(inPimbo, Vector3.Zero, Quaternion.Identity, KeepModel));
        if (_runnerMesh.IsAlive()) _runnerMesh!.transform.SetParent(ModelParent, false);
    }

    // A model arriving after the object was switched off is not shown.
    private void KeepModel(RunnerMesh? inMesh)
    {
        if (isActiveAndEnabled) _runnerMesh = inMesh;
        else if (inMesh.IsAlive() && !RunnerMesh.GiveBackSpare(inMesh!)) Destroy(inMesh!.gameObject);
    }
}
