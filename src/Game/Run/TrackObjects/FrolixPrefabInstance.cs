namespace Critterfold;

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
