/*
 * Follows the record kept for each caught character: who caught it, with which vehicle selected,
 * and a pose number. Tests send OnPimboCaught messages to a started profile, or call the record
 * methods directly, and compare the save strings. The fixture's charts hold no pose count, so any
 * step that makes a record logs an error line, which the test must expect beforehand.
 */
namespace Critterfold.Tests.Profile;

public sealed class CaptureRecordTests : IDisposable
{
    private readonly ProfileFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The caught character is carried by a Runner_AI component, so one is made on a new object and
    /// given its definition. The catcher travels as the message's last argument.
    /// </summary>
    private static PimboCaughtMessage Catch(string caught, string catcher)
    {
        var runner = new GameObject("Chased").AddComponent<Runner_AI>();
        runner.SetDefs(null, ProfileFixture.Pimbo(caught));
        return new PimboCaughtMessage(runner, true, null, ProfileFixture.Pimbo(catcher));
    }

    [Fact]
    public void A_first_catch_adds_the_character_and_a_second_raises_one_stat()
    {
        _f.Log.Expect("Couldn't get a selfie pose count from charts");
        var p = _f.Start();
        var unique = new List<string>();
        CoreMessageManager.AddStaticListener(FrolixEventID.OnUniquePimboCaught, m => unique.Add(((PimboMessage)m).PimboDef.defID));

        // A record reads catcher, caught, vehicle, pose. "334:p5:-1:0" is thus p5 caught by 334
        // with no vehicle, and with a single pose the only index is 0.
        CoreMessageManager.SendMessage(FrolixEventID.OnPimboCaught, Catch("p5", "334"));
        // No pose count in the charts: one pose, with the error line.
        Assert.Equal("334:p5:-1:0", p.CaptureDataToString());
        Assert.Contains("Uh Oh! Couldn't get a selfie pose count from charts so just setting it to 1", _f.Log.Messages);
        Assert.Equal(new[] { "p5" }, unique);
        Assert.Contains("p5:1:True", ProfileFixture.Owned(p));
        Assert.True(p.IsDirty);

        p.SelectedVehicle = ProfileFixture.Vehicle("v1");
        // A repeat catch replaces the record with the new catcher and vehicle. The owned count
        // stays at 1 and the unique-catch event is not sent again.
        CoreMessageManager.SendMessage(FrolixEventID.OnPimboCaught, Catch("p5", "3776"));
        Assert.Equal("3776:p5:v1:0", p.CaptureDataToString());
        Assert.Single(unique);
        Assert.Contains("p5:1:True", ProfileFixture.Owned(p));
        Assert.Equal(4, PimboStat.GetCombinedStatLevel(p.GetStatsForPimbo(ProfileFixture.Pimbo("p5"))));
    }

    [Fact]
    public void A_catch_of_an_owned_character_at_top_stats_changes_no_stat()
    {
        _f.Log.Expect("Couldn't get a selfie pose count from charts");
        var p = _f.Start();
        // All three slots start at MaxLevel, which is 5 in the save string, so the catch finds
        // nothing to raise and sends no levelling event.
        for (int slot = 0; slot < 3; slot++) p._pimboStats.Add(new PimboStat("334", slot, PimboStat.MaxLevel));
        CoreMessageManager.SendMessage(FrolixEventID.OnPimboCaught, Catch("334", "3776"));
        Assert.Equal("334:0:5,334:1:5,334:2:5", p.PimboStatsToString());
        Assert.DoesNotContain(_f.SentIds, id => id == FrolixEventID.OnPimboStatLeveled);
    }

    [Theory]
    [InlineData("334:p5:v1:2", "334:p5:v1:2", false)]
    [InlineData("334:p5:nosuch:1:extra", "334:p5:-1:1", false)]
    [InlineData("334:p5:12", null, true)]
    [InlineData("3331:p5:-1:0", null, false)]
    [InlineData("334:nosuch:-1:0", null, false)]
    [InlineData("334:p5:-1:x", null, false)]
    public void Saved_records_read_back_or_are_dropped(string text, string? read, bool logged)
    {
        // Only the text with too few fields is logged; the other unreadable ones are dropped
        // silently. An unknown vehicle does not drop the record but becomes -1, and a surplus
        // field is ignored.
        if (logged) _f.Log.Expect("Invalid string for Capture Data! " + text);
        _f.Start();
        Assert.Equal(read, CaptureData.FromSaveString(text)?.ToSaveString());
        Assert.Equal(logged, _f.Log.Messages.Contains("Invalid string for Capture Data! " + text));
    }

    [Theory]
    [InlineData(new[] { "334" }, "334")]
    [InlineData(new[] { "334", "p5" }, "p5")]
    public void A_missing_record_draws_its_catcher_among_the_others(string[] owned, string caught)
    {
        _f.Log.Expect("Couldn't get a selfie pose count from charts");
        var p = _f.Start();
        // The starting inventory is cleared so that the draw can pick only from the listed
        // characters.
        p._pimboInventory.Clear();
        foreach (var id in owned) p._pimboInventory.Add(new UserInfoManager.InventoryItem<PimboDef>(ProfileFixture.Pimbo(id), 1, false));
        // The catcher is drawn at random, so one pass could succeed by luck. Records are cleared
        // on each turn because a kept one would be returned without a new draw.
        for (int i = 0; i < 20; i++)
        {
            p._pimboCaptureData.Clear();
            var record = p.GetCaptureData(ProfileFixture.Pimbo(caught));
            // With 334 and p5 owned, p5 must get 334. A character owned alone has no other to draw
            // and becomes its own catcher.
            Assert.Equal(owned.Length == 1 ? caught : "334", record.PlayerPimbo!.defID);
            // The drawn record is stored, so a second call returns the same object and does not
            // draw again.
            Assert.Same(record, p.GetCaptureData(ProfileFixture.Pimbo(caught)));
        }
    }

    [Fact]
    public void Clearing_records_reports_each_case()
    {
        _f.Log.Expect("Couldn't get a selfie pose count from charts");
        Assert.Equal("Capture data NOT cleared. UserInfoManager not available.", WithoutProfile());
        var p = _f.Start();
        CoreMessageManager.SendMessage(FrolixEventID.OnPimboCaught, Catch("p5", "334"));
        // A second record shows that clearing p5 leaves the others alone.
        CoreMessageManager.SendMessage(FrolixEventID.OnPimboCaught, Catch("3748", "334"));
        var name = ProfileFixture.Pimbo("p5").PimboName;
        Assert.Equal("Capture data NOT cleared. No pet found with def Id 'zz'.", UserInfoManager.ClearCaptureData("zz"));
        Assert.Equal("Capture data CLEARED for '" + name + "'.", UserInfoManager.ClearCaptureData("p5"));
        Assert.Equal("Capture data NOT cleared. No capture data for '" + name + "' exists.", UserInfoManager.ClearCaptureData("p5"));
        Assert.Single(p.PimboCaptureData);
        Assert.Equal("Capture data CLEARED for ALL pets!", UserInfoManager.ClearCaptureData("ALL"));
        Assert.Empty(p.PimboCaptureData);

        string WithoutProfile()
        {
            var keep = UserInfoManager.instance;
            UserInfoManager.instance = null;
            // The finally block restores the static instance even if the call throws, so later
            // steps do not run without it.
            try { return UserInfoManager.ClearCaptureData("all"); }
            finally { UserInfoManager.instance = keep; }
        }
    }
}
