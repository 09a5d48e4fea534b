namespace Critterfold;

/// <summary>A set of clips beside a sound component: each pick writes one of them into the component's
/// clip path, avoiding the most recent picks.</summary>
[ManagedBehaviourManager("CoreAudioManager")]
public class CoreAudioRandom : ManagedBehaviour
{
    public int avoidLast = 1;
    public List<CoreAudioClip> _sounds = new();
    public int _clampedAvoidLast;
    public Queue<int>? _clipsToAvoid;
    public CoreAudioSource? _audioSource;
    private OnPlay? _pickHandler;

    public override void MOnEnable() => Initialize();

    public void Initialize()
    {
        _audioSource = GetComponent<CoreAudioSource>();
        if (_audioSource == null || _sounds == null || _sounds.Count == 0) return;
        _audioSource.bundledAssetsAudioClipPath = "";
        foreach (var clip in _sounds) clip?.LoadData(this);
        MakeAvoidQueue();
        // One registration per component, however often it is initialised.
        _pickHandler ??= ChooseRandomClip;
        if (!_audioSource.HasOnPlayListener(_pickHandler)) _audioSource.AddOnPlayListener(_pickHandler);
        // The handler picks after a play has taken its path, so the first play needs a clip picked now.
        ChooseRandomClip(_audioSource);
    }

    /// <summary>Makes what a pick needs, so a set first picked from mid-run (a template's, never switched on) makes nothing then.</summary>
    public void PrepareToChoose()
    {
        if (_sounds != null) MakeAvoidQueue();
    }

    private void MakeAvoidQueue()
    {
        if (_clipsToAvoid != null) return;
        _clampedAvoidLast = Math.Max(0, Math.Min(avoidLast, _sounds.Count - 1));
        _clipsToAvoid = new Queue<int>(Math.Max(1, _clampedAvoidLast));
    }

    public void ChooseRandomClip(CoreAudioSource? inAudioSource)
    {
        if (inAudioSource == null)
        {
            Dbg.LogError("ChooseRandomClip called with null CoreAudioSource.");
            return;
        }
        if (_sounds == null)
        {
            Dbg.LogError("_sounds is NULL");
            return;
        }
        int count = _sounds.Count;
        if (count == 0)
        {
            Dbg.LogError("_sounds.Count: 0");
            return;
        }
        MakeAvoidQueue();
        var avoid = _clipsToAvoid!;
        // A smaller set than the queue was made for: forget the oldest picks until one index is free.
        while (avoid.Count > 0 && CountBelow(avoid, count) >= count) avoid.Dequeue();
        int free = count - CountBelow(avoid, count);
        int nth = Random.Range(0, free);
        int i = 0;
        for (; i < count; i++)
        {
            if (avoid.Contains(i)) continue;
            if (nth-- == 0) break;
        }
        inAudioSource.bundledAssetsAudioClipPath = _sounds[i]?.bundledAssetsAudioClipPath ?? "";
        if (_clampedAvoidLast > 0)
        {
            while (avoid.Count >= _clampedAvoidLast) avoid.Dequeue();
            avoid.Enqueue(i);
        }
    }

    private static int CountBelow(Queue<int> inQueue, int inCount)
    {
        int n = 0;
        foreach (var i in inQueue) if (i >= 0 && i < inCount) n++;
        return n;
    }

    /// <summary>Takes the template's set (the same list) and avoid count, then initialises.</summary>
    public void CopyFromPrefab(CoreAudioRandom? inPrefab)
    {
        if (inPrefab == null) return;
        _sounds = inPrefab._sounds;
        avoidLast = inPrefab.avoidLast;
        Initialize();
    }

    public void ClearSoundsToChooseFrom() { }
}
