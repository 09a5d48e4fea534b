/*
 * Pins down how a local and a cloud copy of the profile are combined, mostly on comma-separated
 * strings of colon-separated fields. The smaller merges for inventory, stats, sets and
 * achievements are tested alone, then MergePlayerPrefs is tested on whole records. Stats depend on
 * the inventory result, since only characters in the merged inventory keep theirs.
 */
using Critterfold.CloudSave;
using UserData = Critterfold.UserInfoManager.SkeddleTagUserData;

namespace Critterfold.Tests.Profile;

public class CloudMergeTests
{
    /// <summary>
    /// In the first case 3776 has count 1 and True locally, count 2 and False in the cloud, and
    /// becomes 3776:2:True. In the second, entries that lack a field or a number are skipped, and
    /// the two cloud entries for 334 combine into count 5 with the mark kept.
    /// </summary>
    [Theory]
    // local, cloud, merged
    [InlineData("334:1:False,3776:1:True", "3776:2:False,500:1:False", "3776:2:True,500:1:False,334:1:False")]
    [InlineData("334:1", "334:3:true,334:5:False,x,7:y", "334:5:True")]
    [InlineData("", "9:1:False", "9:1:False")]
    public void Inventories_merge_cloud_first_with_larger_counts_and_either_mark(string local, string cloud, string merged) =>
        Assert.Equal(merged, UserInfoMerge.MergeInventory(local, cloud).MergedString);

    /// <summary>
    /// For 334 slot 0, levels 3 and 2 give 3, while 900 is dropped because it is not in the merged
    /// inventory. In the second case the first of two local entries for one slot wins, so the level
    /// is 1 and not 5.
    /// </summary>
    [Theory]
    [InlineData("334:0:3,334:1:1", "334:0:2,900:0:4", "334:0:3,334:1:1")]
    [InlineData("334:0:1,334:0:5", "334:1:2,bad,334:2", "334:1:2,334:0:1")]
    public void Stats_merge_by_character_and_slot_for_merged_characters_only(string local, string cloud, string merged)
    {
        var pimbos = UserInfoMerge.MergeInventory("334:1:False", "").MergedDictionary;
        Assert.Equal(merged, UserInfoMerge.MergeStats(local, cloud, pimbos));
    }

    /// <summary>
    /// Entries are compared as whole texts, so two records for the same pair that differ in vehicle
    /// or pose both stay.
    /// </summary>
    [Theory]
    [InlineData("10,11", "11,12", "10,11,12")]
    [InlineData("10,10", "", "10")]
    [InlineData("334:900:-1:0", "334:900:12:1", "334:900:-1:0,334:900:12:1")]
    public void String_sets_are_unions_in_local_then_cloud_order(string local, string cloud, string merged) =>
        Assert.Equal(merged, UserInfoMerge.MergeStringSets(local, cloud));

    /// <summary>
    /// Progress is compared field by field: 7:5:0:0 and 7:2:3:0 give 7:5:3:0. Rewards pair with
    /// details by position, so a side with two details and one reward group does not read as a
    /// whole.
    /// </summary>
    [Theory]
    // local details, local rewards, cloud details, cloud rewards, merged details, merged rewards
    [InlineData("7:5:0:0", "True:False:False", "7:2:3:0", "False:True:False", "7:5:3:0", "True:True:False")]
    [InlineData("", "", "7:2:3:0,8:1:1:1", "False:True:False,true:TRUE:false", "7:2:3:0,8:1:1:1", "False:True:False,True:True:False")]
    // A side that does not read as a whole leaves the local texts as they are.
    [InlineData("7:5:0:0", "True:False:False", "7:9:9:9,8:1:1:1", "True:True:True", "7:5:0:0", "True:False:False")]
    [InlineData("7:5:0:0", "True:False:False", "7:9:9", "True:True:True", "7:5:0:0", "True:False:False")]
    [InlineData("7:5:0:0,8:1:1:1", "True:False:False", "7:9:9:9", "True:True:True", "7:5:0:0,8:1:1:1", "True:False:False")]
    public void Achievements_take_the_larger_progress_and_either_reward(string ld, string lr, string cd, string cr, string md, string mr)
    {
        var merged = UserInfoMerge.SelectAchievements(ld, lr, cd, cr);
        Assert.Equal((md, mr), (merged.Details, merged.Rewards));
    }

    /// <summary>
    /// Against the cloud copy below, this side is larger in suns, chests and high score and smaller
    /// in keys, so taking either side whole would fail.
    /// </summary>
    private static UserData Record(int suns, string vehicle, string mission) => new()
    {
        suns = suns, keys = 3, chests = 1, highScore = 50, selectedVehicleDefId = vehicle, selectedAttractorDefId = "l1", selectedPimboDefId = "3776",
        missionStr = mission, missionRewardDataStr = "False",
        pimboInventoryStr = "334:1:False", pimboStatsStr = "334:0:2",
    };

    [Theory]
    [InlineData(true, "", "", "m2:1:1:1:True")]
    [InlineData(false, "v1", "l1", "m1:0:0:0:False")]
    public void A_newer_cloud_copy_brings_its_selections_and_mission_and_counters_never_drop(bool cloudIsNewer, string vehicle, string lure, string mission)
    {
        var local = Record(100, "v1", "m1:0:0:0:False");
        var cloud = new UserData { suns = 80, keys = 7, chests = 0, highScore = 10, pimboInventoryStr = "900:1:False", pimboStatsStr = "900:0:4,334:0:3",
            missionStr = "m2:1:1:1:True", missionRewardDataStr = "True", tutorialCompleted = true };
        // The merge writes into the local object and returns it, so the caller's local record is
        // changed.
        var merged = UserInfoMerge.MergePlayerPrefs(local, cloud, cloudIsNewer);
        Assert.Same(local, merged);
        Assert.Equal((100, 7, 1, 50, true), (merged.suns, merged.keys, merged.chests, merged.highScore, merged.tutorialCompleted));
        Assert.Equal(cloudIsNewer ? "True" : "False", merged.missionRewardDataStr);
        // A newer cloud copy wins even with blank selections: its unset vehicle and lure replace
        // "v1" and "l1".
        Assert.Equal((vehicle, lure), (merged.selectedVehicleDefId, merged.selectedAttractorDefId));
        Assert.Equal(mission, merged.missionStr);
        Assert.Equal("900:1:False,334:1:False", merged.pimboInventoryStr);
        // 900 keeps its stats because the merged inventory now holds it, and 334 takes the larger
        // of 2 and 3. Which copy is newer plays no part.
        Assert.Equal("900:0:4,334:0:3", merged.pimboStatsStr);
        Assert.Equal(cloudIsNewer ? "" : "3776", merged.selectedPimboDefId);
    }
}
