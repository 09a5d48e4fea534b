using System.Security.Cryptography;
using System.Text;
using Critterfold.Engine;
using Critterfold.Engine.Audio;
using NAudio.Dsp;
using NAudio.Utils;
using NAudio.Wave;
using NAudio.Wave.SampleProviders;
using static Critterfold.ContentBuild.Audio.Dsp;

namespace Critterfold.ContentBuild.Audio;

/// <summary>A sound as synthesised: interleaved samples at <see cref="Dsp.Rate"/>.</summary>
public sealed record RenderedSound(float[] Data, int Channels, bool Loops);

/// <summary>
/// The sound step: synthesises every sound the game names from its recipe and writes it as
/// &lt;out&gt;/&lt;path&gt;/HQ.wav (44.1 kHz, stereo for music and ambience) and LQ.wav (22.05 kHz mono), 16-bit PCM,
/// plus the two global mixers as mixer documents. A cache keyed by each recipe's hash keeps the files of
/// unchanged recipes, so they are not synthesised again.
/// </summary>
public static class SoundsStep
{
    /// <summary>Raised whenever a recipe family changes what it makes, so the cache renders it again.</summary>
    private static readonly Dictionary<SoundKind, string> RecipeVersions = new()
    {
        [SoundKind.UI] = "ui-1", [SoundKind.Effect] = "fx-1", [SoundKind.LoopEffect] = "loop-1",
        [SoundKind.Music] = "music-1", [SoundKind.Ambience] = "amb-1", [SoundKind.Voice] = "vo-2",
    };

    public const int LqRate = 22050;

    public static string RecipeHash(SoundEntry inSound)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(RecipeVersions[inSound.Kind] + "|" + inSound.Path));
        return Convert.ToHexString(bytes, 0, 12).ToLowerInvariant();
    }

    private static string Name(string inPath) => inPath[(inPath.LastIndexOf('/') + 1)..];

    /// <summary>Synthesises one sound; the seed is its path, so the same path always gives the same samples.</summary>
    public static RenderedSound Render(SoundEntry inSound)
    {
        var rng = new Rng(Rng.Seed(inSound.Path));
        string name = Name(inSound.Path);
        string[] parts = inSound.Path.Split('/');
        switch (inSound.Kind)
        {
            case SoundKind.UI: return OneShot(EffectRecipes.Ui(name, rng).Data, 1, -3f);
            case SoundKind.Effect:
                if (name.StartsWith("Coin0", StringComparison.Ordinal))
                    return OneShot(EffectRecipes.Coin(int.Parse(name[4..], System.Globalization.CultureInfo.InvariantCulture) - 1).Data, 1, -3f);
                if (parts.Length == 4) return OneShot(EffectRecipes.Material(parts[2], parts[3].TrimEnd('1', '2', '3'), rng).Data, 1, -3f);
                return OneShot(EffectRecipes.Effect(name, rng).Data, 1, -3f);
            case SoundKind.LoopEffect:
            {
                var m = EffectRecipes.Loop(name, rng, out int frames);
                var loop = LoopFold(m.Data, 1, frames, Samples(0.4f));
                Normalize(loop, -4f);
                return new RenderedSound(loop, 1, true);
            }
            case SoundKind.Music:
            {
                if (MusicRecipes.SongFor(name) is { } song)
                {
                    var loop = MusicRecipes.Render(song, rng, out _);
                    Normalize(loop, -3f);
                    return new RenderedSound(loop, 2, true);
                }
                return OneShot(MusicRecipes.Sting(name, rng), 2, -3f, trim: false);
            }
            case SoundKind.Ambience:
            {
                var loop = AmbienceRecipes.Render(name, rng, out _);
                Normalize(loop, -9f);
                return new RenderedSound(loop, 2, true);
            }
            default: return OneShot(VoiceRecipes.Render(parts[2], name.TrimEnd('1', '2', '3'), rng), 1, -3f);
        }
    }

    private static RenderedSound OneShot(float[] inData, int inChannels, float inPeakDb, bool trim = true)
    {
        var data = trim ? TrimSilence(inData, inChannels) : inData;
        Normalize(data, inPeakDb);
        FadeEdges(data, inChannels);
        return new RenderedSound(data, inChannels, false);
    }

    // The recipes render into generous buffers: the silent tail goes, keeping 20 ms.
    private static float[] TrimSilence(float[] inData, int inChannels)
    {
        float threshold = Peak(inData) * 1e-3f;
        int last = inData.Length - 1;
        while (last > 0 && MathF.Abs(inData[last]) <= threshold) last--;
        int frames = Math.Min(inData.Length / inChannels, last / inChannels + 1 + Samples(0.02f));
        return inData[..(frames * inChannels)];
    }

    // ---------------------------------------------------------------- files

    public static byte[] HqWav(RenderedSound inSound) => Wav(inSound.Data, Rate, inSound.Channels);

    /// <summary>The low-quality variant: mono, low-passed and resampled to 22.05 kHz. A loop is resampled
    /// three times over and its middle kept, so the resampler's edges do not break the seam.</summary>
    public static byte[] LqWav(RenderedSound inSound)
    {
        int frames = inSound.Data.Length / inSound.Channels;
        int copies = inSound.Loops ? 3 : 1;
        var source = new float[inSound.Data.Length * copies];
        for (int c = 0; c < copies; c++) Array.Copy(inSound.Data, 0, source, c * inSound.Data.Length, inSound.Data.Length);
        ISampleProvider provider = new ArraySampleProvider(source, inSound.Channels);
        if (inSound.Channels == 2) provider = new StereoToMonoSampleProvider(provider);
        provider = new FilterSampleProvider(provider, BiQuadFilter.LowPassFilter(Rate, 9000f, 0.707f));
        var resampled = ReadAll(new WdlResamplingSampleProvider(provider, LqRate));
        int outFrames = (int)((long)frames * LqRate / Rate);
        var lq = new float[outFrames];
        int offset = inSound.Loops ? Math.Min(outFrames, Math.Max(0, resampled.Length - 2 * outFrames)) : 0;
        Array.Copy(resampled, offset, lq, 0, Math.Min(outFrames, resampled.Length - offset));
        // The filters can overshoot a little: keep the peak below -1 dBFS.
        if (Peak(lq) > MathF.Pow(10f, -1.2f / 20f)) Normalize(lq, -1.2f);
        return Wav(lq, LqRate, 1);
    }

    private static float[] ReadAll(ISampleProvider inProvider)
    {
        var all = new List<float>();
        var buffer = new float[8192];
        int read;
        while ((read = inProvider.Read(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, read));
        return all.ToArray();
    }

    private static byte[] Wav(float[] inSamples, int inRate, int inChannels)
    {
        using var memory = new MemoryStream();
        using (var writer = new WaveFileWriter(new IgnoreDisposeStream(memory), new WaveFormat(inRate, 16, inChannels)))
            writer.WriteSamples(inSamples, 0, inSamples.Length);
        return memory.ToArray();
    }

    private sealed class ArraySampleProvider(float[] data, int channels) : ISampleProvider
    {
        private int _pos;

        public WaveFormat WaveFormat { get; } = WaveFormat.CreateIeeeFloatWaveFormat(Rate, channels);

        public int Read(float[] buffer, int offset, int count)
        {
            int n = Math.Min(count, data.Length - _pos);
            Array.Copy(data, _pos, buffer, offset, n);
            _pos += n;
            return n;
        }
    }

    private sealed class FilterSampleProvider(ISampleProvider source, BiQuadFilter filter) : ISampleProvider
    {
        public WaveFormat WaveFormat => source.WaveFormat;

        public int Read(float[] buffer, int offset, int count)
        {
            int n = source.Read(buffer, offset, count);
            for (int i = 0; i < n; i++) buffer[offset + i] = filter.Transform(buffer[offset + i]);
            return n;
        }
    }

    // ---------------------------------------------------------------- the step

    public const string MixerFolder = "Audio/Mixers/AaaGlobal";

    /// <summary>One sound's two variants as written, and the sound checks' faults for them.</summary>
    public sealed record ProducedSound(SoundEntry Sound, byte[] Hq, byte[] Lq, bool Loops, IReadOnlyList<string> Faults);

    /// <summary>Every sound's files, from the cache where its recipe is unchanged, else synthesised and cached; in catalogue order.</summary>
    public static IReadOnlyList<ProducedSound> Produce(string inCacheFolder, IReadOnlyList<SoundEntry>? inSounds = null)
    {
        var sounds = inSounds ?? SoundList.All().ToList();
        var produced = new ProducedSound[sounds.Count];
        Parallel.For(0, sounds.Count, i =>
        {
            var sound = sounds[i];
            var cached = Path.Combine(inCacheFolder, RecipeHash(sound));
            byte[] hq, lq;
            bool loops;
            if (File.Exists(Path.Combine(cached, "HQ.wav")) && File.Exists(Path.Combine(cached, "LQ.wav")) && File.Exists(Path.Combine(cached, "loop")))
            {
                hq = File.ReadAllBytes(Path.Combine(cached, "HQ.wav"));
                lq = File.ReadAllBytes(Path.Combine(cached, "LQ.wav"));
                loops = File.ReadAllText(Path.Combine(cached, "loop")) == "1";
            }
            else
            {
                var rendered = Render(sound);
                (hq, lq, loops) = (HqWav(rendered), LqWav(rendered), rendered.Loops);
                Directory.CreateDirectory(cached);
                AtomicFile.Write(Path.Combine(cached, "HQ.wav"), hq, AtomicWrite.UniqueTemp);
                AtomicFile.Write(Path.Combine(cached, "LQ.wav"), lq, AtomicWrite.UniqueTemp);
                AtomicFile.Write(Path.Combine(cached, "loop"), Encoding.ASCII.GetBytes(loops ? "1" : "0"), AtomicWrite.UniqueTemp);
            }
            var faults = SoundChecks.Check(sound, hq, loops, "HQ").Concat(SoundChecks.Check(sound, lq, loops, "LQ")).ToList();
            produced[i] = new ProducedSound(sound, hq, lq, loops, faults);
        });
        return produced;
    }

    /// <summary>Writes every sound (from the cache where its recipe is unchanged) and the two mixers; the
    /// paths written and the sound checks' faults.</summary>
    public static (IReadOnlyList<string> Written, IReadOnlyList<string> Faults) Run(string inOutFolder, string inCacheFolder,
        IReadOnlyList<SoundEntry>? inSounds = null)
    {
        var produced = Produce(inCacheFolder, inSounds);
        var written = new string[produced.Count];
        Parallel.For(0, produced.Count, i =>
        {
            var folder = Path.Combine(inOutFolder, produced[i].Sound.Path);
            Directory.CreateDirectory(folder);
            AtomicFile.Write(Path.Combine(folder, "HQ.wav"), produced[i].Hq, AtomicWrite.UniqueTemp);
            AtomicFile.Write(Path.Combine(folder, "LQ.wav"), produced[i].Lq, AtomicWrite.UniqueTemp);
            written[i] = folder;
        });
        var mixers = Path.Combine(inOutFolder, MixerFolder);
        Directory.CreateDirectory(mixers);
        AtomicFile.Write(Path.Combine(mixers, "Master.mixer"), AudioMixerWriter.Write(AudioMixerLayouts.Master()), AtomicWrite.UniqueTemp);
        AtomicFile.Write(Path.Combine(mixers, "UISounds.mixer"), AudioMixerWriter.Write(AudioMixerLayouts.UISounds()), AtomicWrite.UniqueTemp);
        return (written, produced.SelectMany(p => p.Faults).ToList());
    }
}
