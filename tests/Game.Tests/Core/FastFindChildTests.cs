/*
 * Exercises FastFindChildByName on small transform trees, using a switched-off PlainProbe as the
 * caller. One test looks names up with different flags, the other destroys a child after it has
 * been cached and searches again. Log lines are part of the result: a slow match, a reported miss
 * and a cache rebuild are each expected before the call and checked after it.
 */
namespace Critterfold.Tests.CoreFramework;

public class FastFindChildTests : CoreFixture
{
    private static Transform Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go.transform;
    }

    /// <summary>
    /// Case and the "_jnt" ending are ignored even without fuzzy, so "SPINE" finds Spine_jnt. Fuzzy
    /// adds partial names: "hea" finds Head by its start, and "ig" finds Rig from inside the name,
    /// at the price of the slow-find log line.
    /// </summary>
    [Theory]
    [InlineData("spine", false, true, false, "Spine_jnt")]
    [InlineData("SPINE", false, false, false, "Spine_jnt")]
    [InlineData("rig", false, true, false, "Rig")]
    [InlineData("rig", true, true, false, null)]
    [InlineData("hea", false, true, false, "Head")]
    [InlineData("hea", false, false, false, null)]
    [InlineData("ig", false, true, false, "Rig")]
    [InlineData("missing", false, false, true, null)]
    public void Looks_up_children_by_cached_lower_case_name(string wanted, bool excludeParent, bool fuzzy, bool showMissing, string? expected)
    {
        var finder = MakeOff<PlainProbe>("finder"); // switched off: the lookup needs no ticking manager
        var rig = new GameObject("Rig").transform;
        var hips = Child(rig, "Hips_jnt");
        Child(Child(hips, "Spine_jnt"), "Head");
        Child(rig, "LeftArm");

        // The slow fuzzy find and the reported miss log an error line each.
        if (wanted == "ig") LogLines.Expect("Found child slow: ig in finder");
        if (showMissing) LogLines.Expect("Failed to find child: missing in finder");
        var found = finder.FastFindChildByName(rig, wanted, excludeParent, fuzzy, showMissing);

        Assert.Equal(expected, found?.name);
        if (wanted == "ig") Assert.Contains("Found child slow: ig in finder", LogLines.Messages);
        if (showMissing) Assert.Contains("Failed to find child: missing in finder", LogLines.Messages);
    }

    [Fact]
    public void A_destroyed_cached_child_rebuilds_the_cache()
    {
        var finder = MakeOff<PlainProbe>("finder"); // switched off: the lookup needs no ticking manager
        var rig = new GameObject("Rig").transform;
        var arm = Child(rig, "Arm");
        // This first lookup fills the cache; without it there would be no stale entry to hit
        // below.
        Assert.Same(arm, finder.FastFindChildByName(rig, "arm"));

        LogLines.Expect("FastFindChild hit a null entry, rebuilding dictionary");
        Object.DestroyImmediate(arm.gameObject);
        // The new name differs from the old one but still answers to "arm", so the second lookup
        // can succeed only through the rebuilt cache.
        var newArm = Child(rig, "Arm_jnt");
        Assert.Same(newArm, finder.FastFindChildByName(rig, "arm"));
        Assert.Contains("FastFindChild hit a null entry, rebuilding dictionary", LogLines.Messages);
    }
}
