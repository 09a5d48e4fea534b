/*
 * Compares the clip paths named by the director's template and by a vehicle with the paths in the
 * content tool's sound list. Reflection gathers the names, so a new public sound field on the
 * director is covered without a change here. The comparison runs both ways: a named path must be
 * made, and a made path must be named unless it lies under the interface root. The vehicle's paths
 * have to join the set before the second direction is checked.
 */
using Critterfold.ContentBuild.Audio;
using Critterfold.ContentBuild.Bundles.Recipes.Characters;
using Critterfold.Tests.CoreFramework;

namespace Critterfold.Tests.Audio;

public sealed class DirectorTemplateTests : CoreFixture
{
    /// <summary>Every clip path the director names: its sounds, lists, collision sets, random sets and voice sets.</summary>
    internal static HashSet<string> NamedClipPaths(FrolixAudioManager d)
    {
        var named = new HashSet<string>();
        void Take(CoreAudioSource? s)
        {
            if (s == null) return;
            if (s.bundledAssetsAudioClipPath.Length > 0) named.Add(s.bundledAssetsAudioClipPath);
            foreach (var clip in s.GetComponent<CoreAudioRandom>()?._sounds ?? new()) named.Add(clip.bundledAssetsAudioClipPath);
        }
        // GetFields gives public fields only. Inherited instance fields turn up in both lists,
        // which the set absorbs; static fields declared on the base come only from the second
        // list.
        foreach (var f in typeof(FrolixAudioManager).GetFields().Concat(typeof(CoreAudioManager).GetFields()))
        {
            switch (f.GetValue(d))
            {
                case CoreAudioSource s: Take(s); break;
                case IEnumerable<CoreAudioSource?> list: foreach (var s in list) Take(s); break;
                case IEnumerable<ObstacleCollisionSoundSet?> sets: foreach (var set in sets) { Take(set?.SideHitSound); Take(set?.FrontHitSound); Take(set?.FootstepSound); } break;
                // The cast turns fields of other types into null, which Take ignores.
                case VOData vo: foreach (var line in typeof(VOData).GetFields()) Take(line.GetValue(vo) as CoreAudioSource); break;
            }
        }
        return named;
    }

    [Fact]
    public void Every_clip_path_the_directors_template_and_its_voice_sets_name_is_a_sound_the_content_tool_makes()
    {
        var d = AudioContent.DirectorTemplate();
        var named = NamedClipPaths(d);
        var made = SoundList.All().Select(s => s.Path).ToHashSet();
        Assert.Empty(named.Except(made));
        // A floating vehicle names the land and the water sets.
        var boat = new GameObject("boat").AddComponent<Vehicle>();
        VehicleRig.GiveSounds(boat, true);
        // OfType drops unset fields as well as those that hold no sound, so a vehicle sound left
        // unassigned lowers the count checked next.
        var vehicleSounds = typeof(Vehicle).GetFields().Select(f => f.GetValue(boat)).OfType<CoreAudioSource>().Select(s => s.bundledAssetsAudioClipPath).ToList();
        Assert.Equal(12, vehicleSounds.Count);
        Assert.Empty(vehicleSounds.Except(made));
        named.UnionWith(vehicleSounds);
        // Everything made is named somewhere except the interface sounds the windows and buttons name.
        Assert.DoesNotContain(made.Except(named), p => !p.StartsWith(AudioContent.UIRoot));
        Assert.Equal(10, d._obstacleCollisionSoundSets.Count);
        // Counts distinct paths, since the set merges repeats: two voice lines that share a path
        // would make this fall short.
        Assert.Equal(3 * 15 * AudioContent.VoiceVariants + 2, named.Count(p => p.StartsWith(AudioContent.VoiceRoot)));
    }
}
