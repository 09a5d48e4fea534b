namespace Critterfold;

/// <summary>A scene-local routine host, made on first request and gone with its scene.</summary>
public class LCR : Behaviour
{
    private static bool quitting;
    private static LCR? _instance;

    static LCR() => EngineLoop.hostStarted += () => quitting = false;

    public static LCR? instance
    {
        get
        {
            if (!_instance.IsAlive() && !quitting && Application.isPlaying)
            {
                var go = new GameObject("LocalCoroutineObject");
                _instance = go.AddComponent<LCR>();
            }
            return _instance.IsAlive() ? _instance : null;
        }
    }

    protected override void OnApplicationQuit() => quitting = true;
}
