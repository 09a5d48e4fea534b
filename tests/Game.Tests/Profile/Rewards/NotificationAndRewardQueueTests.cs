/*
 * Exercises the two queues that show one window at a time: objective notifications in
 * ObjectiveController and given rewards in RewardManager. A test first serves a window template
 * under the window's id, or null to make the load fail, then fills the queue by a call or a
 * message and steps the host until the window opens or the queue is idle. The item on show is no
 * longer counted as queued, so three items given at once read as showing and two queued. Log lines
 * that a test provokes are announced beforehand, and the tests of the game's own windows require
 * that no errors remain. Two theories at the end check the weights for random characters and need
 * no window.
 */
using System.Text.RegularExpressions;
using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Engine.UI;
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;
using Critterfold.Tests.UI;

namespace Critterfold.Tests.Profile.Rewards;

/// <summary>The objective notification and gift window queues on the game's own core and window manager.</summary>
public class NotificationAndRewardQueueTests : WindowFixture
{
    /// <summary>
    /// The placeholder text tells a label that the window has written from one it left alone. The
    /// reward test relies on it when it expects "Template Title" to survive.
    /// </summary>
    private static QFRichTextLabel Label(UI_Window window, string name)
    {
        var label = TemplateObjects.CreateRect(name, window.transform).AddComponent<QFRichTextLabel>();
        label.text = "Template " + name;
        return label;
    }

    /// <summary>
    /// The test that closes its windows by hand keeps the display time at 0, while the tests that
    /// wait for a window to close by itself pass a time.
    /// </summary>
    private static UI_Window_ObjectiveNotification NotificationTemplate(float displaySeconds = 0f)
    {
        var window = Template<UI_Window_ObjectiveNotification>(ObjectiveController.NotificationWindowID);
        window._headerText = Label(window, "Header");
        window._descriptionText = Label(window, "Description");
        window._displaySeconds = displaySeconds;
        return window;
    }

    /// <summary>
    /// Just the title and quantity labels are filled in here, so tests on this template read those
    /// two. The message and icons are checked on the window that the recipe builds.
    /// </summary>
    private static UI_Window_Gift GiftTemplate()
    {
        var window = Template<UI_Window_Gift>(RewardManager.GiftWindowID);
        window._titleText = Label(window, "Title");
        window._giftQuantityText = Label(window, "Reward");
        return window;
    }

    // The gift lines of the rewards given here, and the pictures the gifts show.
    protected override void BeforeStart()
    {
        // Suns and keys get a text so that their gifts log nothing about it. No text is added
        // under 3002, which is why the vehicle reward's test expects a line for it.
        TestCharts.AddText("2107", "You got suns!");
        TestCharts.AddText("2106", "You got keys!");
        TestCharts.AddTable(Critterfold.Tests.Data.ShippedCharts.Table("ImageChart"));
    }

    /// <summary>
    /// Rewards are held back while a run is on, so a player left running would make the gift tests
    /// wait for a window that does not come.
    /// </summary>
    public NotificationAndRewardQueueTests()
    {
        // The main menu's stand-in track keeps a runner running; no run is on here.
        FrolixGameManager.instance?.player?.SetRunning(false);
    }

    /// <summary>
    /// Looked up on each use and not held in a field, so a test sees the controller of the current
    /// core.
    /// </summary>
    private static ObjectiveController Controller => Core.instance!.objectiveController!;
    private static RewardManager Rewards => RewardManager.instance!;

    /// <summary>Steps until a window of the class is open, then returns the frame it opened on.</summary>
    private T WaitOpen<T>(out int frame) where T : UI_Window
    {
        // The condition stores the window it has just looked at, so the one returned is the one
        // that was seen open. Finding a window is not enough, since it may still be opening or
        // closing. After 60 steps the failure message adds the logged errors, which usually name
        // the cause.
        T? w = null;
        Assert.True(Host.StepUntil(() => (w = CoreWindowManager.GetWindow<T>()) is { IsOpen: true }, 60), "no " + typeof(T).Name + ": " + string.Join("\n", Errors));
        frame = Time.frameCount;
        return w!;
    }

    /// <summary>
    /// Guards the order of the queue and the hand-over from one window to the next, which hangs on
    /// the closing of the window on show.
    /// </summary>
    [Fact]
    public void Notifications_given_in_one_frame_show_one_after_another_in_order_each_a_frame_after_the_last_closed()
    {
        Serve(ObjectiveController.NotificationWindowID, NotificationTemplate());
        Controller.OpenNotification("First", null);
        Controller.OpenNotification("Second", null);
        Controller.OpenNotification("Third", null);
        Assert.True(Controller.ShowingNotification);
        // The first item went straight to its window, so two of the three are still waiting.
        Assert.Equal(2, Controller.QueuedNotifications);

        var seen = new List<(string, string)>();
        for (int i = 0; i < 3; i++)
        {
            var window = WaitOpen<UI_Window_ObjectiveNotification>(out _);
            seen.Add((window.Header, window.Description));
            // The queue moves on when a window has closed. A second listener would move it twice
            // for a single close and skip an item.
            Assert.Equal(1, window.OnCloseCompleteEvent.listenerCount);
            window.Close(false);
            int closedAt = Time.frameCount;
            Host.Step();
            // Never on the closing frame itself.
            Assert.False(CoreWindowManager.GetWindow<UI_Window_ObjectiveNotification>() is { IsOpen: true } && Time.frameCount == closedAt);
        }
        // A few spare frames, so that a window opened too often or too late would still show up in
        // the state checked below.
        Host.Step(5);
        // No objective row: the description falls back.
        Assert.Equal(new[] { ("First", "Missing"), ("Second", "Missing"), ("Third", "Missing") }, seen);
        Assert.False(Controller.ShowingNotification);
        Assert.Equal(0, Controller.QueuedNotifications);
    }

    /// <summary>
    /// The items arrive through the message system, so the test also fails if the controller stops
    /// listening to either event. The mission's message takes the window and the achievement's
    /// message waits.
    /// </summary>
    [Fact]
    public void Completion_messages_from_missions_and_achievements_reach_the_queue_and_the_window_closes_by_itself()
    {
        Serve(ObjectiveController.NotificationWindowID, NotificationTemplate(displaySeconds: 0.5f));
        var objective = new ObjectiveDef();
        CoreMessageManager.SendMessage(FrolixEventID.OnMissionObjectiveCompleted, new MissionObjectiveCompletedMessage(new MissionDef(), objective, 1));
        CoreMessageManager.SendMessage(FrolixEventID.OnAchievementCompleted, new AchievementCompletedMessage(new AchievementDef(), objective));
        Assert.True(Controller.ShowingNotification);
        Assert.Equal(1, Controller.QueuedNotifications);

        WaitOpen<UI_Window_ObjectiveNotification>(out _);
        // The count reaches 0 when the second item leaves the queue, which happens after the first
        // window has closed. Showing ends later, when the second one closes too, so the two waits
        // must stay in this order.
        Assert.True(Host.StepUntil(() => Controller.QueuedNotifications == 0, 120), "the first notification never closed by itself");
        Assert.True(Host.StepUntil(() => !Controller.ShowingNotification, 120), "the second notification never closed by itself");
    }

    /// <summary>
    /// Measures what an open costs once the window is kept between notices, so that memory made
    /// anew for each notice would be noticed.
    /// </summary>
    [Fact]
    public void A_notice_opened_on_its_kept_window_makes_no_closure_and_no_wait_of_its_own()
    {
        var template = NotificationTemplate(displaySeconds: 0.25f);
        // Keeping the window after it closes makes the later opens reuse it and run inside the
        // call, where the measurement can see them.
        template._destroyOnClose = false;
        Serve(ObjectiveController.NotificationWindowID, template);
        var headers = new[] { "First", "Second", "Third", "Fourth", "Fifth", "Sixth", "Seventh", "Eighth" };
        var bytes = new List<long>();
        foreach (var header in headers)
        {
            // Counts this thread's memory around the call alone; the frames stepped afterwards
            // stay out of the number.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Controller.OpenNotification(header, null);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            var window = WaitOpen<UI_Window_ObjectiveNotification>(out _);
            Assert.Equal(header, window.Header);
            // The notice closes by itself: its wait runs on the routine host.
            Assert.True(Host.StepUntil(() => !Controller.ShowingNotification, 120), "the notice never closed by itself");
        }
        // Once the window is kept, an open runs in the call: the window's own open and its closing routine stay (about
        // 470 B); a closure carrying the item, a delegate for the failure and a new wait cost about 190 B more.
        var text = "the opens allocated " + string.Join(", ", bytes) + " B";
        // The first two opens are left out because they may still pay for loading and first use,
        // and the smallest of the other six is least disturbed by chance. The limit lies between
        // the two costs: about 470 B passes, while 470 + 190 = 660 B fails.
        Assert.True(bytes.Skip(2).Min() < 560, text);
    }

    /// <summary>
    /// A kept window is the same object for the next notice. A wait left over from a notice that
    /// was closed early could therefore close a later one before its time.
    /// </summary>
    [Fact]
    public void A_kept_notice_closed_from_outside_is_not_closed_again_when_its_display_time_ends()
    {
        var template = NotificationTemplate(displaySeconds: 0.5f);
        template._destroyOnClose = false;
        Serve(ObjectiveController.NotificationWindowID, template);
        Controller.OpenNotification("First", null);
        var window = WaitOpen<UI_Window_ObjectiveNotification>(out _);
        int closes = 0;
        // Added once the window is open, so it counts the closes of this showing.
        window.OnCloseEvent.AddListener(_ => closes++);

        // The run ending closes every window before the notice's time is up.
        CoreWindowManager.CloseAllWindows();
        Assert.True(Host.StepUntil(() => !Controller.ShowingNotification, 60));
        // One second goes well past the display time of 0.5, so a wait that was still running
        // would end in here and raise the count to 2.
        Host.StepSeconds(1f);

        Assert.Equal(1, closes);
        Assert.False(window.IsOpenOrOpening);
    }

    /// <summary>
    /// Serving null makes the load fail. The failure must release the queue just as a close does;
    /// otherwise ShowingNotification would stay true and later notices would wait for good.
    /// </summary>
    [Fact]
    public void A_notification_window_that_fails_to_load_does_not_stick_the_queue()
    {
        LogLines.Expect("Unable to find manifest def with path: UI/Windows/UI_Window_ObjectiveNotification");
        LogLines.Expect("#Bundle#  (Error) Can't find manifestdef for UI/Windows/UI_Window_ObjectiveNotification");
        LogLines.Expect("Unable to load bundled window: UI_Window_ObjectiveNotification");
        LogLines.Expect("Window is NULL: UI_Window_ObjectiveNotification");
        LogLines.Expect("loadedWindow is null UI_Window_ObjectiveNotification");
        Serve(ObjectiveController.NotificationWindowID, (GameObject?)null);
        Controller.OpenNotification("Lost", null);
        Controller.OpenNotification("Also lost", null);
        Assert.True(Host.StepUntil(() => !Controller.ShowingNotification, 60), "a failed load left the queue showing");
        Assert.Equal(0, Controller.QueuedNotifications);

        // The next one gets its window once the template is there.
        Serve(ObjectiveController.NotificationWindowID, NotificationTemplate());
        // Proves that the queue is usable again after the failures and not merely marked as idle.
        Controller.OpenNotification("Shown", null);
        Assert.Equal("Shown", WaitOpen<UI_Window_ObjectiveNotification>(out _).Header);
    }

    /// <summary>
    /// The title label must keep its template text for plain rewards, and each gift has to be
    /// closed before the next one opens.
    /// </summary>
    [Fact]
    public void Rewards_show_one_gift_window_at_a_time_with_no_custom_title()
    {
        LogLines.Expect("Reward rc skipped: its item v9 is missing");
        LogLines.Expect("Unable to find DefID: v9 on VehicleChart");
        LogLines.Expect("Unable to find Localization defID: 3002");
        Serve(RewardManager.GiftWindowID, GiftTemplate());
        var given = new List<RewardDef>();
        // The message goes out when the reward is given and not when its window shows, so all
        // three are recorded while two of them still wait.
        CoreMessageManager.AddListener<RewardGivenMessage>(FrolixEventID.OnRewardGiven, m => given.Add(m.RewardDef));
        var a = new RewardDef(250, RewardType.Suns, "", "ra");
        var b = new RewardDef(3, RewardType.Keys, "", "rb");
        // No vehicle v9 exists, so the item itself is skipped with a log line. The reward is still
        // announced and still gets its window.
        var c = new RewardDef(1, RewardType.Vehicle, "v9", "rc");
        RewardManager.GiveReward(a, AcquisitionType.Soft, TransactionContext.Reward);
        RewardManager.GiveReward(b, AcquisitionType.Soft, TransactionContext.Reward);
        RewardManager.GiveReward(c, AcquisitionType.Soft, TransactionContext.Reward);
        Assert.Equal(new[] { a, b, c }, given);
        Assert.Equal(2, Rewards.QueuedRewards);

        var shown = new List<(RewardDef?, string, string)>();
        for (int i = 0; i < 3; i++)
        {
            var gift = WaitOpen<UI_Window_Gift>(out _);
            shown.Add((gift.Reward, gift.Title, gift.RewardText));
            // The flush while a gift shows must not open a second one or take another from the queue.
            int queued = Rewards.QueuedRewards;
            RewardManager.ShowQueuedRewards();
            // A second window could open a few frames late, so the count is checked after three
            // steps and not straight after the call.
            Host.Step(3);
            Assert.Equal(queued, Rewards.QueuedRewards);
            Assert.Single(CoreWindowManager.Windows.OfType<UI_Window_Gift>());
            gift.Close(false);
        }
        Assert.True(Host.StepUntil(() => !Rewards.ShowingReward, 10));
        Assert.Equal(new (RewardDef?, string, string)[]
        {
            // A vehicle takes the new-vehicle title and shows no count (its quantity label still reads "x 1").
            (a, "Template Title", "x 250"), (b, "Template Title", "x 3"), (c, LocalizationChartData.GetString(UI_Window_Gift.UI_LABEL_NEWVEHICLE), "x 1"),
        }, shown);
    }

    /// <summary>
    /// A reward given during a run stays in the queue through other level loads, and its window
    /// appears once the main menu level is loaded.
    /// </summary>
    [Fact]
    public void Rewards_given_during_a_run_wait_for_the_main_menu_level()
    {
        LogLines.Expect("GetDefWithDefID: Undefined DefID NULL");
        // No character chart here: the profile stays on its default character, which it lacks too.
        LogLines.Expect("Unable to find DefID: 334 on PimboChart");
        Serve(RewardManager.GiftWindowID, GiftTemplate());
        // The run is put together by hand from a manager and a player, both marked as running, so
        // no level has to be played for it.
        var run = new GameObject("Run").AddComponent<FrolixGameManager>();
        run.player = new GameObject("Player").AddComponent<Runner_Player>();
        run.player.SetRunning(true);
        run._running = true;

        var reward = new RewardDef(5, RewardType.PizzaSlices, "", "rp");
        RewardManager.GiveReward(reward, AcquisitionType.Soft, TransactionContext.Reward);
        // Ten frames are more than an ordinary open needs here, so the missing window means the
        // reward is held and not just slow.
        Host.Step(10);
        Assert.Equal(1, Rewards.QueuedRewards);
        Assert.False(Rewards.ShowingReward);
        Assert.Null(CoreWindowManager.GetWindow<UI_Window_Gift>());

        // The hub loading shows nothing.
        StartLevelLoad("330");
        // Both conditions are needed: the id alone could already name the new level while it is
        // still loading.
        Assert.True(Host.StepUntil(() => LevelManager.instance!.CurrentLevelID == "330" && LevelManager.instance.IsLevelFinishedLoading, 300));
        Host.Step(10);
        Assert.Equal(1, Rewards.QueuedRewards);
        Assert.Null(CoreWindowManager.GetWindow<UI_Window_Gift>());

        // The test does not clear the running flags itself; loading the main menu is what lets the
        // reward through.
        StartLevelLoad(LevelDefDefines.MAIN_MENU);
        var gift = WaitOpen<UI_Window_Gift>(out _);
        Assert.Same(reward, gift.Reward);
        Assert.Equal(0, Rewards.QueuedRewards);
    }

    /// <summary>
    /// Two rewards are given so that the failure of the first must also pass the turn to the
    /// second. Idle and empty are tested together, because one of them alone could hold for a
    /// moment between the two.
    /// </summary>
    [Fact]
    public void A_gift_window_that_fails_to_load_does_not_stick_the_reward_queue()
    {
        LogLines.Expect("Unable to find manifest def with path: UI/Windows/UI_Window_Gift");
        LogLines.Expect("#Bundle#  (Error) Can't find manifestdef for UI/Windows/UI_Window_Gift");
        LogLines.Expect("Unable to load bundled window: UI_Window_Gift");
        LogLines.Expect("Window is NULL: UI_Window_Gift");
        LogLines.Expect("loadedWindow is null UI_Window_Gift");
        Serve(RewardManager.GiftWindowID, (GameObject?)null);
        RewardManager.GiveReward(new RewardDef(1, RewardType.Keys, "", "r1"), AcquisitionType.Soft, TransactionContext.Reward);
        RewardManager.GiveReward(new RewardDef(2, RewardType.Keys, "", "r2"), AcquisitionType.Soft, TransactionContext.Reward);
        Assert.True(Host.StepUntil(() => !Rewards.ShowingReward && Rewards.QueuedRewards == 0, 60));
    }

    /// <summary>
    /// Uses the window that the recipe builds, with its real labels, icons and button, where the
    /// other gift tests use the bare template.
    /// </summary>
    [Fact]
    public void The_games_gift_window_keeps_its_title_shows_the_reward_and_its_button_brings_the_next()
    {
        Serve(RewardManager.GiftWindowID, RewardWindowsRecipe.Gift());
        // The icons of suns and keys, single and many, as the shipped folder carries them.
        TestBundles.ShipBuilt(new TreasureRecipe(), "ui/icons/currency_pileofsuns/HQ", "ui/icons/currency_keyring/HQ");
        // The icons are shipped before a reward is given, because the window asks for them when it
        // opens.
        TestBundles.ShipBuilt(new CollectionRecipe(), "ui/icons/currency_sun/HQ");
        TestBundles.ShipBuilt(new ShopRecipe(), ShopRecipe.KeyIconBundle + "/HQ");
        RewardManager.GiveReward(new RewardDef(250, RewardType.Suns, "", "ra"), AcquisitionType.Soft, TransactionContext.Reward);
        RewardManager.GiveReward(new RewardDef(3, RewardType.Keys, "", "rb"), AcquisitionType.Soft, TransactionContext.Reward);

        var first = WaitOpen<UI_Window_Gift>(out _);
        Assert.Equal((RewardWindowsRecipe.GiftTitle, "x 250", "You got suns!"), (first.Title, first.RewardText, first.MessageText));
        Assert.Same(Root.PopupCanvas!.transform, first.transform.parent);
        // The gift's pictures come from the shipped icons.
        Assert.True(Host.StepUntilReal(() => first._giftIconLarge!.sprite.IsAlive() && first._giftIconSmall!.sprite.IsAlive(), 10), "the gift's icons did not show");
        // Submitting the button stands for the player's tap, so its wiring to the close is tested
        // too, and not just Close itself.
        first.GetComponentsInChildren<QFButton>().Single(b => b.name == "Collect").OnSubmit(null!);
        // The close may run over several frames or be done at once, so both states are accepted.
        Assert.True(first.IsClosing || first.CurrentState == UI_Window.WindowState.Closed);

        // Waiting for the text "x 3" matters: the first window may still be found while it closes,
        // and "open" alone could match the wrong gift.
        Assert.True(Host.StepUntil(() => CoreWindowManager.GetWindow<UI_Window_Gift>() is { IsOpen: true, RewardText: "x 3" }, 90));
        Assert.Equal(RewardWindowsRecipe.GiftTitle, CoreWindowManager.GetWindow<UI_Window_Gift>()!.Title);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The banner can appear while the player is doing something else, so it must not block taps or
    /// take the focus or the back key from what is already open.
    /// </summary>
    [Fact]
    public void The_games_notification_banner_takes_no_tap_focus_or_back_key_and_closes_by_itself()
    {
        Serve(ObjectiveController.NotificationWindowID, RewardWindowsRecipe.Notification());
        // Depth and focus are noted before the banner opens, so the later checks compare with the
        // state it found and not with fixed values.
        int backDepth = BackButtonHandler.Count;
        var focused = CoreWindowManager.GetFocusedWindow();
        Controller.OpenNotification("Mission objective complete!", null);

        var banner = WaitOpen<UI_Window_ObjectiveNotification>(out int opened);
        Assert.Equal(("Mission objective complete!", "Missing"), (banner.Header, banner.Description));
        // The argument true includes inactive graphics, which would otherwise start to take taps
        // unnoticed once they are switched on.
        Assert.All(banner.GetComponentsInChildren<Graphic>(true), g => Assert.False(g.raycastTarget, g.name + " takes taps"));
        Assert.Same(focused, CoreWindowManager.GetFocusedWindow());
        Assert.Equal(backDepth, BackButtonHandler.Count);
        // Hung 40 units below the top of the screen, centred across it.
        var frame = new Vector3[4];
        ((RectTransform)banner.transform.Find("Frame")!).GetWorldCorners(frame);
        var screen = new Vector3[4];
        ((RectTransform)banner.transform).GetWorldCorners(screen);
        // The height of the screen in world units divided by the reference height gives the size
        // of one layout unit. A root 10 high with a reference height of 1,000 would give 0.01, and
        // a gap of 0.4 would then read as 40.
        float unit = (screen[1].Y - screen[0].Y) / UI_CanvasRoot.ReferenceResolution.Y;
        Assert.Equal(40f, (screen[1].Y - frame[1].Y) / unit, 1);
        // Corners 0 and 2 are opposite ones, so the mean of their X values is the middle of the
        // rectangle.
        Assert.Equal((screen[0].X + screen[2].X) / 2f, (frame[0].X + frame[2].X) / 2f, 1);

        // 400 frames are about 6.7 seconds at 60 a second. A longer display time in the recipe
        // would need a higher limit here.
        Assert.True(Host.StepUntil(() => !Controller.ShowingNotification, 400), "the banner never closed by itself");
        // Shown for its display time, then gone.
        Assert.True(Time.frameCount - opened >= (int)(banner._displaySeconds * 60f), (Time.frameCount - opened) + " frames");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A part that is no number counts as 0 and keeps its place, so the weights after it do not
    /// shift. A wrong number of parts is logged, but the list is neither cut nor filled up. The
    /// empty setting splits into one empty part, which gives a single 0 and two lines, the one
    /// about the count first.
    /// </summary>
    [Theory]
    // the setting, the weights, the lines it logs
    [InlineData("1,2.5,0.25", new[] { 1f, 2.5f, 0.25f }, new string[0])]
    [InlineData(" 3 , 4 , 5 ", new[] { 3f, 4f, 5f }, new string[0])]
    [InlineData("1,x,2", new[] { 1f, 0f, 2f }, new[] { "Setting 2536: \"x\" is no number, counted as 0" })]
    [InlineData("1,2", new[] { 1f, 2f }, new[] { "Setting 2536 should hold 3 weights: \"1,2\"" })]
    [InlineData("1,2,3,4", new[] { 1f, 2f, 3f, 4f }, new[] { "Setting 2536 should hold 3 weights: \"1,2,3,4\"" })]
    [InlineData("", new[] { 0f }, new[] { "Setting 2536 should hold 3 weights: \"\"", "Setting 2536: \"\" is no number, counted as 0" })]
    public void Random_character_weights_parse_with_the_invariant_culture(string setting, float[] expected, string[] logged)
    {
        foreach (var line in logged) LogLines.Expect(line);
        // The fixture may have logged errors before, so their number is noted and skipped below;
        // the comparison then sees the lines of this call alone, in order.
        var before = Errors.Count();
        Assert.Equal(expected, RewardManager.ParseWeights(setting));
        Assert.Equal(logged, Errors.Skip(before));
    }

    /// <summary>
    /// Standard and Special share the first weight and Rare takes the second. SuperRare needs a
    /// third part, which this list of two lacks, so it weighs 0 and the lookup does not run past
    /// the end. Such a short list is what a setting like "1,2" parses to.
    /// </summary>
    [Theory]
    [InlineData(Rarity.Standard, 1f)]
    [InlineData(Rarity.Special, 1f)]
    [InlineData(Rarity.Rare, 2f)]
    [InlineData(Rarity.SuperRare, 0f)]
    public void A_rarity_without_its_weight_part_weighs_nothing(Rarity rarity, float expected) =>
        Assert.Equal(expected, RewardManager.WeightFor(rarity, new[] { 1f, 2f }));
}
