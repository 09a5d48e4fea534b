// Small helpers of the run's templates and scenes: a chance-made extra model, a marker kept at the draw
// distance, poses that differ between the playing game and the content tools, and a trigger hook.
using Critterfold.Engine.UI;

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

/// <summary>Keeps its object at the run's draw distance (the far edge of the track).</summary>
public class PositionAtDrawDistance : ManagedBehaviour
{
    public override void MUpdate()
    {
        if (FrolixGameManager.instance is not { } game) return;
        float z = game.DrawDistance;
        var p = transform.position;
        if (p.Z != z) transform.position = p with { Z = z };
    }
}

/// <summary>Scales and places parts one way in the playing game and another in the content tools.</summary>
public class RuntimePosition : Behaviour
{
    public string eachObject = "";
    public GameObject?[] scaledObject = Array.Empty<GameObject?>();
    public GameObject?[] positionObject = Array.Empty<GameObject?>();
    public Vector3 editorScale = new(0.1f, 0.1f, 0.1f);
    public Vector3 playScale = Vector3.One;
    public Vector3 editorPosition = new(0.1f, 0.1f, 0.1f);
    public Vector3 playPosition = Vector3.One;
    public Vector3 playRotation = Vector3.Zero;

    protected override void Start()
    {
        bool playing = Application.isPlaying;
        foreach (var o in scaledObject)
            if (o.IsAlive()) o!.transform.localScale = playing ? playScale : editorScale;
        foreach (var o in positionObject)
        {
            if (!o.IsAlive()) continue;
            o!.transform.localPosition = playing ? playPosition : editorPosition;
            if (playing) o.transform.rotation = Quaternion.Euler(playRotation);
        }
    }
}

/// <summary>Something a trigger can set off.</summary>
public interface ITriggerReceiver
{
    void DoTriggerEvent();
}

/// <summary>Runs the handlers bound to it in its template when set off.</summary>
public class TriggerReceiver_Basic : ManagedBehaviour, ITriggerReceiver
{
    public UiEvent _triggerEvent = new();

    public void DoTriggerEvent()
    {
        _triggerEvent.owner ??= this;
        _triggerEvent.Invoke();
    }
}
