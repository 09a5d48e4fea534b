/*
 * Holds a level scene's spawn point, object references and flags, and publishes the component
 * through a host-wide slot from wake-up until it is disabled. Each enable clears the loaded flag
 * and starts Init, which subclasses can override for their own set-up.
 */
using System.Collections;

namespace Critterfold;

/// <summary>A level scene's own component; nothing reads it yet.</summary>
public class LevelBase : Behaviour
{
    public Transform? defaultSpawnPoint;
    public bool useExactSpawnPoint;
    public Transform? gates;
    public Transform? miniGames;
    public bool isParty;
    public GameObject? levelCameraFX;
    public bool loaded;

    private sealed class HostStatics { public LevelBase? value; }

    /// <summary>The running host's level (a new host starts with none).</summary>
    public static LevelBase? instance { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }

    protected override void Awake()
    {
        instance = this;
        loaded = false;
    }

    protected override void OnEnable()
    {
        instance = this;
        loaded = false;
        StartCoroutine(Init());
    }

    protected override void OnDisable()
    {
        // Cleared only while it still names this component, so a level enabled later keeps the
        // slot.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public virtual IEnumerator Init()
    {
        yield return false;
    }

    public virtual IEnumerator FirstLevelInit()
    {
        yield return true;
    }

    public virtual IEnumerator FirstWorldInit()
    {
        yield return true;
    }

    public virtual void ResetTouchableLayerMode() { }
}
