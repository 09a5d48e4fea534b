/*
 * Loads avatar palette colours and serves them as three lists, for bodies, eyes and patterns. Each
 * list is built on first use: the IDs held by one list chart entry pick the ColorDef entries, and
 * the result is kept in the running host's state. ResetLists drops all three, so the next read of
 * each builds it again.
 */
namespace Critterfold;

/// <summary>Three colours of an avatar palette entry.</summary>
public class ColorDef : BaseDef
{
    public Color primaryColor = Color.white;
    public Color bodySecondaryColor = Color.white;
    public Color eyeSecondaryColor = Color.white;

    public override void LoadEntry()
    {
        base.LoadEntry();
        primaryColor = LoadColor("PrimaryRGB");
        bodySecondaryColor = LoadColor("BodySecondaryRGB");
        eyeSecondaryColor = LoadColor("EyeSecondaryRGB");
    }
}

public class ColorChartData : ChartDataObject<ColorDef, ColorChartData>
{
    // The running host's values; each host starts from these initialisers.
    private sealed class HostStatics
    {
        public List<ColorDef>? _avatarBodyColorList;
        public List<ColorDef>? _avatarEyeColorList;
        public List<ColorDef>? _avatarPatternColorList;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    private static List<ColorDef>? _avatarBodyColorList { get => HS._avatarBodyColorList; set => HS._avatarBodyColorList = value; }
    private static List<ColorDef>? _avatarEyeColorList { get => HS._avatarEyeColorList; set => HS._avatarEyeColorList = value; }
    private static List<ColorDef>? _avatarPatternColorList { get => HS._avatarPatternColorList; set => HS._avatarPatternColorList = value; }

    /// <summary>
    /// Hands out the cached list itself, so a caller that edits it changes what later callers get.
    /// </summary>
    public static List<ColorDef> AvatarBodyColorList => _avatarBodyColorList ??= FromList("18509");

    public static List<ColorDef> AvatarEyeColorList => _avatarEyeColorList ??= FromList("18510");

    public static List<ColorDef> AvatarPatternColorList => _avatarPatternColorList ??= FromList("18511");

    /// <summary>
    /// A null ID list is replaced by an empty one; as ??= retries only on null, a non-null result
    /// stays cached until ResetLists.
    /// </summary>
    private static List<ColorDef> FromList(string inListID) => GetDefsWithDefIDs(ListChartData.GetListWithDefID(inListID) ?? new List<string>());

    public override void WriteCSVChart() { }

    internal static void ResetLists() => _avatarBodyColorList = _avatarEyeColorList = _avatarPatternColorList = null;
}
