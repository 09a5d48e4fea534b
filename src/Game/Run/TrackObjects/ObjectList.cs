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
