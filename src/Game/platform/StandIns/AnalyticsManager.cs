// Temporary: analytics manager until the platform services issue replaces it; no routines.
namespace Critterfold;

public class AnalyticsManager : CoreManagerBase<AnalyticsManager>
{
    [SetInstance] public static AnalyticsManager? instance;
}
