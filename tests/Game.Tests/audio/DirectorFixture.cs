using Critterfold.Engine.Audio;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Audio;

/// <summary>A main core whose director comes from the game's own template, with a short clip in the
/// asset cache for every sound path the game names (music and ambience last longer).</summary>
public abstract class DirectorFixture : CoreFixture
{
    protected readonly Core MainCore;
    protected FrolixAudioManager D => FrolixAudioManager.instance!;
    protected CoreObjectCacheManager Cache => MainCore.objectCacheManager!;

    protected DirectorFixture()
    {
        MainCore = MakeOff<Core>("Core");
        MainCore.progressScreenPrefab = MakeOff<UI_ProgressScreen>("ProgressScreen");
        MainCore.frolixAudioManager = AudioContent.DirectorTemplate();
        MainCore.gameObject.SetActive(true);
        Assert.True(Host.StepUntil(() => Core.Loaded, 30));
        foreach (var sound in AudioContent.All())
        {
            float seconds = sound.Kind is SoundKind.Music or SoundKind.Ambience or SoundKind.LoopEffect ? 30f : 0.3f;
            StandInScript.current.bundledAssets[sound.Path + "/HQ"] = () => AudioClip.Create(sound.Path, (int)(8000 * seconds), 1, 8000);
        }
        new GameObject("listener").AddComponent<AudioListener>();
        Host.Step(3); // the copies initialise
    }

    /// <summary>The paths of the clips that began to sound since the mark, in order.</summary>
    protected string[] Heard(int inFrom = 0) => AudioOutput.started.Skip(inFrom).Select(v => v.Clip.name).ToArray();

    protected static int Mark => AudioOutput.started.Count;

    /// <summary>The paths sounding now.</summary>
    protected static string[] Sounding() => AudioOutput.voices.Select(v => v.Clip.name).ToArray();

    protected static void Send(string inId, Message? inMessage = null) => CoreMessageManager.SendMessage(inId, inMessage ?? new Message(inId));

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
