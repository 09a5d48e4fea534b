using System.Collections;

namespace Critterfold;

/// <summary>
/// Shows a random available character on a track object at High and Highest device quality: the model
/// is spawned when the object is switched on and destroyed when it is switched off (pooled objects get a
/// new one each time).
/// </summary>
public class FrolixTagObjectPimboSpawner : Behaviour
{
    public Transform? _pimboParent;
    public RunnerMesh? _runnerMesh;

    protected override void OnEnable()
    {
        if (FrolixGameManager.IsHighQuality(CorePlatformManager.DeviceQuality)) StartCoroutine(ShowRandomPimbo());
    }

    protected override void OnDisable()
    {
        if (_runnerMesh.IsAlive())
        {
            Destroy(_runnerMesh!.gameObject);
            _runnerMesh = null;
        }
        else
        {
            _runnerMesh = null;
            StopAllCoroutines();
        }
    }

    private IEnumerator ShowRandomPimbo()
    {
        // A template looked at before the charts are in has no character to pick from.
        if (ListChartData.instance == null) yield break;
        var available = PimboChartData.AvailablePimbos;
        if (available.Count == 0) yield break;
        var pimbo = SharedUtils.Random(available);
        yield return StartCoroutine(RunnerMesh.SpawnRunnerMesh(pimbo, Vector3.Zero, Quaternion.Identity, KeepModel));
        if (_runnerMesh.IsAlive()) _runnerMesh!.transform.SetParent(_pimboParent.IsAlive() ? _pimboParent : transform, false);
    }

    // A model arriving after the object was switched off is not shown.
    private void KeepModel(RunnerMesh? inMesh)
    {
        if (isActiveAndEnabled) _runnerMesh = inMesh;
        else if (inMesh.IsAlive()) Destroy(inMesh!.gameObject);
    }
}
