namespace Critterfold;

/// <summary>Shows the objects of the platform the game runs on (Android) and hides the others'.</summary>
public class PlatformObjectToggle : Behaviour
{
    public List<GameObject>? android_Objects;
    public List<GameObject>? iOS_Objects;

    protected override void Start()
    {
        if (android_Objects != null)
            foreach (var go in android_Objects) if (go.IsAlive()) go.SetActive(true);
        if (iOS_Objects != null)
            foreach (var go in iOS_Objects) if (go.IsAlive()) go.SetActive(false);
    }
}
