namespace Critterfold;

/// <summary>A definition component that names the owning row's bundle.</summary>
public class BundledDefComponent : DefComponent
{
    public string bundleID = "Missing";

    /// <summary>Cache of <see cref="FullBundleID"/>; empty until first read.</summary>
    public string fullBundleID = "";

    /// <summary>Chart name to bundle root, for every chart; an entry is never replaced.</summary>
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public readonly Dictionary<string, string> bundleIDRootFromChartName = new(StringComparer.Ordinal);
    }

    private static HostStatics RHS => HostState.Get<HostStatics>();

    public static Dictionary<string, string> bundleIDRootFromChartName => RHS.bundleIDRootFromChartName;

    public override void LoadEntry() => bundleID = def.LoadString("BundleID", "Missing");

    /// <summary>The repaired parent path and bundle ID; "-1" without a valid bundle ID. Computed once.</summary>
    public string FullBundleID
    {
        get
        {
            if (!string.IsNullOrEmpty(fullBundleID)) return fullBundleID;
            fullBundleID = BaseDef.IsValidBundleID(bundleID)
                ? CoreSharedUtils.RepairBundleIDString(FullBundleIDParentPath + bundleID)
                : "-1";
            return fullBundleID;
        }
    }

    public virtual string FullBundleIDParentPath => BundleIDRoot;

    public string BundleIDRoot => bundleIDRootFromChartName.GetValueOrDefault(def?.parentChartName ?? "", "");
}
