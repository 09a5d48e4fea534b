using Critterfold.Engine.Audio;

namespace Critterfold.Tests;

/// <summary>
/// The run as shipped, on the app's shipped folder and played through keys: the letters of the word on the
/// display light up as they are collected and fly there; water and gaps have nothing under them, so a runner
/// who does not jump falls in; a long run crosses from the meadow to the beach and back; and a run that ends on
/// its way to the beach is retried on the meadow.
/// </summary>
public sealed class ShippedTrackTests : IDisposable
{
    private const float Frame = ShippedGame.Frame;
    private const int TrackSeed = 2;
    private readonly ShippedGame _g = new();
    private readonly ScriptedInput _input = new();
    private readonly List<PlayerDeathMessage> _deaths = new();

    public void Dispose() => _g.Dispose();

    private HeadlessHost _host => _g.Host;
    private IEnumerable<string> Errors => _g.Errors;
    private static FrolixGameManager Game => ShippedGame.Game;
    private static FrolixLevelGenerator Generator => Game.levelGenerator!;
    private static Runner_Player Player => ShippedGame.Player;

    private static bool IsOpen(string inID) => CoreWindowManager.GetWindow(inID) is { IsOpen: true };

    private void Until(Func<bool> inCondition, float inSeconds, string inWhat) => _g.Until(inCondition, inSeconds, inWhat);

    // The shipped game's road to a running run, played through keys; deaths are recorded.
    private void StartRun(int inSeed = TrackSeed)
    {
        Input.source = _input;
        CoreMessageManager.AddStaticListener(FrolixEventID.OnPlayerDied, m =>
        {
            _deaths.Add((PlayerDeathMessage)m);
            _atDeath = NearThePlayer();
        });
        // One track every time: an unseeded one may lay an obstacle right at a hazard the runner must fall into.
        Random.InitState(inSeed);
        _g.StartRun();
        Until(() => IsOpen(FrolixGameManager.HudWindowID), 5f, "the run's display");
    }

    // Where the next water or gap begins ahead of the player (its strip starts half a row before its first row).
    private static float NextHazard(out FallDeathType outKind)
    {
        outKind = FallDeathType.Water;
        float best = float.MaxValue;
        foreach (var segment in Generator.ActiveObstacles)
        {
            if (!segment.IsAlive() || segment.deadlyGround == null) continue;
            float start = segment.transform.position.Z - FrolixData.defaultRowLength * 0.5f - Player.transform.position.Z;
            if (start < -FrolixData.defaultRowLength || start >= best) continue;
            best = start;
            outKind = segment.deadlyGround.GetComponent<FrolixTagObject_Water>()!.myFallDeathType;
        }
        return best;
    }

    private bool _steerToLetters;

    // One frame of play: obstacles do no harm (the player is kept immune), water and gaps are jumped (up is the
    // jump, space only taps), and when asked the player swipes into the lane of the nearest letter ahead.
    private void PlayFrame()
    {
        // The first lure the runner takes explains itself and holds the run until its OK.
        if (IsOpen(FrolixGameManager.AttractorTutorialWindowID))
            ((UI_Window_AttractorTutorial)CoreWindowManager.GetWindow(FrolixGameManager.AttractorTutorialWindowID)!).BtnClicked_Ok();
        Player.godMode = true;
        if (Player.OnGround && NextHazard(out _) is > 0.5f and < 4f) _input.Press(KeyCode.UpArrow);
        else if (_steerToLetters && !Player.IsChangingLanes && NearestLetterLane() is int lane && lane != Player.TargetLaneIndex)
            _input.Press(lane > Player.TargetLaneIndex ? KeyCode.RightArrow : KeyCode.LeftArrow);
        _host.Step();
    }

    private static int? NearestLetterLane()
    {
        FrolixTagObject_Letter? nearest = null;
        foreach (var letter in Object.FindObjectsOfType<FrolixTagObject_Letter>())
        {
            float z = letter.transform.position.Z;
            if (letter.IsCollected || z < 1f || z > 60f || (nearest != null && z > nearest.transform.position.Z)) continue;
            nearest = letter;
        }
        if (nearest == null) return null;
        float x = nearest.transform.position.X;
        return x < -2f ? 0 : x > 2f ? 2 : 1;
    }

    private void PlayUntil(Func<bool> inCondition, float inSeconds, string inWhat)
    {
        for (int i = 0; i < (int)(inSeconds / Frame); i++)
        {
            if (inCondition()) return;
            Assert.Empty(_deaths);
            PlayFrame();
        }
        Assert.Fail(inWhat + " did not happen by distance " + Game.CurrentDistance + "; errors: " + string.Join("\n", Errors));
    }

    // What stood near the runner when it died, for a failure to name.
    private string _atDeath = "";

    private static string NearThePlayer()
    {
        var p = Player.transform.position;
        return "runner at " + p + " in lane " + Player.TargetLaneIndex + "; near it: " + string.Join(", ", Object.FindObjectsOfType<FrolixTagObject>()
            .Where(o => Vector3.Distance(o.transform.position, p) < 4f)
            .Select(o => o.GetType().Name + " " + o.name + " at " + o.transform.position));
    }

    // The lane nearest the runner's with no obstacle from a little before to well past the given distance ahead.
    private static int ClearLane(float inAhead)
    {
        var blocked = new bool[3];
        foreach (var obstacle in Object.FindObjectsOfType<FrolixTagObject_Obstacle>())
        {
            float z = obstacle.transform.position.Z - Player.transform.position.Z;
            if (z < inAhead - FrolixData.defaultRowLength || z > inAhead + 3f * FrolixData.defaultRowLength) continue;
            float x = obstacle.transform.position.X;
            blocked[x < -2f ? 0 : x > 2f ? 2 : 1] = true;
        }
        int here = Player.TargetLaneIndex;
        foreach (int lane in new[] { here, here - 1, here + 1, here - 2, here + 2 })
            if (lane is >= 0 and < 3 && !blocked[lane]) return lane;
        return here;
    }

    // Runs into the next hazard of the kind without jumping; the fall ends the run.
    private PlayerDeathMessage FallInto(FallDeathType inKind)
    {
        // Well ahead, into a lane where nothing stands on the strip: what the runner should meet is the strip alone.
        PlayUntil(() => NextHazard(out var kind) is > 5f and < 40f && kind == inKind, 200f, "a " + inKind + " strip coming");
        for (int i = 0; i < 120 && NextHazard(out _) > 5f; i++)
        {
            int lane = ClearLane(NextHazard(out _));
            if (!Player.IsChangingLanes && lane != Player.TargetLaneIndex)
                _input.Press(lane > Player.TargetLaneIndex ? KeyCode.RightArrow : KeyCode.LeftArrow);
            PlayFrame();
        }
        // Near, before the jump would be pressed.
        PlayUntil(() => NextHazard(out var kind) is > 4f and < 5f && kind == inKind, 200f, "a " + inKind + " strip ahead");
        // Still immune past the last row before it, then with no jump and nothing else in the way.
        Assert.True(_host.StepUntil(() => NextHazard(out _) < 1f, 60), "the " + inKind + " strip never came");
        Player.godMode = false;
        Until(() => _deaths.Count > 0, 5f, "a fall into the " + inKind);
        return _deaths[0];
    }

    [Fact]
    public void Each_collected_letter_lights_its_place_in_the_displayed_word_flies_there_and_stays_in_its_pool()
    {
        StartRun();
        var hud = (UI_Window_GameplayHUD)CoreWindowManager.GetWindow(FrolixGameManager.HudWindowID)!;
        var word = Game.pickupWord!;
        Assert.Equal(word.words[word.wordIndex], string.Concat(hud.Letters.Select(l => l.text)));

        // Steer into the lane of the nearest letter ahead until one is collected.
        _steerToLetters = true;
        PlayUntil(() => hud.Letters.Any(l => l.transform.localScale != Vector3.Zero), 120f, "a letter collected");
        var letter = Object.FindObjectsOfType<FrolixTagObject_Letter>().Single(l => l.IsCollected);
        var label = hud.Letters.First(l => l.transform.localScale != Vector3.Zero);
        Assert.Equal(label.text, letter.name);

        // It flies off the track toward its place on the display, then goes back to its pool for good.
        // Its place: the label's screen point at the display's depth, a little below.
        var screen = label.transform.position;
        var place = Camera.main!.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, UI_Window_GameplayHUD.LetterDepth));
        place.Y -= UI_Window_GameplayHUD.LetterDrop;
        float start = Vector3.Distance(letter.transform.position, place), nearest = start;
        for (int i = 0; i < (int)(UI_Window_GameplayHUD.LetterFlyTime * 1.5f / Frame) && letter.gameObject.activeSelf; i++)
        {
            _host.Step();
            nearest = MathF.Min(nearest, Vector3.Distance(letter.transform.position, place));
        }
        Assert.True(start > 5f && nearest < 1f, "the letter flew from " + start + " to " + nearest + " of its place");
        Assert.False(letter.gameObject.activeSelf);
        Assert.Same(Game.poolManager!.transform, letter.transform.parent);
        for (int i = 0; i < 60; i++)
        {
            PlayFrame();
            Assert.False(letter.gameObject.activeSelf && letter.transform.parent == Game.poolManager.transform, "the despawned letter came back on in its pool");
        }
        Assert.Equal(Vector3.One, label.transform.localScale);
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    // Two seeded tracks; on each the runner takes a lane with nothing standing on the strip before it runs in.
    [Theory]
    [InlineData(4)]
    [InlineData(2)]
    public void A_long_run_crosses_to_the_beach_and_back_where_a_runner_who_does_not_jump_falls_into_water_and_then_into_a_gap(int inSeed)
    {
        StartRun(inSeed);
        Assert.Equal("Meadow", Generator.CurrentArtSetName());
        PlayUntil(() => Generator.CurrentArtSet?.artSetName == "Beach", 240f, "the beach");
        // The beach's templates were loaded into the slot the meadow does not use, once its trigger was passed.
        var slots = Game.poolManager!.artSetPoolList.Select(s => s.artSetName).ToList();
        Assert.Contains("Meadow", slots);
        Assert.Contains("Beach", slots);
        Assert.Equal("Beach", slots[Game.poolManager.currentObjectPool]);
        // The beach leads back: the meadow's slot, still loaded, becomes the current one again.
        PlayUntil(() => Generator.CurrentArtSet?.artSetName == "Meadow", 240f, "the way back to the meadow");
        Assert.Equal("Meadow", Game.poolManager.artSetPoolList[Game.poolManager.currentObjectPool].artSetName);

        var water = FallInto(FallDeathType.Water);
        Assert.True((water.DeathType, water.FallInWater) == (DeathType.Fall, true), water.DeathType + " instead of a fall into water; " + _atDeath);
        Until(() => IsOpen(FrolixGameManager.SaveMeWindowID), 5f, "the continue offer");
        var offer = (UI_Window_SaveMe)CoreWindowManager.GetWindow(FrolixGameManager.SaveMeWindowID)!;
        UserInfoManager.instance!.GivePizzaSlices(offer.GetSaveCost(), AcquisitionType.Soft, TransactionContext.None, "", false);
        offer.BtnClicked_SaveCurrency();
        Until(() => Game.PlayerIsRunning && !Game.IsPaused() && !Player.Died, 15f, "the continued run");
        _deaths.Clear();

        var gap = FallInto(FallDeathType.Air);
        Assert.True((gap.DeathType, gap.FallInWater) == (DeathType.Fall, false), gap.DeathType + " instead of a fall into the gap; " + _atDeath);
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    // The death animation's splash or puff comes a second into the fall: the body has stopped at the fall's edge, so
    // the camera sees it.
    [Theory]
    [InlineData(FallDeathType.Water)]
    [InlineData(FallDeathType.Air)]
    public void A_fall_into_water_or_down_a_gap_splashes_or_puffs_in_the_cameras_view(FallDeathType inKind)
    {
        StartRun();
        var death = FallInto(inKind);
        Assert.True((death.DeathType, death.FallInWater) == (DeathType.Fall, inKind == FallDeathType.Water), death.DeathType + " instead of a fall; " + _atDeath);
        // The strip's stream goes on sounding over the water the runner fell into.
        if (inKind == FallDeathType.Water)
            Assert.True(AudioOutput.voices.Any(v => v.Clip.name == "Stream" && v.Source.loop && v.Volume > 0f), "no stream is heard over the water");
        var shown = inKind == FallDeathType.Water ? Player._waterFX! : Player._fallingFX!;
        Until(() => shown.gameObject.activeInHierarchy, 2f, "the splash or the puff");
        var seen = Camera.main!.WorldToViewportPoint(shown.position);
        Assert.True(seen is { X: > 0f and < 1f, Y: > 0f and < 1f, Z: > 0f }, "the effect is out of the picture at " + seen + ", the runner at " + Player.transform.position);
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    [Fact]
    public void A_retry_after_the_way_to_the_beach_began_starts_the_next_run_in_front_of_the_meadows_hills()
    {
        StartRun();
        var pools = Game.poolManager!;
        // The beach's trigger is passed: its templates go into the other slot while the run is still on the meadow.
        PlayUntil(() => pools.artSetPoolList[pools.currentObjectPool].artSetName == "Beach" && Generator.CurrentArtSetName() == "Meadow", 240f, "the trigger to the beach");

        // The run ends there: the runner is left to the next obstacle, the continue declined, the results, and Retry.
        Player.godMode = false;
        Until(() => IsOpen(FrolixGameManager.SaveMeWindowID), 30f, "the continue offer");
        // Still before the change: the slot being loaded is the current one, the meadow's still spawns.
        Assert.Equal(("Beach", "Meadow"), (pools.artSetPoolList[pools.currentObjectPool].artSetName, Generator.CurrentArtSetName()));
        Assert.NotSame(pools.artSetPoolList[pools.currentObjectPool].objectPools, pools.objectPools);
        ((UI_Window_SaveMe)CoreWindowManager.GetWindow(FrolixGameManager.SaveMeWindowID)!).BtnPressed_Quit();
        Until(() =>
        {
            if (CoreWindowManager.GetWindow(FrolixGameManager.CaptureResultsWindowID) is UI_Window_PimboCaptureResults { IsOpen: true } catches) catches.BtnClicked_Skip();
            return IsOpen(FrolixGameManager.GameOverWindowID);
        }, 20f, "the results");
        _deaths.Clear();
        ((UI_Window_GameOver)CoreWindowManager.GetWindow(FrolixGameManager.GameOverWindowID)!).BtnClicked_Retry();
        Until(() => Game.PlayerIsRunning && Player.RunnerMesh != null, 20f, "the next run");

        // The next run is on the meadow, with the meadow's background and its slot the one that spawns.
        Assert.Equal("Meadow", Generator.CurrentArtSetName());
        var background = Assert.Single(Enumerable.Range(0, Generator.backgroundParent!.childCount), i => Generator.backgroundParent.GetChild(i).gameObject.activeSelf);
        Assert.Equal("BG_MeadowHills", Generator.backgroundParent.GetChild(background).name);
        Assert.Same(pools.artSetPoolList[pools.currentObjectPool].objectPools, pools.objectPools);
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }
}

internal static class GeneratorNames
{
    public static string? CurrentArtSetName(this FrolixLevelGenerator inGenerator) =>
        inGenerator.CurrentArtSet?.artSetName ?? inGenerator.progressionManager?.artSetData.name;
}
