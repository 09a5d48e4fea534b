// Small helpers of the run's templates and scenes: a chance-made extra model, a marker kept at the draw
// distance, poses that differ between the playing game and the content tools, and a trigger hook.
namespace Critterfold;

/// <summary>
/// On each spawn, maybe adds one model drawn from a list at a spawn point, replacing the one it made before;
/// one-sided props skip the lane the generator turns around.
/// </summary>
public class RandomObject : Behaviour
{
    /// <summary>How close to 180 degrees a turned parent counts as the far side.</summary>
    public const float TurnedTolerance = 0.01f;

    public bool bothSides = true;
    public GameObject? parentObjRotation;
    /// <summary>The chance (0 to 1) that anything is made.</summary>
    public float percent;
    public GameObject? spawnLocation;
    public GameObject?[] spawnedItems = Array.Empty<GameObject?>();
    [NonSerialized] public GameObject? _spawnedObject;

    protected override void OnEnable()
    {
        if (_spawnedObject.IsAlive()) Destroy(_spawnedObject!);
        _spawnedObject = null;
        if (spawnedItems.Length == 0) return;
        if (Random.value > percent) return;
        if (!bothSides && parentObjRotation.IsAlive() && MathF.Abs(parentObjRotation!.transform.eulerAngles.Y - 180f) < TurnedTolerance) return;
        var item = spawnedItems[Random.Range(0, spawnedItems.Length)];
        if (!item.IsAlive()) return;
        var at = spawnLocation.IsAlive() ? spawnLocation!.transform : transform;
        _spawnedObject = Instantiate(item!, at.position, at.rotation, at);
    }
}
