namespace Critterfold;

/// <summary>A scene-local routine host, made on first request and gone with its scene.</summary>
public class LCR : Behaviour
{
    // Each host run starts with no object and not quitting.
    private sealed class HostStatics
    {
        public bool quitting;
        public LCR? instance;
    }

    private static HostStatics S => HostState.Get<HostStatics>();

    public static LCR? instance
    {
        get
        {
            if (!S.instance.IsAlive() && !S.quitting && Application.isPlaying)
            {
                var go = new GameObject("LocalCoroutineObject");
                S.instance = go.AddComponent<LCR>();
            }
            return S.instance.IsAlive() ? S.instance : null;
        }
    }

    protected override void OnApplicationQuit() => S.quitting = true;
}
