namespace Critterfold;

/// <summary>
/// A definition that names an asset bundle in its "BundleID" column. The full bundle ID joins the
/// chart's bundle root with the ID and is repaired; it is a content name, never a file path: content
/// delivery maps it to a file through its own checked names.
/// </summary>
public class BundledDef : BaseDef
{
    /// <summary>The "BundleID" cell as written ("Missing" when the chart has no such column).</summary>
    public string bundleID = "Missing";

    /// <summary>The chart's bundle root joined with <see cref="bundleID"/> and repaired; nothing when the ID is not valid.</summary>
    public string? fullBundleID;

    /// <summary>Chart name to bundle root, for the charts whose rows name bundles; an entry is never replaced.</summary>
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public readonly Dictionary<string, string> bundleRootDict = new(StringComparer.Ordinal);
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    public static Dictionary<string, string> bundleRootDict => HS.bundleRootDict;

    /// <summary>
    /// Lower case, every "//" made "/", a leading and a trailing "/". A carriage return is logged
    /// (it hides in copied cells) but the text is returned all the same.
    /// </summary>
    public static string RepairBundleIDString(string? inText)
    {
        var s = (inText ?? "").ToLowerInvariant().Replace("//", "/", StringComparison.Ordinal);
        if (s.Length == 0 || s[0] != '/') s = "/" + s;
        if (s[^1] != '/') s += "/";
        if (s.Contains('\r')) Dbg.LogError("Bad bundle ID, contains hidden string" + s);
        return s;
    }

    public override void LoadEntry()
    {
        base.LoadEntry();
        bundleID = LoadString("BundleID", "Missing");
        if (isValidDefID(bundleID))
            fullBundleID = RepairBundleIDString(bundleRootDict.GetValueOrDefault(parentChartName, "") + bundleID);
    }
}
