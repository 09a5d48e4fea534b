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
