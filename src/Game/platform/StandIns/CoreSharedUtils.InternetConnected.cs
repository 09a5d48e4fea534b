// Temporary: the connectivity probe until the platform services issue brings the real one: it answers the
// stand-in script's result after its number of frames instead of fetching home pages.
using System.Collections;

namespace Critterfold;

public static partial class CoreSharedUtils
{
    public static IEnumerator InternetConnected(Action<bool> inCallback)
    {
        var script = StandInScript.current;
        script.probes++;
        var settings = CoreManagerBase<CoreGlobalSettingsManager>.coreInstance;
        if (settings.IsAlive() && settings.airplaneMode)
        {
            Dbg.LogError("NetworkReachability.NotReachable");
            inCallback(false);
            yield break;
        }
        for (int i = 0; i < script.probeFrames; i++) yield return null;
        inCallback(script.probeAnswer);
    }
}
