namespace Critterfold.Tests;

/// <summary>
/// What happens now and then in the shipped run, on a headless host: once the level and everything the run can show
/// are loaded, these events find their data ready, so their cost on the main thread is what they make, not a read
/// or a decode.
/// </summary>
[Collection("Allocation measurements")]
public sealed class RunEventAllocationTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public RunEventAllocationTests() => GraphicsDevice.current = new QuietDevice();

    public void Dispose()
    {
        GraphicsDevice.current = null;
        _game.Dispose();
    }

    private static long Bytes(Action inWork) => SteadyState.Bytes(inWork);

    private void Run()
    {
        Critterfold.Engine.Random.InitState(7);
        _game.StartToTheMenu();
        var game = ShippedGame.Game;
        _game.Until(() => game.RunAssetsPrepared, 20f, "the level and everything the run can show loaded");
        _game.PressPlay();
        _game.Until(() => game.PlayerIsRunning && ShippedGame.Player.RunnerMesh != null, 15f, "the run after its intro");
        ShippedGame.Player.godMode = true;
        _game.Host.Step(120);
    }

    [Fact]
    public void The_objective_notice_opened_in_a_run_costs_the_making_of_its_window_and_no_decode_of_its_template()
    {
        Run();
        var kept = string.Join(",", Critterfold.Engine.Content.ContentState.Current.KeptLoads.Keys);
        UI_Window_ObjectiveNotification? opened = null;
        long open = Bytes(() =>
        {
            CoreWindowManager.OpenWindow<UI_Window_ObjectiveNotification>(ObjectiveController.NotificationWindowID, w => opened = w, true);
            _game.Until(() => opened != null, 5f, "the notice open");
        });
        Assert.True(ShippedGame.Game.PlayerIsRunning, "the run ended");
        // What cannot be had ahead: the window's own objects, made from the template as the open makes them.
        GameObject? copy = null;
        long making = Bytes(() => copy = Object.Instantiate(opened!.gameObject));
        Object.DestroyImmediate(copy!);
        // Decoding the template again on the main thread costs several times the making (about 300 KB against 50 KB).
        Assert.True(open < making + 24 * 1024, $"the open allocated {open} B on the main thread; making the window alone {making} B; kept before: {kept}");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void Objective_notices_in_a_run_open_the_window_made_while_the_level_loaded()
    {
        Run();
        var made = CoreWindowManager.GetWindow<UI_Window_ObjectiveNotification>(ObjectiveController.NotificationWindowID);
        Assert.True(made.IsAlive() && !made!.gameObject.activeSelf && !made.IsOpenOrOpening, "no notice made ahead and put away");
        var controller = Core.instance!.objectiveController!;
        GameObject? copy = null;
        long making = Bytes(() => copy = Object.Instantiate(made.gameObject));
        Object.DestroyImmediate(copy!);
        var bytes = new List<long>();
        foreach (var header in new[] { "First", "Second", "Third" })
        {
            // The open runs inside the call: a window to make would only be on its way.
            bytes.Add(Bytes(() => controller.OpenNotification(header, null)));
            Assert.True(made.IsOpenOrOpening && made.Header == header, "the notice did not open at once");
            _game.Until(() => !controller.ShowingNotification, 10f, "the notice closed by itself");
            Assert.Same(made, CoreWindowManager.GetWindow(ObjectiveController.NotificationWindowID));
            Assert.False(made.gameObject.activeSelf);
        }
        Assert.True(ShippedGame.Game.PlayerIsRunning, "the run ended");
        // Made in the run, a notice cost the making of its window (about 50 KB) over the frames after the call; opened
        // made, the first of the run pays a few first calls, later ones the open's own small objects.
        var text = $"the notices' opens allocated {string.Join(", ", bytes)} B on the main thread; making the window {making} B";
        Assert.True(bytes[0] < making / 8, text);
        Assert.True(bytes.Skip(1).Max() < 1024, text);
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void An_objective_completed_in_a_run_finds_its_notice_texts_read_and_its_labels_room_made()
    {
        Run();
        var profile = UserInfoManager.instance!;
        var controller = Core.instance!.objectiveController!;
        // The goals the profile's trackers would announce next; each reads two text rows from the charts on the spot
        // when nothing read them ahead (about 1.4 KB each).
        var goals = profile._achievements.Cast<AbstractObjectiveTracker>().Append(profile._mission!)
            .SelectMany(t => t.TrackedObjectives).Where(o => !o.IsComplete && o.SourceDef != null).Select(o => o.SourceDef!).ToList();
        Assert.True(goals.Count >= 2, "the profile tracks no goals to finish");
        var texts = new List<long>();
        foreach (var def in new[] { goals[0], goals[^1] })
            texts.Add(Bytes(() => Objective.DescriptionOf(def)) + Bytes(() => Objective.LocalizedOrMissing(ObjectiveController.AchievementHeaderID)));
        Assert.True(texts.Max() == 0, "a notice's texts allocated " + string.Join(", ", texts) + " B");

        // The first notice of the run: its labels' glyph room and its sliced frames' vertex room grown in the layout pass
        // cost about 8 KB without the lay-out made ahead (about 4.7 KB with the labels alone); what stays is under 1 KB.
        var longest = goals.Select(Objective.DescriptionOf).OrderByDescending(t => t.Length).First();
        Host.allocationsByPhase = new long[Host.FrameParts.Length];
        int layout = Array.IndexOf(Host.FrameParts, "UI layout");
        long laidOut = 0;
        try
        {
            controller.OpenNotification(Objective.LocalizedOrMissing(ObjectiveController.AchievementHeaderID), goals.First(d => Objective.DescriptionOf(d) == longest));
            for (int i = 0; i < 10; i++) _game.Host.Step(1);
            laidOut = Host.allocationsByPhase[layout];
        }
        finally
        {
            Host.allocationsByPhase = null;
        }
        Assert.Equal(longest, CoreWindowManager.GetWindow<UI_Window_ObjectiveNotification>(ObjectiveController.NotificationWindowID)!.Description);
        Assert.True(laidOut < 2048, $"the notice's first layout allocated {laidOut} B");
        Assert.True(ShippedGame.Game.PlayerIsRunning, "the run ended");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    [Fact]
    public void Journey_signs_collected_in_a_run_find_what_they_grant_read()
    {
        Run();
        var profile = UserInfoManager.instance!;
        int from = profile.JourneyProgress;
        var granted = new List<string>();
        var bytes = new List<long>();
        // The first locations of the shipped journey grant suns, keys and lures.
        for (int i = 0; i < 8; i++)
        {
            var reward = profile.GetJourneyLocationAtIndex(profile.JourneyProgress)!.RewardDef;
            granted.Add(reward?.RewardType + " " + reward?.Quantity);
            bytes.Add(Bytes(profile.CollectJourneyLocation));
            _game.Host.Step(30);
        }
        Assert.Equal(from + 8, profile.JourneyProgress);
        Assert.Contains(granted, g => g.StartsWith(nameof(RewardType.Attractor)));
        Assert.True(ShippedGame.Game.PlayerIsRunning, "the run ended");
        // A lure read from the charts on the spot cost about 10 KB; what stays is the grant's messages and the lure
        // inventory's text.
        Assert.True(bytes.Max() < 2048, "the collections allocated " + string.Join(", ", granted.Zip(bytes, (g, b) => g + ": " + b + " B")));
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }

    private static List<GameObject> Instances(PoolManager.cArtSetPool inSlot) => inSlot.objectPools.Values.SelectMany(p => p.all).ToList();

    [Fact]
    public void The_art_set_a_trigger_brings_in_past_the_first_kilometre_takes_instances_made_while_the_level_loaded()
    {
        Run();
        var game = ShippedGame.Game;
        var pools = game.poolManager!;
        var generator = game.levelGenerator!;
        // Everything waiting asleep with the spares before the trigger: what the level made ahead.
        var madeAhead = Enumerable.Range(0, pools.transform.Find("Spares")?.childCount ?? 0).Select(i => pools.transform.Find("Spares")!.GetChild(i).gameObject).ToHashSet();
        var start = pools.artSetPoolList.Select(s => s.artSetName).ToList();
        Assert.NotEmpty(madeAhead);
        _game.Until(() => game.CurrentDistance >= 900, 240f, "close to the first transition");
        long bytes = Bytes(() => _game.Until(() => !generator.IsLoadingArtSets && !pools.IsGrowingAhead &&
                                                   pools.artSetPoolList.All(s => s.objectPools.Count > 0), 60f, "the next art set loaded and grown"));

        var brought = pools.artSetPoolList.Single(s => !start.Contains(s.artSetName));
        var made = Instances(brought).Where(i => !madeAhead.Contains(i)).Select(i => i.name).ToList();
        Assert.True(made.Count == 0, "made in the run: " + string.Join(", ", made.Distinct()));
        Assert.True(game.PlayerIsRunning, "the run ended");
        // Making the art set's pools in the run cost about 5 MB; what stays is the run itself over these seconds
        // (rows placed, sounds, the pools' own tables).
        Assert.True(bytes < 512 * 1024, $"from 900 m to the art set grown the main thread allocated {bytes} B");
        Assert.True(!_game.Errors.Any(), string.Join("\n", _game.Errors));
    }
}
