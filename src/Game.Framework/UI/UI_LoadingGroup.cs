namespace Critterfold;

/// <summary>Switches two lists of objects between a loading look and a normal look.</summary>
public class UI_LoadingGroup : Behaviour
{
    [SerializeField] protected internal List<GameObject> _loadingObjectsOn = new();
    [SerializeField] protected internal List<GameObject> _loadingObjectsOff = new();
    [SerializeField] protected internal bool _isLoading;

    public bool IsLoading => _isLoading;

    // Enabling forgets the look without touching the objects, so the next change sets them all.
    protected override void OnEnable() => _isLoading = false;

    public void SetIsLoading(bool inIsLoading)
    {
        if (inIsLoading == _isLoading) return;
        _isLoading = inIsLoading;
        foreach (var go in _loadingObjectsOn)
            if (go.IsAlive()) go.SetActive(inIsLoading);
        foreach (var go in _loadingObjectsOff)
            if (go.IsAlive()) go.SetActive(!inIsLoading);
    }
}
