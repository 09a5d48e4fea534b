// Temporary: the track segment and the track object kinds the level generator drives, until the track
// objects issue builds them; only the members the generator and its tests use.
namespace Critterfold;

public enum FallDeathType { Water = 0, Air = 1 }

/// <summary>One track segment: the holder of its placed objects, its end and its cursors.</summary>
public class ObjectList : Behaviour
{
    public List<FrolixTagObject> objectList = new();
    public Transform? stitchPoint;
    public Transform? objects;
    public Transform? lastObject;
    public Transform? deadlyGround;
    public int poolIndex;
    public int artSetIndex;
    public int dLOrderIndex;
    public int dLOrderIndexCount;
    public int dListIndexCount;
    public float length;
    public List<List<AIInstruction>> aiInstructions = new();
    public bool isInverted;

    public float ZStartPosition => transform.position.Z;

    public bool IsEmpty
    {
        get
        {
            if (objects == null || objects.childCount == 0 || objectList.Count == 0) return true;
            return objects.childCount == 1 && deadlyGround != null && ReferenceEquals(objects.GetChild(0), deadlyGround);
        }
    }
}

/// <summary>The kill volume under water and gap strips.</summary>
public class FrolixTagObject_Water : FrolixTagObject
{
    public BoxCollider? Collider;
    public FallDeathType myFallDeathType;

    protected override void Awake()
    {
        Collider ??= GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
        if (GetComponent<Rigidbody>() == null) gameObject.AddComponent<Rigidbody>().isKinematic = true;
    }
}

public class FrolixTagObject_PathBend : FrolixTagObject
{
    public Vector3 BendSettings { get; set; }
}

public class FrolixTagObject_TriggerSender : FrolixTagObject
{
    public bool Fired;
    public FrolixData.eEnvironmentType TriggerType;
    public FrolixData.eEnvironmentTriggerScope TriggerScope;
}

public class FrolixTagObject_TriggerTransition : FrolixTagObject_TriggerSender
{
    public int transitionArtSetIndex;
    public List<int> transitionArtSetDLOrderIndexes = new();
}

/// <summary>The curved world's bend control.</summary>
public class CurveShaderController : Behaviour
{
    public Vector2 _nextCurvature;

    public void TransitionToNextCurve() { }
}
