using Critterfold.App;
using Critterfold.Engine.UI;

namespace Critterfold.Tests.Sessions;

/// <summary>
/// A session between runs on the shipped game, played only by taps and keys: the shop (a lure and a
/// character and a vehicle bought), a run with the vehicle until it crashes into water and its results, the treasure (a chest opened with keys and its gift),
/// the daily missions (each objective finished with slices and the mission's reward claimed), the trophies,
/// the journey map, the hub level and its collection (a stat upgraded, a certificate), the settings (music
/// off, power saving on, a gift code typed), then the game closed and started again on the same data folder, which shows all
/// of it kept.
/// </summary>
[Collection("Whole sessions")]
public sealed class MenuSessionTests
{
    private const string Main = FrolixGameManager.MainWindowID;
    private const string Shop = "UI_Window_Shop";
    private const string Treasure = "UI_Window_Treasure";
    private const string Gift = "UI_Window_Gift";
    private const string Missions = "UI_Window_DailyMissions";
    private const string Trophies = "UI_Window_Achievements";
    private const string JourneyInfo = "UI_Window_JourneyInfo";
    private const string JourneyMap = "UI_Window_JourneyMap";
    private const string Daycare = "UI_Window_DaycareMenu";
    private const string Collection = "UI_Window_PimboSelection";
    private const string Certificate = "UI_Window_PimboCertificate";
    private const string Settings = "UI_Window_MainMenuSettings";
    private const string EnterCode = "UI_Window_EnterCode";
    private const string Info = "UI_Window_Info";
    private const int Seed = 5;

    [Fact]
    public void The_menus_session_as_shipped_and_a_restart_that_keeps_it()
    {
        // A track on which the cruiser meets water before anything else hits it.
        var s = Session.Fresh(Seed);
        try
        {
            s.Start();
            s.Until(() => FrolixGameManager.instance != null && Session.IsOpen(Main), 60f, "the main menu");
            var profile = Session.Profile;
            // What a few days of runs would have earned, so the shop has something to sell.
            profile.GiveSuns(20000, AcquisitionType.Soft, TransactionContext.None, "", true);
            profile.GiveKeys(10, AcquisitionType.Soft, TransactionContext.None, "", true);
            profile.GivePizzaSlices(40, AcquisitionType.Soft, TransactionContext.None, "", true);

            // The shop: the lures' shelf first; a lure, then a character.
            s.Tap(Main, nameof(UI_Window_Main.BtnClicked_Shop));
            s.UntilOpen(Shop);
            int suns = profile.Suns, lures = profile.LureInventory.Sum(l => l.AmountOwned);
            s.TapOn(FirstBuy(Shop), "the first lure's Buy");
            s.Until(() => profile.LureInventory.Sum(l => l.AmountOwned) > lures, 5f, "the lure in the inventory");
            Assert.True(profile.Suns < suns, "the lure cost nothing");
            s.Tap(Shop, "PimbosTab");
            int owned = profile.PimboInventory.Count;
            suns = profile.Suns;
            s.TapOn(FirstBuy(Shop), "the first character's Buy");
            s.Until(() => profile.PimboInventory.Count > owned, 5f, "the character in the collection");
            Assert.True(profile.Suns < suns, "the character cost nothing");
            // A vehicle, bought and picked.
            s.Tap(Shop, "VehiclesTab");
            suns = profile.Suns;
            s.TapOn(FirstBuy(Shop), "the first vehicle's Buy");
            s.Until(() => profile.VehicleInventory.Count > 0, 5f, "the vehicle in the garage");
            var vehicle = profile.VehicleInventory[0];
            Assert.True(profile.Suns < suns, "the vehicle cost nothing");
            if (profile.SelectedVehicle != vehicle)
            {
                s.Tap(Shop, "BtnClicked_Select");
                s.Until(() => profile.SelectedVehicle == vehicle, 5f, "the vehicle picked");
            }
            s.Tap(Shop, "Close");
            s.UntilOpen(Main);

            // A run with the vehicle, steered for the water until the vehicle crashes into it, then on foot into the water, and its results.
            PlayerDeathMessage? death = null;
            CoreMessageManager.AddStaticListener(FrolixEventID.OnPlayerDied, m => death = m as PlayerDeathMessage);
            s.Tap(Main, nameof(UI_Window_Main.BtnClicked_Play));
            s.Tap(MenuWindows.Tutorial, "Go");
            s.Until(() => Session.Game.PlayerIsRunning && Session.IsOpen(FrolixGameManager.HudWindowID), 20f, "the run");
            Assert.True(Session.Game.player!.Vehicle != null, "the run started without the vehicle");
            Assert.True(Session.Window<UI_Window_GameplayHUD>(FrolixGameManager.HudWindowID)._vehicleShieldGroup!.gameObject.activeInHierarchy, "the HUD shows no vehicle shield");
            var pilot = new RunPilot();
            var player = Session.Game.player!;
            var hud = Session.Window<UI_Window_GameplayHUD>(FrolixGameManager.HudWindowID);
            // The cruiser takes one crash, and the HUD says so.
            Assert.Equal(1, player.Vehicle!.RemainingHits);
            Assert.Equal("1", hud._vehicleShieldText!.text);
            // What the vehicle's first crash was: a fall into water (a water strip touched, the fall's cooldown on) or a hit.
            string? crash = null;
            CoreMessageManager.AddStaticListener(FrolixEventID.OnVehicleShieldUsed, _ =>
                crash ??= InWater() && player.ShieldCooldownTimer > 1.5f ? "water" : "a hit at " + Session.Game.CurrentDistance + " (" + RunPilot.Ahead() + ")\n" + pilot.Traced);
            int runFrames = Time.frameCount + (int)(240f / Session.Frame);
            while (crash == null)
            {
                Assert.True(Time.frameCount < runFrames && !Session.IsOpen(FrolixGameManager.SaveMeWindowID), "the vehicle met no water; errors: " + string.Join("\n", s.Errors));
                pilot.Step(s, RunGoal.Water);
            }
            Assert.True(crash == "water", "the vehicle crashed on " + crash);
            // The crash costs the cruiser: it is gone, its shield leaves the HUD and the character runs on from the strip's start.
            s.Until(() => player.Vehicle == null && !hud._vehicleShieldGroup!.gameObject.activeInHierarchy, 2f, "the vehicle lost in the water and its shield off the HUD");
            s.Until(() => Session.Game.PlayerIsRunning && !player.Died, 2f, "the run going on after the crash");
            // On foot, the water ahead is a fall.
            while (!Session.IsOpen(FrolixGameManager.SaveMeWindowID))
            {
                Assert.True(Time.frameCount < runFrames, "no fatal hit after the crash; errors: " + string.Join("\n", s.Errors));
                pilot.Step(s, RunGoal.Water);
            }
            Assert.True(death is { DeathType: DeathType.Fall, FallInWater: true }, "the run ended by " + death?.DeathType + " on " + Session.Game.levelGenerator!.collidedObject?.name + ", not a fall into water");
            s.Tap(FrolixGameManager.SaveMeWindowID, nameof(UI_Window_SaveMe.BtnPressed_Quit));
            s.UntilOpen(FrolixGameManager.GameOverWindowID, 20f);
            var results = Session.Window<UI_Window_GameOver>(FrolixGameManager.GameOverWindowID);
            s.Until(() => results.DisplayRoutineCompleted, 10f, "the results' display");
            Assert.Equal(Session.Game.CurrentScoreDistance.ToString(System.Globalization.CultureInfo.InvariantCulture), results._scoreText!.text);
            s.Tap(FrolixGameManager.GameOverWindowID, nameof(UI_Window_GameOver.BtnClicked_Quit));
            s.UntilOpen(Main, 30f);

            // The treasure: a chest opened with keys shows its gift.
            s.Tap(Main, nameof(UI_Window_Main.BtnClicked_Treasure));
            int keys = profile.Keys;
            s.Tap(Treasure, nameof(UI_Window_Treasure.BtnClicked_PremiumChestUnlock));
            s.UntilOpen(Gift);
            Assert.True(profile.Keys < keys, "the chest took no keys");
            s.Tap(Gift, "Collect");
            s.UntilClosed(Gift);
            s.Tap(Treasure, "Close");

            // The missions: each objective finished with slices, then the mission's reward.
            s.Tap(Main, nameof(UI_Window_Main.BtnClicked_DailyMissions));
            int slices = profile.PizzaSlices;
            foreach (var buy in new[] { nameof(UI_Window_DailyMissions.BtnClicked_BuyObjectiveA), nameof(UI_Window_DailyMissions.BtnClicked_BuyObjectiveB), nameof(UI_Window_DailyMissions.BtnClicked_BuyObjectiveC) })
                s.Tap(Missions, buy);
            Assert.True(profile.PizzaSlices < slices, "the objectives cost nothing");
            // The day's mission decides the reward: something is added to what the player has.
            var before = Belongings(profile);
            s.Tap(Missions, nameof(UI_Window_DailyMissions.BtnClicked_ClaimReward));
            s.UntilOpen(Gift);
            s.Tap(Gift, "Collect");
            s.UntilClosed(Gift);
            s.Until(() => Belongings(profile) != before, 5f, "the mission's reward");
            s.Tap(Missions, "Close");

            // The trophies, and the journey map behind its explanation.
            s.Tap(Main, nameof(UI_Window_Main.BtnClicked_Achievements));
            s.UntilOpen(Trophies);
            s.Tap(Trophies, "Close");
            s.Tap(Main, nameof(UI_Window_Main.BtnClicked_RoadTrip));
            s.Tap(JourneyInfo, "Ok");
            s.UntilOpen(JourneyMap);
            s.Tap(JourneyMap, nameof(UI_Window_JourneyMap.BtnClicked_NextPage));
            s.Tap(JourneyMap, "Close");
            s.UntilOpen(Main);

            // The hub level and its collection: a stat upgraded, the character's certificate.
            s.Tap(Main, "BtnClicked_Daycare");
            s.Until(() => SceneManager.GetActiveScene().name == "Hub" && Session.IsOpen(Daycare), 30f, "the hub level");
            s.Tap(Daycare, "BtnClicked_WindowTab");
            s.UntilOpen(Collection);
            var stat = Session.Control(Collection, nameof(UI_PimboStatItem.BtnClicked_Upgrade))!.GetComponentInParent<UI_PimboStatItem>()!;
            int level = stat.Stat!.StatLevel;
            suns = profile.Suns;
            s.TapOn(Session.Control(Collection, nameof(UI_PimboStatItem.BtnClicked_Upgrade))!, "a stat's Upgrade");
            s.Until(() => stat.Stat!.StatLevel == level + 1, 5f, "the stat one level up");
            Assert.True(profile.Suns < suns, "the upgrade cost nothing");
            s.Tap(Collection, nameof(UI_Window_PimboSelection.BtnClicked_PimboCertificate));
            s.UntilOpen(Certificate);
            s.Key(KeyCode.Escape);
            s.UntilClosed(Certificate);
            s.Wait(0.5f);
            s.Key(KeyCode.Escape);
            s.UntilClosed(Collection);
            s.Tap(Daycare, "BtnClicked_Back");
            s.Until(() => SceneManager.GetActiveScene().name != "Hub" && Session.IsOpen(Main), 30f, "the way back to the menu");

            // The settings: music off, power saving on.
            s.Tap(Main, nameof(UI_Window_Main.BtnClicked_Settings));
            s.Tap(Settings, nameof(UI_Window_MainMenuSettings.ValueChanged_MusicToggleSlider));
            s.Until(() => CoreAudioManager.coreInstance!.MusicVolume == 0f, 2f, "the music off");
            s.Tap(Settings, nameof(UI_Window_MainMenuSettings.ValueChanged_PowerSavingToggleSlider));
            s.Until(() => CorePlatformManager.DeviceQuality == DeviceQualityLevel.Low, 2f, "power saving on");
            // A gift code typed into its box: with no gift-code server the game answers with its message.
            s.Tap(Settings, nameof(UI_Window_MainMenuSettings.BtnClicked_EnterCode));
            s.UntilOpen(EnterCode);
            var box = Session.Window<UI_Window>(EnterCode).GetComponentsInChildren<InputField>(false).Single();
            s.TapOn(box, "the code box");
            s.Type("GIFT2024");
            s.Until(() => box.text == "GIFT2024", 1f, "the typed code in its box");
            s.Tap(EnterCode, nameof(UI_Window_EnterCode.BtnClicked_Submit));
            s.UntilOpen(Info, 15f);
            s.Tap(Info, "Close");
            s.UntilClosed(Info);
            s.Tap(EnterCode, "Close");
            s.UntilClosed(EnterCode);
            s.Tap(Settings, "Close");
            s.UntilOpen(Main);
            s.AssertNoErrors();

            var kept = (suns: profile.Suns, keys: profile.Keys, slices: profile.PizzaSlices, lures: profile.LureInventory.Sum(l => l.AmountOwned),
                pets: profile.PimboInventory.Count, level: stat.Stat!.StatLevel, statPet: stat.Stat!.PimboDefID, slot: stat.Stat!.StatSlot);

            // Closing the window quits; the next start on the same data folder shows it all kept.
            Application.Quit();
            s.Host.Step(2);
            s = Session.Restart(s);
            s.Start();
            s.Until(() => FrolixGameManager.instance != null && Session.IsOpen(Main), 60f, "the main menu after the restart");
            profile = Session.Profile;
            Assert.Equal((kept.suns, kept.keys, kept.slices, kept.lures, kept.pets),
                (profile.Suns, profile.Keys, profile.PizzaSlices, profile.LureInventory.Sum(l => l.AmountOwned), profile.PimboInventory.Count));
            Assert.Equal(kept.level, PimboStatManager.instance!.Stats.Single(x => x.PimboDefID == kept.statPet && x.StatSlot == kept.slot).StatLevel);
            Assert.Equal(0f, CoreAudioManager.coreInstance!.MusicVolume);
            Assert.Equal(DeviceQualityLevel.Low, CorePlatformManager.DeviceQuality);
            s.Tap(Main, nameof(UI_Window_Main.BtnClicked_Settings));
            var switches = Session.Window<UI_Window_MainMenuSettings>(Settings);
            Assert.False(switches._musicToggleSlider!.isOn);
            Assert.True(switches._powerSaveToggleSlider!.isOn);
            s.AssertNoErrors();
        }
        finally
        {
            s.Dispose();
        }
    }

    // Whether the runner has just touched a water strip: its kill volume switches its collider off when touched.
    private static bool InWater() =>
        Object.FindObjectsOfType<FrolixTagObject_Water>().Any(w => w.isActiveAndEnabled && w.myFallDeathType == FallDeathType.Water && w.Collider is { enabled: false });

    private static (int suns, int keys, int slices, int lures, int pets, int vehicles) Belongings(UserInfoManager inProfile) =>
        (inProfile.Suns, inProfile.Keys, inProfile.PizzaSlices, inProfile.LureInventory.Sum(l => l.AmountOwned), inProfile.PimboInventory.Count, inProfile.VehicleInventory.Count);

    // The first shelf item's Buy button on screen (the shelves scroll sideways).
    private static Selectable FirstBuy(string inWindowID) =>
        Session.Window<UI_Window>(inWindowID).GetComponentsInChildren<Selectable>(false)
            .Where(b => b.name == "Buy" && b.IsInteractable() && Session.ScreenCentre(b).X < Screen.width)
            .OrderBy(b => Session.ScreenCentre(b).X).First();
}
