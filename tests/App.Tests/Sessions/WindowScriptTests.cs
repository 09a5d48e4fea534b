using Critterfold.App;

namespace Critterfold.Tests.Sessions;

/// <summary>
/// The window's session scripts played on the headless host the way the app plays them (each frame 1/60 s, the
/// world's random stream seeded as the script's header says), so a script that would stall in the window, or a
/// wait or event it names that the app does not know, fails here first.
/// </summary>
[Collection("Whole sessions")]
public sealed class WindowScriptTests
{
    private static string Script(string inName) => File.ReadAllText(Path.Combine(RepoPaths.Root, ".ci", inName));

    [Theory]
    [InlineData(3)]
    public void The_first_window_session_plays_to_its_end_with_a_catch_a_power_up_a_continue_and_a_retry(int seed)
    {
        using var s = Session.Fresh(seed);
        var caught = new List<PimboDef>();
        CoreMessageManager.AddStaticListener(FrolixEventID.OnPounceStarted, m => { if ((m as PounceStartedMessage)?.PounceTarget?.CarriedPimboDef is { } p) caught.Add(p); });
        s.Start();
        var play = s.Play(Script("session1.input"));
        int slicesSpent = 0, lastSlices = 0;
        bool menuSeen = false, powered = false;
        bool ended = s.Host.StepUntil(() =>
        {
            menuSeen |= Session.IsOpen(FrolixGameManager.MainWindowID);
            powered |= ScriptedPlay.Condition("powered");
            if (menuSeen && UserInfoManager.instance is { } profile)
            {
                if (profile.PizzaSlices < lastSlices) slicesSpent += lastSlices - profile.PizzaSlices;
                lastSlices = profile.PizzaSlices;
            }
            return play.finished;
        }, (int)(400f / Session.Frame));
        Assert.True(ended, "the script stalled waiting for " + play.script.waitingFor + "; open: " + Session.OpenWindows() + "; steering: " + play.steering + "\n" + string.Join("\n", s.Errors) + "\nthe script's log:\n" + s.ScriptLines + "\nthe last hit: " + Session.Game.levelGenerator?.collidedObject?.name + " at " + Session.Game.CurrentDistance + "\nthe pilot's last looks:\n" + play.pilot.Traced);
        s.AssertNoErrors();
        // The slices came from the debug window; one continue took some; the catch is in the collection; the retry runs.
        Assert.True(slicesSpent > 0, "no continue was paid for");
        Assert.Contains(Session.Profile.PimboInventory, p => caught.Contains(p.Def));
        Assert.True(powered && Session.Profile.HasCollectedAttractor, "no lure and power-up were taken");
        Assert.True(Session.Game.PlayerIsRunning && Session.Game.CurrentDistance > 0, "the retry's run is not on");
        Assert.True(play.pilot.LaneChanges + play.pilot.Jumps + play.pilot.Slides > 0 && play.pilot.Pounces > 0, "the pilot made no move");
    }

    [Fact]
    public void The_menus_window_session_buys_rides_to_the_vehicle_s_loss_opens_claims_upgrades_sets_and_a_restart_keeps_it()
    {
        var s = Session.Fresh(18);
        try
        {
            bool rode = false, onFootAfter = false, lostInWater = false;
            int statLevels = -1;
            s.Start();
            var play = s.Play(Script("session2.input"));
            // What the pilot saw when the vehicle crashed: for a crash that was not into the water, what it missed.
            string? crashLooks = null;
            CoreMessageManager.AddStaticListener(FrolixEventID.OnVehicleShieldUsed, _ => crashLooks ??= RunPilot.Ahead() + "\n" + play.pilot.Traced);
            PlayToTheEnd(s, play, () => crashLooks, () =>
            {
                rode |= ScriptedPlay.Condition("riding");
                onFootAfter |= rode && ScriptedPlay.Condition("on foot");
                lostInWater |= ScriptedPlay.Condition("lost in water");
                if (statLevels < 0 && ScriptedPlay.Condition("window UI_Window_PimboSelection")) statLevels = StatLevels();
            });
            s.AssertNoErrors();
            var profile = Session.Profile;
            Assert.True(rode && onFootAfter, "the run did not start on the vehicle and go on without it");
            Assert.True(lostInWater, "the vehicle was not lost in the water");
            Assert.True(profile.LureInventory.Sum(l => l.AmountOwned) > 0 && profile.PimboInventory.Count > 1, "the lure or the character was not bought");
            // The vehicle bought comes first in the garage (a gift later in the session may add another) and is the next run's.
            var vehicle = profile.VehicleInventory[0];
            Assert.Equal(vehicle, profile.SelectedVehicle);
            // The chest took its keys; the stat went up a level; the settings stayed as set.
            Assert.True(profile.Keys < 3, "the chest took no keys");
            Assert.True(statLevels >= 0 && StatLevels() > statLevels, "no stat went up a level in the collection");
            Assert.Equal(0f, CoreAudioManager.coreInstance!.MusicVolume);
            Assert.Equal(DeviceQualityLevel.Low, CorePlatformManager.DeviceQuality);
            var kept = (profile.Suns, profile.Keys, profile.PizzaSlices, profile.PimboInventory.Count);

            Application.Quit();
            s.Host.Step(2);
            s = Session.Restart(s);
            s.Start();
            PlayToTheEnd(s, s.Play(Script("session2-restart.input")), null, null);
            s.AssertNoErrors();
            profile = Session.Profile;
            Assert.Equal(kept, (profile.Suns, profile.Keys, profile.PizzaSlices, profile.PimboInventory.Count));
            Assert.Equal(vehicle.defID, profile.SelectedVehicle!.defID);
            Assert.Equal(0f, CoreAudioManager.coreInstance!.MusicVolume);
            Assert.Equal(DeviceQualityLevel.Low, CorePlatformManager.DeviceQuality);
        }
        finally
        {
            s.Dispose();
        }
    }

    private static int StatLevels() => PimboStatManager.instance!.Stats.Sum(st => st.StatLevel);

    private static void PlayToTheEnd(Session s, ScriptedPlay play, Func<string?>? inCrash, Action? inEachFrame)
    {
        bool ended = s.Host.StepUntil(() =>
        {
            inEachFrame?.Invoke();
            return play.finished;
        }, (int)(400f / Session.Frame));
        Assert.True(ended, "the script stalled waiting for " + play.script.waitingFor + "; open: " + Session.OpenWindows() + "; steering: " + play.steering + "\n"
            + string.Join("\n", Object.FindObjectsOfType<UI_Window>().Where(w => w.IsOpen).Select(w => Session.Describe(w.name))) + "\n" + string.Join("\n", s.Errors)
            + "\nthe script's log:\n" + s.ScriptLines + "\nthe pilot's last looks:\n" + play.pilot.Traced
            + (inCrash?.Invoke() is { } crash ? "\nwhat the pilot saw at the vehicle's crash:\n" + crash : ""));
    }
}
