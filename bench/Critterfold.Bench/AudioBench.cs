using System.Numerics;
using BenchmarkDotNet.Attributes;
using Critterfold.Engine;
using Critterfold.Engine.Audio;

namespace Critterfold.Bench;

/// <summary>
/// 64 looping voices (half of them 3D) through nested mixer groups with an exposed parameter set and a
/// snapshot transition always running, for 600 frames per operation. Divide the mean by 600 for the
/// cost per frame and the allocated bytes by 600 for the allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    public const int Voices = 64;
    public const int Frames = 600;

    private HeadlessHost? _host;
    private AudioMixerSnapshot _a = null!, _b = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var mixer = new AudioMixer("Master");
        var music = mixer.AddGroup("UserMusic");
        var sounds = mixer.AddGroup("UserSounds");
        var voice = mixer.AddGroup("Voice", sounds);
        mixer.ExposeParameter("SoundVolume", sounds, AudioGroupParameter.Volume);
        mixer.SetFloat("SoundVolume", -6f);
        _a = mixer.AddSnapshot("Default");
        _b = mixer.AddSnapshot("Paused");
        _b.SetValue(voice, AudioGroupParameter.Volume, -12f);
        _b.SetValue(music, AudioGroupParameter.Pitch, 0.8f);
        new GameObject("ear").AddComponent<AudioListener>();
        var clip = AudioClip.Create("loop", 44100, 1, 44100);
        for (int i = 0; i < Voices; i++)
        {
            var go = new GameObject("s" + i);
            go.transform.position = new Vector3(i % 8, 0f, i / 8);
            var s = go.AddComponent<AudioSource>();
            s.clip = clip;
            s.loop = true;
            s.spatialBlend = i % 2;
            s.rolloffMode = (AudioRolloffMode)(i % 2);
            s.outputAudioMixerGroup = (i % 3) switch { 0 => music, 1 => sounds, _ => voice };
            s.Play();
        }
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    private void Frame(int f)
    {
        // A new transition every second, so the snapshot maths run in every frame.
        if (f % 60 == 0) (f / 60 % 2 == 0 ? _b : _a).TransitionTo(1f);
    }

    /// <summary>600 audio passes alone (the mixing the frame pays for sound).</summary>
    [Benchmark(Baseline = true)]
    public void AudioPass()
    {
        var state = AudioState.Current;
        for (int f = 0; f < Frames; f++)
        {
            Frame(f);
            state.Mix();
        }
    }

    /// <summary>600 whole headless frames with the same voices (every other module idle).</summary>
    [Benchmark]
    public void HeadlessFrames()
    {
        for (int f = 0; f < Frames; f++)
        {
            Frame(f);
            _host!.Step();
        }
    }
}
