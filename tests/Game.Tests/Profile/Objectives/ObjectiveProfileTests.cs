/*
 * Checks objective progress at the level of the whole profile, in two test classes. The first
 * drives suns and jumps through small hand-written charts, then follows the saved texts through a
 * restart and a merge with a copy edited as if by a second device. The second builds the
 * repository's own charts, checks their objectives for goals that cannot be reached, and plays a
 * 300-frame run into the mission of the day and the achievements. Both rely on static state such
 * as the bus and the online flag, which is set before a profile loads.
 */
using Critterfold.CloudSave;
using Critterfold.ContentBuild.Charts;
using Critterfold.Tests.Data;
using static Critterfold.Tests.Profile.Objectives.RunEvents;
using UserData = Critterfold.UserInfoManager.SkeddleTagUserData;

namespace Critterfold.Tests.Profile.Objectives;

/// <summary>Objective progress through the profile's save, a restart and the cloud merge.</summary>
public sealed class ObjectiveSaveTests : IDisposable
{
    private readonly ObjectiveFixture _f = new(31, null, "asuns", "aexact");
    /// <summary>
    /// A new folder name for each test instance, so a copy left by another run cannot be merged in.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cloud-" + Guid.NewGuid().ToString("N"));

    public ObjectiveSaveTests()
    {
        UserInfoManager.OnlineOverride = true;
        // Field initialisers run before this body, so the charts are already started; the store is
        // swapped in before the test loads the profile.
        CloudManager.Store = new FolderCloudStore(_folder);
    }

    public void Dispose()
    {
        // The fixture goes first, so the profile's world is down before its cloud folder is
        // deleted. The check below is needed because deleting a missing folder throws.
        _f.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Writes each tier as its progress, with "!" when complete: asuns after 600 suns reads
    /// "100!:500!:600".
    /// </summary>
    private static string Tiers(Achievement a) => string.Join(":", new[] { a.TierA!, a.TierB!, a.TierC! }.Select(t => t.Progress + (t.IsComplete ? "!" : "")));

    [Fact]
    public void Progress_claims_and_locks_survive_a_restart_and_merge_with_another_device()
    {
        // The fixed day selects m00, the first mission row, which the saved text below expects.
        var p = _f.Start(new DateTime(2026, 1, 1, 9, 0, 0, DateTimeKind.Utc));
        _f.Host.Step(2);
        // Six sends of 100: tier A stops at 100, tier B at 500, and tier C holds all 600 of its
        // 2000.
        for (int i = 0; i < 6; i++) Currency(FrolixEventID.OnCoinsCollected, 100);
        // One event of 12 passes tier A's goal of 10 and is kept in full. The other aexact tiers
        // stay at 0: j50Exact takes no live jumps, and the tier behind it is still locked.
        CoreMessageManager.SendMessage(FrolixEventID.OnObstaclesJumped, new ObstaclesJumpedMessage(12, ObjectiveFixture.Pimbo("pA")));
        p.Achievements[0].GiveRewardA();
        _f.Host.Step();
        Assert.Equal("asuns:100:500:600,aexact:12:0:0", PlayerPrefs.GetString("Achievements"));
        Assert.Equal("True:False:False,False:False:False", PlayerPrefs.GetString("AchievementRewards"));
        // Mission m00 tracks oDist, oJump and oSuns, hence 0, 12 and 600 in that order.
        Assert.Equal(("m00:0:12:600:False", "False"), (PlayerPrefs.GetString("Missions"), PlayerPrefs.GetString("MissionRewards")));

        // A restart restores the same objects: completions, claims, the exact tier unlocked, nothing announced.
        p.Deinit();
        // Destroyed at once and not at the end of a frame, so the old and new profiles do not
        // exist side by side.
        Object.DestroyImmediate(p.gameObject);
        var again = _f.Restart();
        var suns = again.Achievements[0];
        var exact = again.Achievements[1];
        // Tier A is complete but already claimed, so its reward is no longer on offer; tier B is
        // complete and unclaimed.
        Assert.Equal(("100!:500!:600", false, true), (Tiers(suns), suns.RewardAAvailable, suns.RewardBAvailable));
        Assert.Equal(("12!:0:0", true, false), (Tiers(exact), exact.TierB!.CanEarnProgress, exact.TierC!.CanEarnProgress));
        Assert.Equal(12, again.Mission!.ObjectiveB!.Progress);
        Assert.Empty(_f.Completions);

        // Another device got further on tier C and claimed tier B; its newer copy merges by the larger count and either claim.
        var other = new FolderCloudStore(_folder);
        // A second store over the same folder plays the other device. It synchronises first, to
        // read the record the profile uploaded.
        other.Synchronize();
        var record = UserData.FromJson(other.GetString(CloudManager._saveKey))!;
        record.achievementsStr = "asuns:100:500:2100,aexact:0:0:0";
        record.achievementRewardDataStr = "False:True:False,False:False:False";
        other.SetString(CloudManager._saveKey, record.ToJson());
        // The later time stamp makes this copy the newer one.
        other.SetInt(CloudManager._timeStampKey, again.SaveTimeStamp + 10);
        other.Synchronize();
        CloudManager.Instance.Synchronize();
        _f.Host.Step(2);

        suns = again.Achievements[0];
        // Tier C takes the larger of 600 and 2100, which passes 2000 and completes it. Claims are
        // joined: True:False:False with False:True:False gives True:True:False, leaving tier C to
        // claim.
        Assert.Equal(("100!:500!:2100!", "True:True:False", true), (Tiers(suns), suns.ToRewardDataSaveString(), suns.RewardCAvailable));
        Assert.Equal("12!:0:0", Tiers(again.Achievements[1]));
        // The replaced trackers were let go: one tracker per achievement and the mission hears the coins.
        Assert.Equal(2, CoreMessageManager.Live!.CountListeners(FrolixEventID.OnCoinsCollected));
    }
}

/// <summary>The authored missions and achievements, driven by a run's messages as a played run sends them.</summary>
public sealed class ShippedObjectiveTests : IDisposable
{
    private readonly ContentChartsFixture _f = new();
    private readonly List<Message> _completions = new();

    public ShippedObjectiveTests()
    {
        CoreMessageManager.FastPlayModeReset();
        var bus = new GameObject("MessageManager").AddComponent<MessageManager>();
        bus.InitInternal();
        bus.Init();
        foreach (var id in new[] { FrolixEventID.OnMissionObjectiveCompleted, FrolixEventID.OnMissionCompleted, FrolixEventID.OnAchievementCompleted })
            CoreMessageManager.AddStaticListener(id, m => _completions.Add(m));
        var dir = new DirectoryInfo(RepoPaths.Root);
        // Built from content/charts when the test runs, so an edit to the authored charts can fail
        // these tests.
        _f.WriteBuilt(ChartsStep.Build(Path.Combine(dir!.FullName, "content", "charts"), new ChartsStepOptions { Scrambled = false }));
        _f.Start();
        // Set before a test calls Init, so the profile loads offline whatever an earlier test
        // chose.
        UserInfoManager.OnlineOverride = false;
    }

    public void Dispose()
    {
        Clock.Set(null);
        CoreMessageManager.FastPlayModeReset();
        _f.Dispose();
    }

    [Fact]
    public void Every_authored_objective_can_gain_progress()
    {
        // Kinds that count neither live nor from a run's totals when they need the exact total.
        var dead = new[] { ObjectiveAction.Distance, ObjectiveAction.CaptureUnique, ObjectiveAction.UsePowerup, ObjectiveAction.CollectSpeedBoost, ObjectiveAction.PlayAs };
        var objectives = ObjectiveChartData.instance!.defList;
        // An exact objective of such a kind would stay at 0 for good. The next check guards the
        // other end: a goal of 0 reads as full progress from the start.
        Assert.All(objectives, o => Assert.False(o.Scope == ObjectiveScope.RoundExact && dead.Contains(o.Action), o.defName));
        Assert.All(objectives, o => Assert.True(o.RequiredCount > 0, o.defName));
    }

    [Fact]
    public void A_run_counts_suns_distance_jumps_and_catches_into_the_day_mission_and_the_achievements()
    {
        Clock.SetFixed(new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Utc));
        var p = _f.Profile;
        p.Init();
        p.MStart();
        var host = _f.F.Host;
        // 1 January: the first row, run 2000 m, catch 10 and jump 25 in the day.
        Assert.Equal("4901", p.Mission!.MissionDefID);
        Assert.Equal(8, p.Achievements.Count);

        var played = p.SelectedPimbo;
        var frame = new CurrentScoreDistanceMessage(0, 0, played, null, new List<FrolixPowerUp.PowerupState>());
        // Leaves out the played character, so no catch is of the one being run as. The list must
        // not be empty, since the catch index is taken modulo its count.
        var wild = PimboChartData.AvailablePimbos.Where(c => c.defID != played!.defID).ToList();
        int caught = 0, jumps = 0, suns = 0;
        // 300 frames of 10 m make 3000 m; the intervals of 2, 10 and 25 frames give 150 suns, 30
        // jumps and 12 catches.
        for (int f = 1; f <= 300; f++)
        {
            frame.SetData(f * 10, 10, played, null, frame.ActivePowerups);
            CoreMessageManager.SendMessage(FrolixEventID.OnCurrentScoreDistanceUpdated, frame);
            if (f % 2 == 0)
            {
                // The message feeds the trackers and GiveSuns feeds the profile. The final 150
                // shows that a sun given both ways is counted once.
                CurrencyCollectedMessage.Shared.Amount = 1;
                CoreMessageManager.SendMessage(FrolixEventID.OnCoinsCollected, CurrencyCollectedMessage.Shared);
                p.GiveSuns(1, AcquisitionType.Soft, TransactionContext.Pickup, "", false);
                suns++;
            }
            if (f % 10 == 0)
            {
                CoreMessageManager.SendMessage(FrolixEventID.OnObstaclesJumped, new ObstaclesJumpedMessage(1, played));
                jumps++;
            }
            if (f % 25 == 0)
            {
                var runner = new GameObject("Chased").AddComponent<Runner_AI>();
                runner.SetDefs(null, wild[caught % wild.Count]);
                CoreMessageManager.SendMessage(FrolixEventID.OnPimboCaught, new PimboCaughtMessage(runner, false, frame.ActivePowerups, played));
                caught++;
            }
            host.Step();
        }
        // Suns and jumps repeat what was already counted live and must add nothing: jumps end at
        // 30, not 60.
        Send(new RunResultsMessage(false, played, 3000, null, suns, 0, 0, 0, null, new() { [played!.defID] = jumps }, null, 30f, "start"));
        host.Step();

        var m = p.Mission!;
        // Each objective stops at its goal, although the run went on to 3000 m, 12 catches and 30
        // jumps.
        Assert.Equal((2000, 10, 25), (m.ObjectiveA!.Progress, m.ObjectiveB!.Progress, m.ObjectiveC!.Progress));
        Assert.True(m.RewardIsAvailable);
        Assert.Single(_completions, c => c.EventId == FrolixEventID.OnMissionCompleted);
        string Progress(string id) => p.Achievements.Single(a => a.AchievementDefID == id).ToSaveString();
        // All three tiers show the full run total, so none had stopped earlier at a lower goal.
        Assert.Equal(("4861:3000:3000:3000", "4862:12:12:12", "4863:150:150:150", "4864:30:30:30"), (Progress("4861"), Progress("4862"), Progress("4863"), Progress("4864")));
        // What the run earned is in the saved texts.
        Assert.Contains("4861:3000:3000:3000", PlayerPrefs.GetString("Achievements").Split(','));
        Assert.StartsWith("4901:2000:10:25:False", PlayerPrefs.GetString("Missions"));
    }
}
