using Critterfold.ContentBuild.Bundles;
using Critterfold.ContentBuild.Charts;
using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;
using Critterfold.Tests.Run;
using static Critterfold.Tests.Data.ContentChartsFixture;

namespace Critterfold.Tests.Screens;

/// <summary>
/// The end of a run through the game's window manager with the real results windows shipped as their
/// bundles: a catch shows the capture results, which hand over to the run's results; retry closes every window.
/// </summary>
public sealed class ResultsFlowTests : LoadingFixture
{
    private readonly FrolixGameManager _game;
    private readonly List<Message> _sent = new();

    public ResultsFlowTests()
    {
        foreach (var id in new[] { FrolixGameManager.HudWindowID, FrolixGameManager.SaveMeWindowID })
        {
            var window = TemplateObjects.CreateRect(id);
            window.AddComponent<UI_Window>();
            TestBundles.Ship(CoreWindowManager.WindowBundleFolder + id, window);
        }
        foreach (var id in new[] { FrolixGameManager.CaptureResultsWindowID, FrolixGameManager.GameOverWindowID })
            TestBundles.Ship(CoreWindowManager.WindowBundleFolder + id, ResultsWindowsRecipe.Template(id));
        // The caught character as the charts hold one: its row, its rarity, its stat, its name, the caption and its portrait.
        TestCharts.AddTable(new ChartTable("PimboChart", Headers["PimboChart"], new[] { Row("p1", "Pip", "pip", "npip", "r0", "", "", "sunb") }));
        TestCharts.AddTable(ResultsCharts.Tables().Single(t => t.Name == "PimboStatChart"));
        TestCharts.AddText("tsunb", "Sun bonus");
        TestCharts.AddTable(Table("RarityChart", Row("r0", "STANDARD", "0")));
        TestCharts.AddText("npip", "Pip");
        foreach (var text in RunWindowTexts.Shipped("2783")) TestCharts.AddText(text.DefId, text.Values[2]);
        TestBundles.Ship(MenuFixture.Picture("Pimbos/pip/Icon"));
        StartMainCoreAndFirstLevel();
        _game = FrolixGameManager.instance!;
        _game.player = new GameObject("Player").AddComponent<FigurePlayer>();
        UserInfoManager.instance!.GameplayTutorialCompleted = true;
        UserInfoManager.instance.SelectedPimbo = PimboChartData.GetDefWithDefID("p1")!;
        foreach (var id in new[] { FrolixEventID.OnRunResults, FrolixEventID.ResetGame, FrolixEventID.OnPimboDisplayStarted, FrolixEventID.OnIntroStarted })
            CoreMessageManager.AddStaticListener(id, _sent.Add);
        Host.Step();
    }

    private static bool IsOpen(string inID) => CoreWindowManager.GetWindow(inID) is { IsOpen: true };

    [Fact]
    public void A_catch_shows_the_capture_results_which_hand_over_to_the_results_and_retry_closes_every_window()
    {
        _game.StartIntro();
        Assert.True(Host.StepUntil(() => _game.levelGenerator!.ActiveObstacles.Count > 0, 200));
        _game.BeginRun();
        Assert.True(Host.StepUntil(() => IsOpen(FrolixGameManager.HudWindowID), 10));
        _game.LogCaughtPet(PimboChartData.GetDefWithDefID("p1")!);
        _game.OnGameOver();

        Assert.True(Host.StepUntil(() => IsOpen(FrolixGameManager.CaptureResultsWindowID), 30));
        Assert.False(IsOpen(FrolixGameManager.GameOverWindowID));
        // The one catch plays out by itself, then the results follow.
        Assert.True(Host.StepUntil(() => IsOpen(FrolixGameManager.GameOverWindowID), 400));
        Assert.Single(_sent.OfType<PimboDisplayMessage>());
        Assert.Single(_sent.OfType<RunResultsMessage>());
        Assert.False(IsOpen(FrolixGameManager.CaptureResultsWindowID));

        var results = (UI_Window_GameOver)CoreWindowManager.GetWindow(FrolixGameManager.GameOverWindowID)!;
        results.BtnClicked_Retry();
        Assert.True(Assert.Single(_sent.OfType<ResetGameMessage>()).Retry);
        Assert.False(results.IsAlive() && results.IsOpenOrOpening);
        // Retry starts the next run's intro.
        Assert.True(Host.StepUntil(() => _sent.Any(m => m.EventId == FrolixEventID.OnIntroStarted), 120));
    }
}
