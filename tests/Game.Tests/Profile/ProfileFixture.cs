using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Data;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Profile;

/// <summary>
/// Charts with the profile's fixed characters, three stats, lures, vehicles, rewards, a 61-location
/// journey (every tenth location a special one) and two tracked achievements; a bus; the profile,
/// loaded by <see cref="Start"/>; and every bus send the profile makes, in order.
/// </summary>
public sealed class ProfileFixture : IDisposable
{
    public readonly ContentChartsFixture Charts = new();
    public readonly List<(string EventId, Message Message)> Sent = new();

    public static readonly string[] WatchedIds =
    {
        FrolixEventID.OnSunsUpdated, FrolixEventID.OnPizzaSlicesUpdated, FrolixEventID.OnKeysUpdated, FrolixEventID.OnChestsUpdated,
        FrolixEventID.OnHighScoreUpdated, FrolixEventID.OnStateSignsUpdated, FrolixEventID.OnInventoryUpdated, FrolixEventID.OnItemAcquired,
        FrolixEventID.OnVehicleSelected, FrolixEventID.OnAttractorSelected, FrolixEventID.OnPimboSelected, FrolixEventID.OnNewPimboUpdated,
        FrolixEventID.OnPimboStatLeveled,
    };

    public static readonly string[] AllPimboIDs = { "334", "3748", "3749", "3776", "3331", "3653", "3699", "p5", "guest" };

    public UserInfoManager Profile => Charts.Profile;
    public HeadlessHost Host => Charts.F.Host;
    public LogCapture Log => Charts.F.Log;

    /// <summary>The profile's charts; the character chart holds the given characters, by default every one the profile names.</summary>
    public ProfileFixture(params string[] inPimboIDs)
    {
        CoreMessageManager.FastPlayModeReset();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        foreach (var id in WatchedIds) CoreMessageManager.AddStaticListener(id, m => Sent.Add((m.EventId, m)));

        string[] pimboHeader = { "DefID", "DefName", "BundleID", "LocalizedName", "RarityRef", "DateAdd", "DateRemove", "StatARef", "StatBRef", "StatCRef" };
        ChartRow Pimbo(string id) => Row(id, "P" + id, "b" + id, "-1", "-1", "", "", "sa", "sb", "sc");
        var signs = Enumerable.Range(0, UserInfoManager.JourneyLength)
            .Select(i => Row("s" + i, "Sign" + i, i % 10 == 9 ? "rsun" : i == 3 ? "-1" : "rkey", i % 10 == 9 ? "1" : "0", "0,0", "-1")).ToArray();
        Charts.WriteShared(
            new ChartTable("PimboChart", pimboHeader, (inPimboIDs.Length > 0 ? inPimboIDs : AllPimboIDs).Select(Pimbo).ToArray()),
            Table("PimboStatChart", Row("sa", "A"), Row("sb", "B"), Row("sc", "C")),
            Table("VehicleChart",
                Row("v1", "Cruiser", "cruiser", "-1", "-1", "0", "0", "0", "", "", "500", "-1", "-1"),
                Row("v2", "Melon", "melon", "-1", "-1", "0", "0", "0", "", "", "800", "-1", "-1")),
            Table("AttractorChart", Row("l1", "Lure1", "l1", "-1", "-1", "1", "-1", "-1"), Row("l2", "Lure2", "l2", "-1", "-1", "1", "-1", "-1")),
            Table("RewardChart",
                Row("rkey", "Key", "1", "50", "", "", ""),
                Row("rsun", "Suns", "25", "30", "", "", ""),
                Row("rlure", "Lure", "2", "0", "l1", "", ""),
                Row("rgone", "Gone", "1", "10", "", "nosuch", ""),
                Row("rveh", "Vehicle", "1", "20", "", "", "v2")),
            new ChartTable("StateSignChart", new[] { "DefID", "DefName", "RewardRef", "IsSpecialReward", "LocalMapPosition", "LocalizedName" }, signs),
            Table("AchievementChart", Row("a1", "A1"), Row("a2", "A2"), Row("a3", "A3")),
            // What a run's game manager reads at its creation.
            Table("GlobalChart", new[] { "713", "2118", "2062", "2063" }
                .Select(id => Row(id, Critterfold.Tests.Run.RunFixture.DefaultSettings[id].Name, Critterfold.Tests.Run.RunFixture.DefaultSettings[id].Int,
                    Critterfold.Tests.Run.RunFixture.DefaultSettings[id].Float, Critterfold.Tests.Run.RunFixture.DefaultSettings[id].Text, "0")).ToArray()),
            // A mission for each day of a month; the clock stands at 1 January, whose mission is m1.
            Table("MissionChart", Enumerable.Range(1, 31).Select(i => Row("m" + i, "M" + i)).ToArray()),
            Table("ListChart",
                Row(UserInfoManager.JourneyListID, "Journey", "-1", "StateSignChartData&" + string.Join("&", signs.Select(s => s.Values[0])), "-1"),
                Row(UserInfoManager.AchievementListID, "Tracked", "-1", "AchievementChartData&a1&a2", "-1")));
        Charts.Start();
        Clock.SetFixed(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));
    }

    /// <summary>Registers the profile's listeners and loads it, as the main core does.</summary>
    public UserInfoManager Start()
    {
        Profile.Init();
        Profile.MStart();
        Sent.Clear();
        return Profile;
    }

    /// <summary>Flushes, reopens the preferences file and loads a new profile from it, as a restart would.</summary>
    public UserInfoManager Restart()
    {
        var next = Reopen();
        Sent.Clear();
        return next;
    }

    /// <summary>Flushes, reopens the preferences file and loads a new profile from it.</summary>
    public static UserInfoManager Reopen()
    {
        PlayerPrefs.Save();
        PlayerPrefs.Open(PlayerPrefs.FilePath);
        var next = new GameObject("Profile").AddComponent<UserInfoManager>();
        next._bonusPairAdded = false;
        UserInfoManager.instance = next;
        next.MStart();
        return next;
    }

    public IEnumerable<string> SentIds => Sent.Select(s => s.EventId);

    public T Single<T>(string eventId) where T : Message => Assert.IsType<T>(Assert.Single(Sent, s => s.EventId == eventId).Message);

    public static PimboDef Pimbo(string id) => PimboChartData.GetDefWithDefID(id)!;
    public static VehicleDef Vehicle(string id) => VehicleChartData.GetDefWithDefID(id)!;
    public static AttractorDef Lure(string id) => AttractorChartData.GetDefWithDefID(id)!;

    public static IEnumerable<string> Owned(UserInfoManager p) => p.PimboInventory.Select(i => i.ToString());

    public void Dispose()
    {
        CoreMessageManager.FastPlayModeReset();
        Clock.Set(null);
        Charts.Dispose();
    }
}
