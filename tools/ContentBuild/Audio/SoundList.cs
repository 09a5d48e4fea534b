/*
 * Lists sound names by kind and joins them to their folders in All, which SoundsStep.Produce
 * renders when it is given no list of its own. The path does more than locate a clip: SoundsStep
 * seeds the random generator from it, hashes it into the cache key and reads the recipe name from
 * its last part. Renaming an entry can therefore change how it sounds. The kind chooses the recipe
 * family, the cache version and the allowed length and loudness.
 */
namespace Critterfold.ContentBuild.Audio;

/// <summary>What a sound is, which decides its recipe family, format and checks.</summary>
public enum SoundKind { UI, Effect, LoopEffect, Music, Ambience, Voice }

/// <summary>One sound the game names, by its clip path (the variants "/HQ" and "/LQ" sit under it).</summary>
public readonly record struct SoundEntry(string Path, SoundKind Kind);

/// <summary>Every sound the game names, at the paths <see cref="AudioContent"/> gives: the tool synthesises one clip per entry.</summary>
public static class SoundList
{
    public static readonly string[] UISounds =
    {
        "Click", "Toggle", "WindowOpen", "WindowClose", "PopupOpen", "Countdown3", "Countdown2", "Countdown1", "CountdownGo",
        "HighScore", "RowEntry", "GemTick", "GemTickFinal", "GemTickBonus", "GemTickBonusFinal", "ChestOpenStandard",
        "ChestOpenPremium", "StatUpgrade", "FullyUpgraded", "GiftReveal", "Error",
    };

    /// <summary>
    /// SoundsStep.Render sends effects that begin with "Coin0" to the coin recipe and parses what
    /// follows "Coin" as a number, so ordinary names must not start that way; "CoinX2" and
    /// "CoinHorde" do not.
    /// </summary>
    public static readonly string[] Effects =
    {
        "CoinX2", "CoinHorde", "Magnetize", "SpeedBoostOn", "SpeedBoostOff", "ShieldOn", "ShieldOff", "ShieldUsed", "MagnetOn",
        "MagnetOff", "MultiplierOn", "MultiplierOff", "TractorBeamOn", "TractorBeamOff", "SpringShoesOn", "SpringShoesOff",
        "SpringShoesJump", "LurePickUp", "PetLureUsed", "PlayerDamaged", "PlayerDeath", "PlayerDeathCamera", "PlayerDeathFall",
        "PlayerDeathSplash", "PlayerStartled", "PetWorried", "PlayerFall", "TunnelStinger", "CaptureResultsPetNew",
        "CaptureResultsPetStats", "SwipeLeft", "SwipeUp", "SwipeDown", "Tap", "EggSequenceSfx", "PounceSequenceSfx", "EndCutScene",
        "VehicleStart", "VehicleLaneChange", "VehicleJump", "VehicleCrash", "VehicleSlide", "VehicleEnterWater", "VehicleExitWater",
        "VehicleWaterLaneChange", "VehicleWaterCrash",
    };

    /// <summary>
    /// These share SfxRoot with Effects, so a name in both lists would give one path twice, and the
    /// bundle would reject the second WAV as a duplicate name.
    /// </summary>
    public static readonly string[] LoopEffects = { "MagnetLoop", "MultiplierLoop", "TractorBeamLoop", "VehicleIdleLoop", "VehicleRunningLoop", "VehicleSwimmingLoop" };

    /// <summary>
    /// A name for which MusicRecipes.SongFor finds a song becomes a loop; the others are rendered
    /// as one-shot stings and held to the shorter length range.
    /// </summary>
    public static readonly string[] Music =
    {
        "MainMenu", "Results", "Daycare", "Gameplay01", "Gameplay02", "Gameplay03", "PirateGameplay", "GuestGameplay01",
        "EggSequence", "PounceSequence",
    };

    public static readonly string[] Ambiences = { "Verunda", "Mossgrove", "Frostmere", "Canyons", "Stream" };

    public static readonly string[] VoiceSets = { "Normal", "BunzoPimbo", "Guest" };

    /// <summary>Every sound path the game names, once each.</summary>
    public static IEnumerable<SoundEntry> All()
    {
        foreach (var s in UISounds) yield return new(AudioContent.UIRoot + s, SoundKind.UI);
        for (int i = 0; i < AudioContent.CoinChain; i++) yield return new(AudioContent.Coin(i), SoundKind.Effect);
        foreach (var s in Effects) yield return new(AudioContent.SfxRoot + s, SoundKind.Effect);
        foreach (var s in LoopEffects) yield return new(AudioContent.SfxRoot + s, SoundKind.LoopEffect);
        foreach (var m in AudioContent.MaterialNames)
        {
            yield return new(AudioContent.Material(m, "SideHit"), SoundKind.Effect);
            yield return new(AudioContent.Material(m, "FrontHit"), SoundKind.Effect);
            // For a four-part path Render strips trailing digits 1 to 3, so "Footstep2" uses the
            // "Footstep" recipe and varies through the seed taken from its full path.
            for (int v = 1; v <= AudioContent.FootstepVariants; v++) yield return new(AudioContent.Material(m, "Footstep" + v), SoundKind.Effect);
        }
        foreach (var s in Music) yield return new(AudioContent.MusicRoot + s, SoundKind.Music);
        foreach (var s in Ambiences) yield return new(AudioContent.AmbienceRoot + s, SoundKind.Ambience);
        foreach (var set in VoiceSets)
            foreach (var line in AudioContent.VoiceLines)
                for (int v = 0; v < AudioContent.VoiceVariants; v++) yield return new(AudioContent.Voice(set, line, v), SoundKind.Voice);
        // These two stand outside the loops, which would repeat them for each voice set and
        // variant.
        yield return new(AudioContent.VoiceRoot + "Guest/GuestSelected", SoundKind.Voice);
        yield return new(AudioContent.VoiceRoot + "Guest/GuestPowerUp", SoundKind.Voice);
    }
}
