// Temporary: the connectivity probe until the platform services issue brings the real one: it answers a
// scripted result after a set number of frames instead of fetching home pages.
using System.Collections;

namespace Critterfold;

public static partial class CoreSharedUtils
{
    public static IEnumerator InternetConnected(Action<bool> inCallback)
    {
        InternetProbeScript.probes++;
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        if (settings.IsAlive() && settings.airplaneMode)
        {
            Dbg.LogError("NetworkReachability.NotReachable");
            inCallback(false);
            yield break;
        }
        for (int i = 0; i < InternetProbeScript.frames; i++) yield return null;
        inCallback(InternetProbeScript.answer);
    }
}

/// <summary>What the stand-in probe answers, and after how many frames.</summary>
public static class InternetProbeScript
{
    public static bool answer = true;
    public static int frames = 1;
    /// <summary>Probes run since the host started.</summary>
    public static int probes;

    static InternetProbeScript() => EngineLoop.hostStarted += () =>
    {
        answer = true;
        frames = 1;
        probes = 0;
    };
}
