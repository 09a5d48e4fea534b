using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>Keeps one event system alive across scenes: a later one, arriving with a new scene, finds the tag taken and removes itself.</summary>
public class UI_EventSystem : Behaviour
{
    [SerializeField] protected string _eventSystemTag = "EventSystem";

    protected override void Awake()
    {
        var claimed = GameObject.FindWithTag(_eventSystemTag);
        if (claimed != null && claimed != gameObject)
        {
            Destroy(gameObject);
            return;
        }
        gameObject.tag = _eventSystemTag;
        DontDestroyOnLoad(gameObject);
    }
}

/// <summary>Switches its own object's event system on when no other is running.</summary>
public class CheckEventSystem : Behaviour
{
    protected override void Awake()
    {
        Debug.Log("Check Event System Awake");
        if (FindActive<UI_EventSystem>() || FindActive<EventSystem>()) return;
        var events = GetComponent<EventSystem>();
        if (events != null) events.enabled = true;
        var module = GetComponent<StandaloneInputModule>();
        if (module != null) module.enabled = true;
    }

    private static bool FindActive<T>() where T : Behaviour
    {
        foreach (var b in FindObjectsOfType<T>())
            if (b.isActiveAndEnabled) return true;
        return false;
    }
}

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
