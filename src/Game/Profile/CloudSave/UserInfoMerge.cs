/*
 * Folds a cloud copy of the player's data into the local one and hands back the local object,
 * changed in place. MergePlayerPrefs drives it: numbers and flags are combined directly, while
 * each packed text goes through a helper that splits it into entries, joins both sides by ID or by
 * whole text, and writes it out again. The inventory has to be merged before the stats, because
 * the merged table decides which stats are kept. Nothing is shared between calls, and damaged
 * entries are skipped or cause the local text to be kept, rather than throwing.
 */
using System.Globalization;
using UserData = Critterfold.UserInfoManager.SkeddleTagUserData;

namespace Critterfold.CloudSave;

/// <summary>
/// Merges the cloud copy of the profile into the local one, field by field, so that nothing earned on
/// either device is lost: flags are OR-ed, counters take the larger value, lists are unions.
/// </summary>
public static class UserInfoMerge
{
    /// <summary>
    /// One inventory entry while it is being merged. It is a mutable class on purpose of use:
    /// MergeInventory raises the fields of the instance already in its table, so a struct here
    /// would lose those changes.
    /// </summary>
    public sealed class MergeInventoryItem
    {
        public string val1 = "";
        public int val2;
        public bool val3;

        /// <summary>
        /// This is the stored form, since MergeInventory joins the items through it. The flag is
        /// always written, so an entry read as "a:3" goes back as "a:3:False".
        /// </summary>
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", val1, val2, val3 ? "True" : "False");
    }

    public sealed class MergeInventoryResults
    {
        /// <summary>
        /// The text and the table describe the same merge: the text is to be stored, the table
        /// tells MergeStats which IDs exist.
        /// </summary>
        public string MergedString = "";
        public OrderedDictionary<string, MergeInventoryItem> MergedDictionary = new(StringComparer.Ordinal);
    }

    public sealed class MergeStatsItem
    {
        public string val1 = "";
        public int val2;
        public int val3;

        /// <summary>
        /// Identifies a stat by ID and slot together, so "a:0:2" and "a:1:2" have the keys "a_0"
        /// and "a_1" and stay separate. An underscore inside the ID causes no clash, as the slot is
        /// a number and follows the last one.
        /// </summary>
        public string Key => val1 + "_" + val2.ToString(CultureInfo.InvariantCulture);

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", val1, val2, val3);
    }

    /// <summary>
    /// One achievement, put together from two parallel texts: val1 to val4 come from the details
    /// entry and val5 to val7 from the rewards entry at the same position.
    /// </summary>
    public sealed class MergeAchievementItem
    {
        public string val1 = "";
        public int val2, val3, val4;
        public bool val5, val6, val7;

        public string DetailsText => string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", val1, val2, val3, val4);

        public string RewardsText => string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", Flag(val5), Flag(val6), Flag(val7));
    }

    public sealed class AchievementStrings
    {
        public string Details = "";
        public string Rewards = "";
    }

    /// <summary>Merges <paramref name="cloudData"/> into <paramref name="localData"/> and returns it.</summary>
    public static UserData MergePlayerPrefs(UserData localData, UserData cloudData, bool useCloudDataAsLatest)
    {
        var l = localData;
        var c = cloudData;
        // OR and Max give the same result however often the same copy is merged. Amounts are not
        // added up: 30 suns here and 50 in the cloud give 50, not 80.
        l.journeyTutorialComplete |= c.journeyTutorialComplete;
        l.tutorialCompleted |= c.tutorialCompleted;
        l.hasCollectedAttractor |= c.hasCollectedAttractor;
        l.receivedLoginBonus |= c.receivedLoginBonus;
        l.highScore = Math.Max(l.highScore, c.highScore);
        l.journeyProgress = Math.Max(l.journeyProgress, c.journeyProgress);
        l.distanceSinceLastPimboSpawn = Math.Max(l.distanceSinceLastPimboSpawn, c.distanceSinceLastPimboSpawn);
        l.suns = Math.Max(l.suns, c.suns);
        l.pizzaSlices = Math.Max(l.pizzaSlices, c.pizzaSlices);
        l.keys = Math.Max(l.keys, c.keys);

        // An empty cloud text leaves the local one untouched. The stats are merged only inside
        // this branch, because they need the merged inventory as their filter.
        if (!string.IsNullOrEmpty(c.pimboInventoryStr))
        {
            var pimbos = MergeInventory(l.pimboInventoryStr, c.pimboInventoryStr);
            l.pimboInventoryStr = pimbos.MergedString;
            if (!string.IsNullOrEmpty(c.pimboStatsStr))
                l.pimboStatsStr = MergeStats(l.pimboStatsStr, c.pimboStatsStr, pimbos.MergedDictionary);
        }
        if (!string.IsNullOrEmpty(c.attractorInventoryStr))
            l.attractorInventoryStr = MergeInventory(l.attractorInventoryStr, c.attractorInventoryStr).MergedString;
        if (!string.IsNullOrEmpty(c.vehicleInventoryStr))
            l.vehicleInventoryStr = MergeStringSets(l.vehicleInventoryStr, c.vehicleInventoryStr);
        // The two texts match by position, so they are merged only when the cloud has both, and
        // are replaced together.
        if (!string.IsNullOrEmpty(c.achievementsStr) && !string.IsNullOrEmpty(c.achievementRewardDataStr))
        {
            var achievements = SelectAchievements(l.achievementsStr, l.achievementRewardDataStr, c.achievementsStr, c.achievementRewardDataStr);
            l.achievementsStr = achievements.Details;
            l.achievementRewardDataStr = achievements.Rewards;
        }
        if (!string.IsNullOrEmpty(c.pimboCaptureDataStr))
            l.pimboCaptureDataStr = MergeStringSets(l.pimboCaptureDataStr, c.pimboCaptureDataStr);
        if (!string.IsNullOrEmpty(c.journeyRewardDataStr))
            l.journeyRewardDataStr = MergeStringSets(l.journeyRewardDataStr, c.journeyRewardDataStr);
        // Missions and selections are single choices with no larger value or union, so one side
        // has to win whole. The mission text and its reward text are taken as a pair; the
        // selections are taken even when the cloud's are empty.
        if (useCloudDataAsLatest)
        {
            if (!string.IsNullOrEmpty(c.missionStr) && !string.IsNullOrEmpty(c.missionRewardDataStr))
            {
                l.missionStr = c.missionStr;
                l.missionRewardDataStr = c.missionRewardDataStr;
            }
            l.selectedPimboDefId = c.selectedPimboDefId ?? "";
            l.selectedAttractorDefId = c.selectedAttractorDefId ?? "";
            l.selectedVehicleDefId = c.selectedVehicleDefId ?? "";
        }
        l.chests = Math.Max(l.chests, c.chests);
        return l;
    }

    /// <summary>Entries "id:count[:new]"; an entry without a readable count is left out.</summary>
    public static List<MergeInventoryItem> MergeInventorySet(string? inText)
    {
        var items = new List<MergeInventoryItem>();
        foreach (var entry in Items(inText))
        {
            var f = entry.Split(':');
            // Fields past the third are ignored and a missing third reads as false: "a:3" gives
            // count 3 unmarked, while "a" and "a:x" are skipped.
            if (f.Length < 2 || !TryInt(f[1], out var count)) continue;
            items.Add(new MergeInventoryItem { val1 = f[0], val2 = count, val3 = f.Length > 2 && IsTrue(f[2]) });
        }
        return items;
    }

    /// <summary>The cloud's items in cloud order, then the ones only the local side has; shared IDs take the larger count and either mark.</summary>
    public static MergeInventoryResults MergeInventory(string? inLocal, string? inCloud)
    {
        var results = new MergeInventoryResults();
        var map = results.MergedDictionary;
        // Cloud "a:5:False,c:1" with local "a:2:True,b:1" gives "a:5:True,c:1:False,b:1:False". An
        // ID repeated within one side is combined by the same rule.
        foreach (var item in MergeInventorySet(inCloud).Concat(MergeInventorySet(inLocal)))
        {
            if (map.TryGetValue(item.val1, out var known))
            {
                known.val2 = Math.Max(known.val2, item.val2);
                known.val3 |= item.val3;
            }
            else map.Add(item.val1, item);
        }
        results.MergedString = string.Join(",", map.Values);
        return results;
    }

    /// <summary>Entries "id:slot:level"; the first entry of each ID and slot counts.</summary>
    public static List<MergeStatsItem> ParseStatsSet(string? inText)
    {
        var items = new List<MergeStatsItem>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in Items(inText))
        {
            var f = entry.Split(':');
            if (f.Length < 3 || !TryInt(f[1], out var slot) || !TryInt(f[2], out var level)) continue;
            var item = new MergeStatsItem { val1 = f[0], val2 = slot, val3 = level };
            // For "p:0:1,p:0:4" level 1 is kept. MergeStats relies on the keys being unique here.
            if (seen.Add(item.Key)) items.Add(item);
        }
        return items;
    }

    /// <summary>The stats of both sides by character and slot at the larger level, kept only for the merged characters.</summary>
    public static string MergeStats(string? inLocal, string? inCloud, OrderedDictionary<string, MergeInventoryItem> inMergedPimbos)
    {
        var map = new OrderedDictionary<string, MergeStatsItem>(StringComparer.Ordinal);
        // Add throws on a repeated key, which ParseStatsSet has already ruled out within one side.
        foreach (var item in ParseStatsSet(inCloud)) map.Add(item.Key, item);
        foreach (var item in ParseStatsSet(inLocal))
        {
            if (map.TryGetValue(item.Key, out var known)) known.val3 = Math.Max(known.val3, item.val3);
            else map.Add(item.Key, item);
        }
        // The filter applies to local stats too: an entry whose ID is missing from the merged
        // inventory is dropped.
        return string.Join(",", map.Values.Where(s => inMergedPimbos.ContainsKey(s.val1)));
    }

    /// <summary>The distinct local items in local order, then the cloud items not yet present; items compare as whole texts.</summary>
    public static string MergeStringSets(string? inLocal, string? inCloud)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var merged = new List<string>();
        // Entries that differ in any part are both kept: "a:1" and "a:2" give "a:1,a:2".
        foreach (var item in Items(inLocal).Concat(Items(inCloud)))
            if (seen.Add(item)) merged.Add(item);
        return string.Join(",", merged);
    }

    /// <summary>
    /// The achievements of one side: none unless the two texts hold the same number of entries and
    /// every pair reads (four progress fields, three flags). Two empty texts give an empty list.
    /// </summary>
    public static List<MergeAchievementItem>? MergeAchievementSet(string? inDetails, string? inRewards)
    {
        var items = new List<MergeAchievementItem>();
        // An empty list means there is nothing to merge, null means the pair cannot be read;
        // SelectAchievements treats the two differently.
        if (string.IsNullOrEmpty(inDetails) && string.IsNullOrEmpty(inRewards)) return items;
        if (string.IsNullOrEmpty(inDetails) || string.IsNullOrEmpty(inRewards)) return null;
        // Split directly instead of through Items: dropping empty entries would shift positions
        // and pair details with the wrong rewards. A stray trailing comma therefore makes the
        // whole side unreadable.
        var details = inDetails.Split(',');
        var rewards = inRewards.Split(',');
        if (details.Length != rewards.Length) return null;
        for (int i = 0; i < details.Length; i++)
        {
            var d = details[i].Split(':');
            var r = rewards[i].Split(':');
            if (d.Length != 4 || r.Length != 3 || !TryInt(d[1], out var a) || !TryInt(d[2], out var b) || !TryInt(d[3], out var c)) return null;
            items.Add(new MergeAchievementItem
            {
                val1 = d[0], val2 = a, val3 = b, val4 = c, val5 = IsTrue(r[0]), val6 = IsTrue(r[1]), val7 = IsTrue(r[2]),
            });
        }
        return items;
    }

    /// <summary>
    /// Both sides' achievements by ID at the larger progress and either reward flag, cloud order first.
    /// When either side's pair does not read as a whole, the local texts stay as they are.
    /// </summary>
    public static AchievementStrings SelectAchievements(string? inLocalDetails, string? inLocalRewards, string? inCloudDetails, string? inCloudRewards)
    {
        var local = MergeAchievementSet(inLocalDetails, inLocalRewards);
        var cloud = MergeAchievementSet(inCloudDetails, inCloudRewards);
        // An empty local side is not a failure: its empty list lets the cloud's achievements
        // through.
        if (local == null || cloud == null) return new AchievementStrings { Details = inLocalDetails ?? "", Rewards = inLocalRewards ?? "" };
        var map = new OrderedDictionary<string, MergeAchievementItem>(StringComparer.Ordinal);
        foreach (var item in cloud.Concat(local))
        {
            if (!map.TryGetValue(item.val1, out var known))
            {
                map.Add(item.val1, item);
                continue;
            }
            known.val2 = Math.Max(known.val2, item.val2);
            known.val3 = Math.Max(known.val3, item.val3);
            known.val4 = Math.Max(known.val4, item.val4);
            known.val5 |= item.val5;
            known.val6 |= item.val6;
            known.val7 |= item.val7;
        }
        // Both texts are written from one table in one order, which keeps entry i of the details
        // matched to entry i of the rewards for the next read.
        return new AchievementStrings
        {
            Details = string.Join(",", map.Values.Select(a => a.DetailsText)),
            Rewards = string.Join(",", map.Values.Select(a => a.RewardsText)),
        };
    }

    /// <summary>
    /// Null, empty text and doubled commas yield no entries; spaces are not trimmed, so they count
    /// as part of an item.
    /// </summary>
    private static IEnumerable<string> Items(string? inText) =>
        string.IsNullOrEmpty(inText) ? Array.Empty<string>() : inText.Split(',').Where(s => s.Length > 0);

    /// <summary>
    /// False for text that is not a whole number or does not fit an int, so an overflowing value is
    /// handled like an unreadable one.
    /// </summary>
    private static bool TryInt(string inText, out int value) => int.TryParse(inText, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Case does not matter, and anything other than "true", such as "1", reads as false.
    /// </summary>
    private static bool IsTrue(string inText) => string.Equals(inText, "true", StringComparison.OrdinalIgnoreCase);

    private static string Flag(bool value) => value ? "True" : "False";
}
