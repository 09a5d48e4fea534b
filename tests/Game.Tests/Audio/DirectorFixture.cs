using Critterfold.ContentBuild.Audio;
using Critterfold.Engine.Audio;
using Critterfold.Tests.Content;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Audio;

/// <summary>A main core whose director comes from the game's own template, with a short clip shipped for every
/// sound path the game names (music and ambience last longer) and already held by the asset cache, so every play
/// is answered from the cache in the frame it asks.</summary>
public abstract class DirectorFixture : CoreFixture
{
    protected readonly Core MainCore;
    protected FrolixAudioManager D => FrolixAudioManager.instance!;
    protected CoreObjectCacheManager Cache => MainCore.objectCacheManager!;
    protected readonly ClipNames Names = new();

    private static float Seconds(SoundEntry sound) => sound.Kind is SoundKind.Music or SoundKind.Ambience or SoundKind.LoopEffect ? 30f : 0.3f;

    protected DirectorFixture() : this(false) { }

    /// <summary>With <paramref name="inMainMenuLoaded"/> the core's main-menu level loads too, for a test that runs past
    /// the time a held level download waits.</summary>
    protected DirectorFixture(bool inMainMenuLoaded)
    {
        var sounds = SoundList.All().ToList();
        TestBundles.Ship(sounds.Select(sound => TestClips.Bundle(sound.Path, Seconds(sound))));
        foreach (var sound in sounds) Names.Add(sound.Path);
        // A player who has met an attractor before: the first one's tutorial window and its pause are the run's business.
        PlayerPrefs.SetInt(UserInfoManager.KeyHasCollectedAttractor, 1);
        void Director(Core c) => c.frolixAudioManager = AudioContent.DirectorTemplate();
        if (inMainMenuLoaded)
        {
            MainCore = StartLoadedMainCore(Director);
        }
        else
        {
            MainCore = TestManifest.StartMainCore(Director);
            Assert.True(Host.StepUntil(() => Core.Loaded, 60));
        }
        var keeper = new GameObject("clip keeper");
        Object.DontDestroyOnLoad(keeper);
        TestClips.Warm(Host, Cache, keeper, sounds.Select(s => s.Path).ToArray());
        new GameObject("listener").AddComponent<AudioListener>();
        Host.Step(3); // the copies initialise
    }

    /// <summary>The paths of the clips that began to sound since the mark, in order.</summary>
    protected string[] Heard(int inFrom = 0) => AudioOutput.started.Skip(inFrom).Select(v => Names.PathOf(v.Clip)).ToArray();

    /// <summary>The cache's holders of the bundle path.</summary>
    protected Object[] HoldersOf(string bundlePath) =>
        Cache.cachedObjects.Where(e => e.bundlePath == bundlePath).SelectMany(e => e.gameObjectReferences).ToArray();

    protected static int Mark => AudioOutput.started.Count;

    /// <summary>The paths sounding now.</summary>
    protected string[] Sounding() => AudioOutput.voices.Select(v => Names.PathOf(v.Clip)).ToArray();

    protected static void Send(string inId, Message? inMessage = null) => CoreMessageManager.SendMessage(inId, inMessage ?? new Message(inId));

    /// <summary>The results of a run the player died in, as the game-over screen sends them.</summary>
    protected static RunResultsMessage Results() => new(true, null, 0, null, 0, 0, 0, 0, null, null, null, 0f, null);

    protected static string Sfx(string name) => AudioContent.SfxRoot + name;
    protected static string Music(string name) => AudioContent.MusicRoot + name;

    /// <summary>A run whose player is alive and running, for the swipe sounds.</summary>
    protected void StartRun()
    {
        var gm = new GameObject("FrolixGameManager").AddComponent<FrolixGameManager>();
        gm.player = new GameObject("player").AddComponent<Runner_Player>();
        gm._running = true;
        // The scene's set-up ends in the main menu with its music and ambience.
        Host.StepSeconds(FrolixGameManager.SetupWait + 0.1f);
    }
}
