/*
 * Composes the clip paths of the game's sounds and builds, in code, the template object the audio
 * director is made from. DirectorTemplate makes the director switched off, then fills its fields
 * with sources that all come from Template: VoiceTemplate adds a choice of clips to one, and
 * Channel turns one into a playing channel under the director. The path methods Coin, Material and
 * Voice feed these builders, so a changed name or count here changes which clips must exist.
 * Sources hold paths and mixer names as strings, not loaded clips.
 */
using Critterfold.Engine.Audio;

namespace Critterfold;

/// <summary>
/// Where the game's sounds sit (the clip paths the audio director's template, its voice sets and the
/// interface name) and the director's template built from them (a code builder until bundle templates
/// hold it). The content tool's sound list names the same paths.
/// </summary>
public static class AudioContent
{
    public const string UIRoot = "Audio/UI/", SfxRoot = "Audio/SFX/", MusicRoot = "Audio/Music/", AmbienceRoot = "Audio/Ambience/", VoiceRoot = "Audio/VO/";

    /// <summary>
    /// Length of the coin sound array; index 0 to 7 gives the clips Coin01 to Coin08.
    /// </summary>
    public const int CoinChain = 8;

    /// <summary>
    /// Each entry serves twice: as the exact name of a public VOData field, found by reflection in
    /// DirectorTemplate, and as part of the clip path. An entry without a matching field makes the
    /// build throw. The director also sizes its voice cache from the length: 15 lines in 3 sets
    /// plus 2 guest lines is 47.
    /// </summary>
    public static readonly string[] VoiceLines =
    {
        "pimboIntroVO", "bunzoIntroVO", "bunzoGameOverCaughtVO", "pimboGameOverCaughtVO", "pimboGameOverOtherVO",
        "tobbinTobbinAppearanceVO", "pimboTobbinAppearanceVO", "pimboTagVO", "tobbinTagVO", "bunzoEggVO", "pizzaVO", "keyVO",
        "chestVO", "pimboEncouragementVO", "jumpVO",
    };

    /// <summary>
    /// Clips per voice line and per material's footstep. Raising a number makes the random sets
    /// name clips that must then exist, such as Footstep4.
    /// </summary>
    public const int VoiceVariants = 2, FootstepVariants = 3;

    /// <summary>Within the near distance of a water strip its stream is heard in full; beyond the far one not at all.</summary>
    public const float StreamNearDistance = 5f, StreamFarDistance = 40f;

    /// <summary>
    /// Takes a zero-based index but names clips from one, in two digits: 0 gives
    /// "Audio/SFX/Coin01".
    /// </summary>
    public static string Coin(int inIndex) => SfxRoot + "Coin" + (inIndex + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    public static string Material(string inMaterial, string inSound) => SfxRoot + inMaterial + "/" + inSound;
    /// <summary>
    /// The variant is zero-based and the file number one-based: set "Normal", line "jumpVO",
    /// variant 0 gives "Audio/VO/Normal/jumpVO1".
    /// </summary>
    public static string Voice(string inSet, string inLine, int inVariant) => VoiceRoot + inSet + "/" + inLine + (inVariant + 1);

    /// <summary>
    /// Read from the enum, so a new material gets a collision sound set by itself and needs a clip
    /// folder of exactly its member name.
    /// </summary>
    public static IEnumerable<string> MaterialNames => Enum.GetNames<FrolixTagObject.FrolixTagObjectMaterialType>();

    // ---------------------------------------------------------------- the director's template

    /// <summary>The director's template: switched off, with its one-off, UI and voice channels as children
    /// and every sound template it names on a kept, switched-off holder.</summary>
    public static FrolixAudioManager DirectorTemplate()
    {
        var go = new GameObject(nameof(FrolixAudioManager));
        // Switched off before the director component is added, so the component does not wake
        // while its fields are still empty.
        go.SetActive(false);
        var d = go.AddComponent<FrolixAudioManager>();
        var holder = new GameObject("[AudioTemplates]");
        holder.SetActive(false);
        // The director's fields point at objects under this holder, so it has to outlive scene
        // changes; otherwise those references would die with the scene.
        Object.DontDestroyOnLoad(holder);
        CoreAudioSource T(string path, string group, bool loop = false) => Template(holder.transform, path, group, loop);
        string sfx = AudioMixerLayouts.EffectsGroup, voice = AudioMixerLayouts.VoiceGroup, music = CoreAudioManager.MusicGroupName;

        // Channels hang under the director rather than the holder, so they become active together
        // with it. The last argument is the limit of simultaneous sounds: 4 here and for the
        // interface, 1 for each voice, which keeps a character from talking over itself.
        d._oneOffSource = Channel(go.transform, "OneOff", sfx, 4);
        d.defaultAudioSource = Channel(go.transform, "UISounds", CoreAudioManager.UIGroupName, 4);
        // Template assigns the "Master" mixer, but the interface group exists only in "UISounds",
        // so the mixer name must be replaced here and for the gem ticks below.
        d.defaultAudioSource.audioMixerName = "UISounds";
        d.defaultAudioSource.gameObject.AddComponent<CoreAudioRandom>();
        d.onGemTick = T(UIRoot + "GemTick", CoreAudioManager.UIGroupName);
        d.onGemTickFinal = T(UIRoot + "GemTickFinal", CoreAudioManager.UIGroupName);
        d.onGemTickBonus = T(UIRoot + "GemTickBonus", CoreAudioManager.UIGroupName);
        d.onGemTickBonusFinal = T(UIRoot + "GemTickBonusFinal", CoreAudioManager.UIGroupName);
        foreach (var g in new[] { d.onGemTick, d.onGemTickFinal, d.onGemTickBonus, d.onGemTickBonusFinal }) g.audioMixerName = "UISounds";
        d._pimboVOSource = Channel(go.transform, "PimboVO", voice, 1);
        d._bunzoVOSource = Channel(go.transform, "BunzoVO", voice, 1);
        d._tobbinVOSource = Channel(go.transform, "TobbinVO", voice, 1);

        // Named on the layout; the director takes the same snapshots of the mixer that loads.
        var master = AudioMixerLayouts.Master();
        d._defaultSnapshots.Add(master.FindSnapshot(AudioMixerLayouts.DefaultSnapshot));
        d._pausedSnapshots.Add(master.FindSnapshot(AudioMixerLayouts.PausedSnapshot));

        d._musicMainMenu = T(MusicRoot + "MainMenu", music, true);
        d._musicResults = T(MusicRoot + "Results", music, true);
        d._musicDaycare = T(MusicRoot + "Daycare", music, true);
        foreach (var n in new[] { "Gameplay01", "Gameplay02", "Gameplay03" }) d._gameplayTracks.Add(T(MusicRoot + n, music, true));
        d._guestGameplayTracks.Add(T(MusicRoot + "GuestGameplay01", music, true));
        d._pirateGameplayTrack = T(MusicRoot + "PirateGameplay", music, true);
        d._randomizedNextMusicTrack = true;
        d._resetCurrentTrackAtStart = true;
        d.transitionMusicOnTunnelCount = 3;

        string amb = AudioMixerLayouts.AmbienceGroup;
        d._verundaAmbientSfx = T(AmbienceRoot + "Verunda", amb, true);
        d._mossgroveAmbientSfx = T(AmbienceRoot + "Mossgrove", amb, true);
        d._frostmereAmbientSfx = T(AmbienceRoot + "Frostmere", amb, true);
        d._canyonsAmbientSfx = T(AmbienceRoot + "Canyons", amb, true);
        d._vaStreamSource = T(AmbienceRoot + "Stream", amb, true);
        // Placed in the world: heard as a strip comes near and fading once it has passed.
        var stream = d._vaStreamSource.GetComponent<AudioSource>()!;
        (stream.spatialBlend, stream.rolloffMode, stream.minDistance, stream.maxDistance) = (1f, AudioRolloffMode.Linear, StreamNearDistance, StreamFarDistance);

        // Shorthand for an effect that plays once; looping effects call T directly with the loop
        // flag.
        CoreAudioSource E(string name) => T(SfxRoot + name, sfx);
        (d._speedBoostOn, d._speedBoostOff, d._shieldOn, d._shieldOff, d._shieldUsed) =
            (E("SpeedBoostOn"), E("SpeedBoostOff"), E("ShieldOn"), E("ShieldOff"), E("ShieldUsed"));
        (d._magnetOn, d._magnetOff, d._magnetLoop, d._magnetize) = (E("MagnetOn"), E("MagnetOff"), T(SfxRoot + "MagnetLoop", sfx, true), E("Magnetize"));
        (d._multiplierOn, d._multiplierLoop, d._multiplierOff) = (E("MultiplierOn"), T(SfxRoot + "MultiplierLoop", sfx, true), E("MultiplierOff"));
        (d._tractorBeamOn, d._tractorBeamLoop, d._tractorBeamOff) = (E("TractorBeamOn"), T(SfxRoot + "TractorBeamLoop", sfx, true), E("TractorBeamOff"));
        (d._springShoesOn, d._springShoesOff, d._springShoesJump) = (E("SpringShoesOn"), E("SpringShoesOff"), E("SpringShoesJump"));
        (d._lurePickUp, d._petLureUsed, d._playerDamaged, d._playerDeath, d._playerDeathCamera) =
            (E("LurePickUp"), E("PetLureUsed"), E("PlayerDamaged"), E("PlayerDeath"), E("PlayerDeathCamera"));
        (d._playerDeathFall, d._playerDeathSplash, d._playerStartled, d._petWorried, d._playerFall) =
            (E("PlayerDeathFall"), E("PlayerDeathSplash"), E("PlayerStartled"), E("PetWorried"), E("PlayerFall"));
        d._tunnelStinger = E("TunnelStinger");
        (d._captureResultsPetNew, d._captureResultsPetStats) = (E("CaptureResultsPetNew"), E("CaptureResultsPetStats"));
        (d._coinX2, d._coinHorde) = (E("CoinX2"), E("CoinHorde"));
        // Array order is the chain order, so index i must stay matched to Coin(i).
        d._coinPrefabs = Enumerable.Range(0, CoinChain).Select(i => (CoreAudioSource?)T(Coin(i), sfx)).ToArray();
        // Coins can follow each other quickly, so each coin sound gets its own limit of 4 at once.
        foreach (var c in d._coinPrefabs) c!._simultaneousSoundsLimit = 4;
        // By input action: left, right (never played: a right swipe uses the left entry), up, down, tap.
        d._swipeSounds.AddRange(new CoreAudioSource?[] { E("SwipeLeft"), null, E("SwipeUp"), E("SwipeDown"), E("Tap") });
        (d._eggSequenceSfx, d._pounceSequenceSfx, d._endCutSceneSfx) = (E("EggSequenceSfx"), E("PounceSequenceSfx"), E("EndCutScene"));
        // Unlike the menu and gameplay music, the two sequence tracks leave the loop flag out and
        // play through once.
        d._eggSequenceMusic = T(MusicRoot + "EggSequence", music);
        d._pounceSequenceMusic = T(MusicRoot + "PounceSequence", music);
        foreach (var m in MaterialNames)
        {
            // The empty path is deliberate: the footstep clip comes from the random set added
            // next, here Footstep1 to Footstep3 in the material's folder. The side and front hits
            // have one fixed clip each.
            var step = T("", sfx);
            var steps = step.gameObject.AddComponent<CoreAudioRandom>();
            steps._sounds = Enumerable.Range(1, FootstepVariants).Select(v => new CoreAudioClip { bundledAssetsAudioClipPath = Material(m, "Footstep" + v) }).ToList();
            d._obstacleCollisionSoundSets.Add(new ObstacleCollisionSoundSet
            {
                _sideHitSound = T(Material(m, "SideHit"), sfx), _frontHitSound = T(Material(m, "FrontHit"), sfx), _footstepSound = step,
            });
        }
        // Takes the finished coin array, so it must stay after the array is filled.
        d._preCacheSounds.AddRange(d._coinPrefabs);

        // Builds one voice set by giving each field named in VoiceLines its own template. All
        // three sets have the same lines and differ only in the folder, so each needs a full
        // folder of clips.
        VOData Set(string set)
        {
            var data = ScriptableObject.CreateInstance<VOData>();
            data.name = "VO" + set;
            foreach (var line in VoiceLines)
                typeof(VOData).GetField(line)!.SetValue(data, VoiceTemplate(holder.transform, set, line));
            return data;
        }
        (d._voDataNormal, d._voDataBunzoPimbo, d._voDataGuest) = (Set("Normal"), Set("BunzoPimbo"), Set("Guest"));
        // The guest's two extra lines belong to no VOData set and carry a fixed path instead of a
        // random choice.
        d._guestSelected = T(VoiceRoot + "Guest/GuestSelected", voice);
        d._guestPowerUp = T(VoiceRoot + "Guest/GuestPowerUp", voice);
        return d;
    }

    /// <summary>
    /// Base of every source built here: an engine source plus the wrapper holding path, mixer and
    /// group by name. The group has to exist in the mixer named, "Master" unless the caller
    /// replaces it.
    /// </summary>
    internal static CoreAudioSource Template(Transform inHolder, string inPath, string inGroup, bool inLoop)
    {
        // Named after the last path segment: "Audio/SFX/CoinX2" gives "CoinX2". A path without a
        // slash is used whole, since LastIndexOf returns -1 and the range then starts at 0. An
        // empty path gives "Footsteps", which VoiceTemplate and Channel overwrite.
        var go = new GameObject(inPath.Length > 0 ? inPath[(inPath.LastIndexOf('/') + 1)..] : "Footsteps");
        go.transform.SetParent(inHolder, false);
        var engine = go.AddComponent<AudioSource>();
        // Keeps a source from sounding merely because its object is switched on, as the channels
        // are with the director.
        engine.playOnAwake = false;
        engine.loop = inLoop;
        var s = go.AddComponent<CoreAudioSource>();
        s.audioMixerName = "Master";
        s.outputAudioMixerGroupName = inGroup;
        s.bundledAssetsAudioClipPath = inPath;
        return s;
    }

    private static CoreAudioSource VoiceTemplate(Transform inHolder, string inSet, string inLine)
    {
        // Starts without a clip path; PlayVOSound has the random set choose a clip just before it
        // reads the path from this source.
        var s = Template(inHolder, "", AudioMixerLayouts.VoiceGroup, false);
        s.gameObject.name = inSet + "_" + inLine;
        var set = s.gameObject.AddComponent<CoreAudioRandom>();
        // Variants run from 0 here, and Voice adds one: "pizzaVO" in "Normal" gets pizzaVO1 and
        // pizzaVO2.
        set._sounds = Enumerable.Range(0, VoiceVariants).Select(v => new CoreAudioClip { bundledAssetsAudioClipPath = Voice(inSet, inLine, v) }).ToList();
        return s;
    }

    /// <summary>
    /// A channel has no clip of its own. For voices, PlayVOSound passes the line's path, mixer and
    /// group with each play, so the group set here is only the starting one.
    /// </summary>
    private static CoreAudioSource Channel(Transform inParent, string inName, string inGroup, int inVoices)
    {
        var s = Template(inParent, "", inGroup, false);
        s.gameObject.name = inName;
        s._simultaneousSoundsLimit = inVoices;
        // Zero leaves no enforced gap, so a new sound can start on the channel straight after the
        // last.
        s.minTimeBetweenPlays = 0f;
        return s;
    }
}
