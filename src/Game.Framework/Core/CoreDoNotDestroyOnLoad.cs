namespace Critterfold;

/// <summary>Keeps a scene object across scene loads and, with <see cref="resetsWithCore"/>, hands it to the main core so a core reset destroys it.</summary>
public class CoreDoNotDestroyOnLoad : Behaviour
{
    public bool resetsWithCore = true;

    protected override void Awake()
    {
        if (transform.parent == null) DontDestroyOnLoad(gameObject);
        if (resetsWithCore) CoreBase<Core>.RegisterDoNotDestroyOnLoadObject(gameObject);
    }

    protected override void OnDestroy()
    {
        if (!resetsWithCore) return;
        CoreBase<Core>.UnregisterDoNotDestroyOnLoadObject(gameObject);
        Destroy(gameObject);
    }
}
