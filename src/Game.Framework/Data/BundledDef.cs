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

/// <summary>A bundle-naming definition with a localized name ("LocalizedName").</summary>
public abstract class LocalizedNameBundledDef : BundledDef
{
    public string localizedNameID = "Missing";

    public override void LoadEntry()
    {
        base.LoadEntry();
        localizedNameID = LoadString("LocalizedName", "Missing");
    }
}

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

/// <summary>A definition component filled from the owning row's "DataJSON" cell; its own fields are the payload.</summary>
public abstract class JSONDefComponent : DefComponent
{
    public override void LoadEntry() => ParsableDefBase.JsonOverwrite(def.LoadString("DataJSON", "Missing"), this);
}

/// <summary>A data asset that writes itself as JSON.</summary>
public abstract class JSONScriptableObject
{
    public abstract string ToJSON();
}

/// <summary>JSON forms the serialiser does not read directly.</summary>
public static class JsonHelper
{
    /// <summary>A bare JSON array, read through a one-field wrapper.</summary>
    public static T[]? FromJsonArray<T>(string inJson)
    {
        var wrapper = System.Text.Json.JsonSerializer.Deserialize<Wrapper<T>>("{ \"array\": " + inJson + "}", ChartCellReader.JsonOptions);
        return wrapper?.array;
    }

    [Serializable]
    public class Wrapper<T>
    {
        public T[]? array;
    }
}

/// <summary>Float texts that round-trip through serialised string fields.</summary>
public static class StringSerializableUtils
{
    /// <summary>The float, 0 when the text does not parse.</summary>
    public static float MakeFloatFromString(string? inText) =>
        float.TryParse(inText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) ? f : 0f;

    /// <summary>Six decimals at most, trailing zeros cut: 0 is "0", 1 is "1.0", 0.5 is ".5".</summary>
    public static string MakeStringFromFloat(float inValue)
    {
        if (inValue == 0f) return "0";
        var s = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.000000}", inValue).TrimEnd('0');
        if (s.EndsWith('.')) s += "0";
        if (s.StartsWith("0.", StringComparison.Ordinal)) s = s.TrimStart('0');
        return s;
    }
}

/// <summary>A two-float vector held as two texts.</summary>
[Serializable]
public class StringSerializableVector2
{
    public string x = "0";
    public string y = "0";

    public StringSerializableVector2() { }

    public StringSerializableVector2(Vector2 inVector)
    {
        xFloat = inVector.X;
        yFloat = inVector.Y;
    }

    public float xFloat
    {
        get => float.Parse(x, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
        set => x = StringSerializableUtils.MakeStringFromFloat(value);
    }

    public float yFloat
    {
        get => float.Parse(y, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
        set => y = StringSerializableUtils.MakeStringFromFloat(value);
    }

    public Vector2 ToVector2() => new(xFloat, yFloat);

    public Vector3 ToVector3() => new(xFloat, yFloat, 0f);

    public static implicit operator Vector2(StringSerializableVector2 v) => v.ToVector2();

    public static implicit operator Vector3(StringSerializableVector2 v) => v.ToVector3();

    public static implicit operator StringSerializableVector2(Vector2 v) => new(v);
}

// ---- Inspector attributes: data for the editor; nothing at run time reads them ----

[AttributeUsage(AttributeTargets.Field)]
public class EnumListAttribute : Attribute
{
    public Type enumType;
    public float labelWidthPercent;
    public bool isEnum;
    public string[]? enumNames;

    public EnumListAttribute(Type inEnumType, float inLabelWidthPercent = 0.5f)
    {
        enumType = inEnumType;
        labelWidthPercent = Math.Clamp(inLabelWidthPercent, 0f, 1f);
        isEnum = inEnumType.IsEnum;
        enumNames = isEnum ? Enum.GetNames(inEnumType) : null;
    }
}

[AttributeUsage(AttributeTargets.Field)]
public class SerializedEnumListAttribute : EnumListAttribute
{
    public SerializedEnumListAttribute(Type inEnumType, float inLabelWidthPercent = 0.5f) : base(inEnumType, inLabelWidthPercent) { }
}

[Serializable]
public class SerializedEnumListEntry<TEnum, TValue> where TEnum : struct, Enum
{
    public string enumName = "";
    public TValue? value;
}

[AttributeUsage(AttributeTargets.Field)]
public class RootSelectorAttribute : Attribute
{
    public string label;
    public string rootObjectName;
    public bool returnsDefNameInsteadOfID;
    public bool customDraw;

    public RootSelectorAttribute(string inLabel, string inRootObjectName, bool inReturnsDefNameInsteadOfID = false, bool inCustomDraw = false)
    {
        label = inLabel;
        rootObjectName = inRootObjectName;
        returnsDefNameInsteadOfID = inReturnsDefNameInsteadOfID;
        customDraw = inCustomDraw;
    }
}

[AttributeUsage(AttributeTargets.Field)]
public class RootSelectorCompactAttribute : RootSelectorAttribute
{
    public Type? enumTypeConstraint;
    public bool isEnum;
    public string[]? enumNames;

    public RootSelectorCompactAttribute(string inLabel, string inRootObjectName, bool inReturnsDefNameInsteadOfID = false, bool inCustomDraw = false, Type? inEnumTypeConstraint = null)
        : base(inLabel, inRootObjectName, inReturnsDefNameInsteadOfID, inCustomDraw)
    {
        enumTypeConstraint = inEnumTypeConstraint;
        isEnum = inEnumTypeConstraint is { IsEnum: true };
        enumNames = isEnum ? Enum.GetNames(inEnumTypeConstraint!) : null;
    }
}
