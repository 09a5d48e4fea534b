namespace Critterfold;

/// <summary>Holds the persistent UI camera; a second one removes itself.</summary>
public class Camera_CanvasUI : Behaviour
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public Camera_CanvasUI? instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    public static Camera_CanvasUI? instance => HS.instance.IsAlive() ? HS.instance : null;

    public Camera? cachedCamera;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        HS.instance = this;
        cachedCamera = GetComponent<Camera>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(HS.instance, this)) HS.instance = null;
    }
}
