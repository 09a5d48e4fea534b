namespace Critterfold;

/// <summary>A journey sign: it shows the next journey location and advances the journey when collected.</summary>
public class FrolixTagObject_StateSign : FrolixTagObject_Pickup
{
    /// <summary>Sign models per template, one per journey location.</summary>
    public const int SignCount = 60;
    public const int LastSignIndex = SignCount - 1;

    private sealed class HostStatics { public int count; }

    /// <summary>One sign model per journey location.</summary>
    public GameObject?[] _stateSignObjects = Array.Empty<GameObject?>();
    [NonSerialized] public int _stateIndex;
    [NonSerialized] public GameObject? _stateSignObject;

    /// <summary>How many signs are enabled on the track right now; two at once show consecutive locations.</summary>
    public static int CurrentSpawnedSignCount => HostState.Get<HostStatics>().count;

    protected override void OnEnable()
    {
        base.OnEnable();
        var shared = HostState.Get<HostStatics>();
        _stateIndex = Math.Clamp((Profile?.JourneyProgress ?? 0) + shared.count, 0, LastSignIndex);
        _stateSignObject = _stateIndex < _stateSignObjects.Length ? _stateSignObjects[_stateIndex] : null;
        if (_stateSignObject.IsAlive()) _stateSignObject!.SetActive(true);
        shared.count++;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_stateSignObject.IsAlive()) _stateSignObject!.SetActive(false);
        HostState.Get<HostStatics>().count--;
    }

    public override void Collect()
    {
        base.Collect();
        Profile?.CollectJourneyLocation();
        Despawn();
    }
}
