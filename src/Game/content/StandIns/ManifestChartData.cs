// Temporary: the bundle manifest chart until the content issue replaces it; pruning records its
// arguments in the stand-in script and answers its scripted result, raising the out-of-space reset like the real one.
namespace Critterfold;

public class ManifestChartData
{
    public static bool PruneBundleCache(int inPruneAgeInHours, long inRequiredBytes, bool inResetOnRequiredMBFailure)
    {
        var script = StandInScript.current;
        script.pruneCalls.Add((inPruneAgeInHours, inRequiredBytes, inResetOnRequiredMBFailure));
        if (inRequiredBytes <= 0 || script.pruneAnswer) return true;
        if (inResetOnRequiredMBFailure)
            CoreSharedUtils.CoreReset(SplashError.OUT_OF_SPACE,
                ErrorCode.FailedToFreeUpDiskSpace.WithSubCode(inRequiredBytes.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return false;
    }
}
