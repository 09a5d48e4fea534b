using Critterfold.ContentBuild.Bundles.Recipes.Windows;
using Critterfold.Tests.Run;

namespace Critterfold.Tests.Screens;

/// <summary>The run's windows from their content templates, pressed by their own buttons and keys, over a real run manager.</summary>
public sealed class RunWindowsTests : IDisposable
{
    private readonly RunFixture _run = new(null, true, RunWindowTexts.PounceHints);
    private readonly ScriptedInput _keys = new();
    private readonly List<Message> _sent = new();

    public RunWindowsTests()
    {
        Input.source = _keys;
        foreach (var id in new[] { FrolixEventID.ResetGame, FrolixEventID.OnRunResults })
            CoreMessageManager.AddStaticListener(id, _sent.Add);
        _run.Host.Step(60);
        _run.Game.BeginRun();
        Assert.True(_run.Game.PlayerIsRunning);
    }

    public void Dispose()
    {
        // A refused button binding is an error line: every test here ends without one.
        Assert.DoesNotContain(Errors, e => e.StartsWith("UI event binding refused", StringComparison.Ordinal));
        _run.Dispose();
    }

    private FrolixGameManager Game => _run.Game;

    // The templates as the game gets them: written into bundles by the content tool and read back.
    private readonly Dictionary<string, GameObject> _templates = new();

    private GameObject Template(string inWindowID)
    {
        if (_templates.Count == 0)
        {
            var catalog = new Critterfold.ContentBuild.Bundles.ContentCatalog();
            new RunWindowsRecipe().Build(catalog);
            var folder = Path.Combine(Application.temporaryCachePath, "run-windows");
            Directory.CreateDirectory(folder);
            foreach (var (file, bytes) in catalog.Build())
            {
                var path = Path.Combine(folder, file);
                File.WriteAllBytes(path, bytes);
                if (!path.EndsWith(".bnd", StringComparison.Ordinal) || AssetBundle.LoadFromFile(path) is not { } bundle) continue;
                // Each window is opened from its own bundle with no other open, as the game may well do.
                var template = bundle.LoadAsset<GameObject>(bundle.GetAllAssetNames()[0]);
                bundle.Unload(false);
                Assert.NotNull(template);
                _templates[template.name] = template;
            }
        }
        return _templates[inWindowID];
    }

    private T Open<T>() where T : UI_Window
    {
        var copy = Object.Instantiate(Template(typeof(T).Name));
        copy.name = typeof(T).Name;
        var window = _run.Tick(copy.GetComponent<T>()!);
        window.Open(false, false);
        _run.Host.Step(20);
        Assert.True(window.IsOpen);
        return window;
    }

    private static void Press(UI_Window window, string button)
    {
        window.GetComponentsInChildren<QFButton>().Single(b => b.name == button).OnSubmit(null!);
    }

    private void Key(KeyCode key)
    {
        _keys.Press(key);
        _run.Host.Step(30);
    }

    private IEnumerable<string> Errors => _run.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);

    [Fact]
    public void Quitting_from_pause_ends_the_run()
    {
        // The windows register with the window manager every loaded core has.
        StandInManagers.Provide(typeof(WindowManager), typeof(CoreAudioManager));
        Game.Pause(true);
        var pause = Open<UI_Window_Pause>();
        Press(pause, "Quit");
        // The choice is acted on once the window has finished closing.
        _run.Host.Step(60);
        Assert.False(Game.PlayerIsRunning);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_pounce_tutorial_closes_when_the_player_pounces_and_ignores_the_jump_key()
    {
        // The windows register with the window manager every loaded core has.
        StandInManagers.Provide(typeof(WindowManager), typeof(CoreAudioManager));
        var tutorial = Open<UI_Window_PounceTutorial>();
        Key(KeyCode.Space);
        Assert.True(tutorial.IsOpen);
        CoreMessageManager.SendMessage(FrolixEventID.OnPounceStarted, new PounceStartedMessage(null));
        _run.Host.Step(30);
        Assert.False(tutorial.IsAlive() && tutorial.IsOpen);
    }
}
