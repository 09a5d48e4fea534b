namespace Critterfold;

/// <summary>
/// The global routine host: runs engine routines for code without a component of its own. Made on
/// first request and kept across scene loads; a core reset's clean-up may destroy it, and the next
/// request makes a new one.
/// </summary>
public class GCR : Behaviour
{
    private bool _quitting;
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public GCR? _instance;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static GCR? _instance { get => HS._instance; set => HS._instance = value; }

    /// <summary>The host, made on first request; none while quitting or when the application is not playing.</summary>
    public static GCR? instance
    {
        get
        {
            if ((_instance.IsAlive() && _instance._quitting) || !Application.isPlaying) return null;
            if (CoreBase<Core>.Quitting)
            {
                Dbg.LogError("Someone asking for GCR during application quit! Please fix.");
                return _instance.IsAlive() ? _instance : null;
            }
            if (!_instance.IsAlive())
            {
                var go = new GameObject("GlobalCoroutineObject");
                DontDestroyOnLoad(go);
                _instance = go.AddComponent<GCR>();
            }
            return _instance;
        }
    }

    /// <summary>The live host if there is one, without making one (for stopping routines on it).</summary>
    internal static GCR? current => _instance.IsAlive() ? _instance : null;

    /// <summary>Runs the routines side by side on the host (one after another without one) and waits for them all.</summary>
    public static System.Collections.IEnumerator AllAtOnce(List<System.Collections.IEnumerator> inRoutines)
    {
        var host = instance;
        if (host == null)
        {
            foreach (var routine in inRoutines) yield return routine;
            yield break;
        }
        var running = new List<Coroutine>(inRoutines.Count);
        foreach (var routine in inRoutines) running.Add(host.StartCoroutine(routine));
        foreach (var routine in running) yield return routine;
    }

    protected override void OnApplicationQuit() => _quitting = true;
}
