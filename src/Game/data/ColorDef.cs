/*
 * Reads the colours of avatar palette rows and serves three fixed selections of them, for body,
 * eyes and pattern. Each selection is resolved through ListChartData on its first read and then
 * kept in a static field, so later chart changes stay unseen until ResetLists clears all three.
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
    private static List<ColorDef>? _avatarBodyColorList;
    private static List<ColorDef>? _avatarEyeColorList;
    private static List<ColorDef>? _avatarPatternColorList;

    public static List<ColorDef> AvatarBodyColorList => _avatarBodyColorList ??= FromList("18509");

    public static List<ColorDef> AvatarEyeColorList => _avatarEyeColorList ??= FromList("18510");

    public static List<ColorDef> AvatarPatternColorList => _avatarPatternColorList ??= FromList("18511");

    /// <summary>
    /// A missing list counts as an empty one, and that result is cached by the getters like any
    /// other.
    /// </summary>
    private static List<ColorDef> FromList(string inListID) => GetDefsWithDefIDs(ListChartData.GetListWithDefID(inListID) ?? new List<string>());

    public override void WriteCSVChart() { }

    internal static void ResetLists() => _avatarBodyColorList = _avatarEyeColorList = _avatarPatternColorList = null;
}
