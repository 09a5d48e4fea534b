// Temporary: the bundle manifest chart until the content issue replaces it; pruning records its
// arguments and answers a scripted result, raising the out-of-space reset like the real one.
namespace Critterfold;

public class ManifestChartData
{
    public static bool pruneAnswer = true;
    public static readonly List<(int Hours, long Bytes, bool Reset)> pruneCalls = new();

    static ManifestChartData() => EngineLoop.hostStarted += () =>
    {
        pruneAnswer = true;
        pruneCalls.Clear();
    };

    public static bool PruneBundleCache(int inPruneAgeInHours, long inRequiredBytes, bool inResetOnRequiredMBFailure)
    {
        pruneCalls.Add((inPruneAgeInHours, inRequiredBytes, inResetOnRequiredMBFailure));
        if (inRequiredBytes <= 0 || pruneAnswer) return true;
        if (inResetOnRequiredMBFailure)
            CoreSharedUtils.CoreReset(SplashError.OUT_OF_SPACE,
                ErrorCode.FailedToFreeUpDiskSpace.WithSubCode(inRequiredBytes.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        return false;
    }
}
