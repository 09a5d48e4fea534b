namespace Critterfold;

/// <summary>
/// Shows one of its children at random; a group of these (itself and <see cref="otherObjects"/>) shows
/// different children as long as there are enough to go round.
/// </summary>
public class FrolixRandomChild : Behaviour
{
    public GameObject?[] otherObjects = Array.Empty<GameObject?>();
    public bool _beenHandled;

    // Room for a prop's few children comes with the prop, which its pool makes ahead: its first showing mid-run grows nothing.
    private const int FewChildren = 8;
    private readonly List<string> _taken = new(FewChildren);
    private readonly List<GameObject> _candidates = new(FewChildren);

    public bool BeenHandled { set => _beenHandled = value; }

    protected override void OnEnable()
    {
        if (_beenHandled)
        {
            // Another member of the group chose for this one already.
            _beenHandled = false;
            return;
        }
        _taken.Clear();
        Choose(gameObject);
        foreach (var other in otherObjects)
        {
            if (!other.IsAlive()) continue;
            Choose(other!);
            if (other!.GetComponent<FrolixRandomChild>() is { } r) r.BeenHandled = true;
        }
    }

    private void Choose(GameObject inObject)
    {
        _candidates.Clear();
        var t = inObject.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (_taken.Contains(child.name)) child.SetActive(false);
            else _candidates.Add(child);
        }
        if (_candidates.Count == 0) return;
        if (_candidates.Count == 1) _taken.Clear();
        int pick = Random.Range(0, _candidates.Count);
        for (int i = 0; i < _candidates.Count; i++) _candidates[i].SetActive(i == pick);
        _taken.Add(_candidates[pick].name);
    }
}
