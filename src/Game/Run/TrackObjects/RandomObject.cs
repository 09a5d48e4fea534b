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

    // One copy of each item, made once and shown in turn: a prop is spawned again and again from its pool. A copy not
    // shown waits switched off under the prop itself.
    private GameObject?[] _copies = Array.Empty<GameObject?>();

    protected override void OnEnable()
    {
        // The model made before goes.
        if (_spawnedObject.IsAlive()) PutAway(_spawnedObject!);
        _spawnedObject = null;
        if (spawnedItems.Length == 0) return;
        if (Random.value > percent) return;
        if (!bothSides && parentObjRotation.IsAlive() && MathF.Abs(parentObjRotation!.transform.eulerAngles.Y - 180f) < TurnedTolerance) return;
        int index = Random.Range(0, spawnedItems.Length);
        var item = spawnedItems[index];
        if (!item.IsAlive()) return;
        if (_copies.Length != spawnedItems.Length) Array.Resize(ref _copies, spawnedItems.Length);
        var copy = _copies[index];
        if (!copy.IsAlive())
        {
            _spawnedObject = _copies[index] = NewCopy(item!);
            return;
        }
        // At the spawn point and parented to it, switched on as the item is, as a new copy would be.
        var t = copy!.transform;
        t.SetParent(SpawnPoint, false);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        copy.SetActive(item!.activeSelf);
        _spawnedObject = copy;
    }

    private GameObject NewCopy(GameObject inItem)
    {
        var at = SpawnPoint;
        return Instantiate(inItem, at.position, at.rotation, at);
    }

    private Transform SpawnPoint => spawnLocation.IsAlive() ? spawnLocation!.transform : transform;

    private void PutAway(GameObject inCopy)
    {
        inCopy.SetActive(false);
        inCopy.transform.SetParent(transform, false);
    }

    /// <summary>Makes the copy of every item now, put away (a pool makes its spares ahead with them).</summary>
    public void MakeItemsAhead()
    {
        if (_copies.Length != spawnedItems.Length) Array.Resize(ref _copies, spawnedItems.Length);
        for (int i = 0; i < spawnedItems.Length; i++)
        {
            if (!spawnedItems[i].IsAlive() || _copies[i].IsAlive()) continue;
            PutAway(_copies[i] = NewCopy(spawnedItems[i]!));
        }
    }
}
