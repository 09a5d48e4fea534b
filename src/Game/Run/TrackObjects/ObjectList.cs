namespace Critterfold;

/// <summary>The root of one spawned spawn list: a track segment with its objects, kill volume and chase paths.</summary>
public class ObjectList : Behaviour
{
    /// <summary>The segment's live track objects, in placement order.</summary>
    public List<FrolixTagObject?> objectList = new();
    /// <summary>Where the next segment attaches.</summary>
    public Transform? stitchPoint;
    /// <summary>Parent of the segment's objects.</summary>
    public Transform? objects;
    public Transform? lastObject;
    /// <summary>The segment's kill volume, when it has one.</summary>
    public Transform? deadlyGround;
    public int poolIndex;
    public int artSetIndex, dLOrderIndex, dLOrderIndexCount, dListIndexCount;
    public float length;
    /// <summary>The chase paths of the spawn list.</summary>
    [NonSerialized] public List<List<AIInstruction>> aiInstructions = new();
    public bool isInverted;

    /// <summary>The world z where the segment begins.</summary>
    public float ZStartPosition => (stitchPoint.IsAlive() ? stitchPoint!.position.Z : transform.position.Z) - length;

    /// <summary>True when nothing is left on the segment but, at most, its kill volume.</summary>
    public bool IsEmpty
    {
        get
        {
            if (!objects.IsAlive() || objects!.childCount == 0 || objectList.Count == 0) return true;
            return deadlyGround.IsAlive() && objects.childCount == 1 && objects.GetChild(0) == deadlyGround;
        }
    }
}

/// <summary>A template nested in another: at start it is replaced by an instance of its template, depth first.</summary>
public class FrolixPrefabInstance : Behaviour
{
    public GameObject? prefab;

    protected override void Start()
    {
        if (Application.isPlaying && prefab.IsAlive() && enabled) Bake(this);
    }

    private static void Bake(FrolixPrefabInstance inInstance)
    {
        inInstance.enabled = false;
        var template = inInstance.prefab!;
        var pools = FrolixGameManager.instance?.poolManager;
        GameObject? copy = null;
        if (FrolixGameManager.instance != null && pools.IsAlive())
            copy = pools!.Spawn(template, template.transform.position, Quaternion.Identity, true);
        // A template no pool holds is copied, so the nest still shows.
        copy ??= Instantiate(template);
        var rotation = copy.transform.localRotation;
        var scale = copy.transform.localScale;
        copy.transform.SetParent(inInstance.transform, false);
        copy.transform.localPosition = Vector3.Zero;
        copy.transform.localRotation = rotation;
        copy.transform.localScale = scale;
        foreach (var nested in copy.GetComponentsInChildren<FrolixPrefabInstance>(true))
            if (nested.enabled && nested.prefab.IsAlive()) Bake(nested);
    }
}
