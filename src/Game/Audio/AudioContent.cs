using Critterfold.Engine.Audio;

namespace Critterfold;

/// <summary>What a sound is, which decides its recipe family, format and checks.</summary>
public enum SoundKind { UI, Effect, LoopEffect, Music, Ambience, Voice }

/// <summary>One sound the game names, by its clip path (the variants "/HQ" and "/LQ" sit under it).</summary>
public readonly record struct SoundEntry(string Path, SoundKind Kind);

/// <summary>
/// The game's sounds: every clip path the audio director's template, its voice sets and the interface
/// name, and the director's template built from them (a code builder until bundle templates hold it).
/// The content tool synthesises one clip per path.
/// </summary>
public static class AudioContent
{
    public const string UIRoot = "Audio/UI/", SfxRoot = "Audio/SFX/", MusicRoot = "Audio/Music/", AmbienceRoot = "Audio/Ambience/", VoiceRoot = "Audio/VO/";

    public static readonly string[] UISounds =
    {
        "Click", "Toggle", "WindowOpen", "WindowClose", "PopupOpen", "Countdown3", "Countdown2", "Countdown1", "CountdownGo",
        "HighScore", "RowEntry", "GemTick", "GemTickFinal", "GemTickBonus", "GemTickBonusFinal", "ChestOpenStandard",
        "ChestOpenPremium", "StatUpgrade", "FullyUpgraded", "GiftReveal", "Error",
    };

    public const int CoinChain = 8;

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

    public static readonly string[] LoopEffects = { "MagnetLoop", "MultiplierLoop", "TractorBeamLoop", "VehicleIdleLoop", "VehicleRunningLoop", "VehicleSwimmingLoop" };

    public static readonly string[] Music =
    {
        "MainMenu", "Results", "Daycare", "Gameplay01", "Gameplay02", "Gameplay03", "PirateGameplay", "GuestGameplay01",
        "EggSequence", "PounceSequence",
    };

    public static readonly string[] Ambiences = { "Verunda", "Mossgrove", "Frostmere", "Canyons", "Stream" };

    public static readonly string[] VoiceSets = { "Normal", "BunzoPimbo", "Guest" };

    public static readonly string[] VoiceLines =
    {
        "pimboIntroVO", "bunzoIntroVO", "bunzoGameOverCaughtVO", "pimboGameOverCaughtVO", "pimboGameOverOtherVO",
        "tobbinTobbinAppearanceVO", "pimboTobbinAppearanceVO", "pimboTagVO", "tobbinTagVO", "bunzoEggVO", "pizzaVO", "keyVO",
        "chestVO", "pimboEncouragementVO", "jumpVO",
    };

    public const int VoiceVariants = 2, FootstepVariants = 3;

    public static string Coin(int inIndex) => SfxRoot + "Coin" + (inIndex + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    public static string Material(string inMaterial, string inSound) => SfxRoot + inMaterial + "/" + inSound;
    public static string Voice(string inSet, string inLine, int inVariant) => VoiceRoot + inSet + "/" + inLine + (inVariant + 1);

    public static IEnumerable<string> MaterialNames => Enum.GetNames<FrolixTagObject.FrolixTagObjectMaterialType>();

    /// <summary>Every sound path the game names, once each.</summary>
    public static IEnumerable<SoundEntry> All()
    {
        foreach (var s in UISounds) yield return new(UIRoot + s, SoundKind.UI);
        for (int i = 0; i < CoinChain; i++) yield return new(Coin(i), SoundKind.Effect);
        foreach (var s in Effects) yield return new(SfxRoot + s, SoundKind.Effect);
        foreach (var s in LoopEffects) yield return new(SfxRoot + s, SoundKind.LoopEffect);
        foreach (var m in MaterialNames)
        {
            yield return new(Material(m, "SideHit"), SoundKind.Effect);
            yield return new(Material(m, "FrontHit"), SoundKind.Effect);
            for (int v = 1; v <= FootstepVariants; v++) yield return new(Material(m, "Footstep" + v), SoundKind.Effect);
        }
        foreach (var s in Music) yield return new(MusicRoot + s, SoundKind.Music);
        foreach (var s in Ambiences) yield return new(AmbienceRoot + s, SoundKind.Ambience);
        foreach (var set in VoiceSets)
            foreach (var line in VoiceLines)
                for (int v = 0; v < VoiceVariants; v++) yield return new(Voice(set, line, v), SoundKind.Voice);
        yield return new(VoiceRoot + "Guest/GuestSelected", SoundKind.Voice);
        yield return new(VoiceRoot + "Guest/GuestPowerUp", SoundKind.Voice);
    }

    // ---------------------------------------------------------------- the director's template

    /// <summary>The director's template: switched off, with its one-off, UI and voice channels as children
    /// and every sound template it names on a kept, switched-off holder.</summary>
    public static FrolixAudioManager DirectorTemplate()
    {
        var go = new GameObject(nameof(FrolixAudioManager));
        go.SetActive(false);
        var d = go.AddComponent<FrolixAudioManager>();
        var holder = new GameObject("[AudioTemplates]");
        holder.SetActive(false);
        Object.DontDestroyOnLoad(holder);
        CoreAudioSource T(string path, string group, bool loop = false) => Template(holder.transform, path, group, loop);
        string sfx = AudioMixerLayouts.EffectsGroup, voice = AudioMixerLayouts.VoiceGroup, music = CoreAudioManager.MusicGroupName;

        d._oneOffSource = Channel(go.transform, "OneOff", sfx, 4);
        d.defaultAudioSource = Channel(go.transform, "UISounds", CoreAudioManager.UIGroupName, 4);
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
        d._coinPrefabs = Enumerable.Range(0, CoinChain).Select(i => (CoreAudioSource?)T(Coin(i), sfx)).ToArray();
        foreach (var c in d._coinPrefabs) c!._simultaneousSoundsLimit = 4;
        // By input action: left, right (never played: a right swipe uses the left entry), up, down, tap.
        d._swipeSounds.AddRange(new CoreAudioSource?[] { E("SwipeLeft"), null, E("SwipeUp"), E("SwipeDown"), E("Tap") });
        (d._eggSequenceSfx, d._pounceSequenceSfx, d._endCutSceneSfx) = (E("EggSequenceSfx"), E("PounceSequenceSfx"), E("EndCutScene"));
        d._eggSequenceMusic = T(MusicRoot + "EggSequence", music);
        d._pounceSequenceMusic = T(MusicRoot + "PounceSequence", music);
        foreach (var m in MaterialNames)
        {
            var step = T("", sfx);
            var steps = step.gameObject.AddComponent<CoreAudioRandom>();
            steps._sounds = Enumerable.Range(1, FootstepVariants).Select(v => new CoreAudioClip { bundledAssetsAudioClipPath = Material(m, "Footstep" + v) }).ToList();
            d._obstacleCollisionSoundSets.Add(new ObstacleCollisionSoundSet
            {
                _sideHitSound = T(Material(m, "SideHit"), sfx), _frontHitSound = T(Material(m, "FrontHit"), sfx), _footstepSound = step,
            });
        }
        d._preCacheSounds.AddRange(d._coinPrefabs);

        VOData Set(string set)
        {
            var data = ScriptableObject.CreateInstance<VOData>();
            data.name = "VO" + set;
            foreach (var line in VoiceLines)
                typeof(VOData).GetField(line)!.SetValue(data, VoiceTemplate(holder.transform, set, line));
            return data;
        }
        (d._voDataNormal, d._voDataBunzoPimbo, d._voDataGuest) = (Set("Normal"), Set("BunzoPimbo"), Set("Guest"));
        d._guestSelected = T(VoiceRoot + "Guest/GuestSelected", voice);
        d._guestPowerUp = T(VoiceRoot + "Guest/GuestPowerUp", voice);
        return d;
    }

    /// <summary>
    /// Gives a vehicle template its sounds, on a switched-off holder under it: the land set, and for a vehicle
    /// that floats the water set too. The vehicle copies them for itself when it is set up for a run.
    /// </summary>
    public static void GiveVehicleSounds(Vehicle inVehicle, bool inFloats)
    {
        var holder = new GameObject("Sounds");
        holder.SetActive(false);
        holder.transform.SetParent(inVehicle.transform, false);
        string sfx = AudioMixerLayouts.EffectsGroup;
        CoreAudioSource E(string name) => Template(holder.transform, SfxRoot + name, sfx, false);
        CoreAudioSource L(string name) => Template(holder.transform, SfxRoot + name, sfx, true);
        inVehicle._vehicleIdleLoop = L("VehicleIdleLoop");
        inVehicle._vehicleStart = E("VehicleStart");
        inVehicle._vehicleRunningLoop = L("VehicleRunningLoop");
        inVehicle._vehicleLaneChange = E("VehicleLaneChange");
        inVehicle._vehicleJump = E("VehicleJump");
        inVehicle._vehicleCrash = E("VehicleCrash");
        inVehicle._vehicleSlide = E("VehicleSlide");
        if (!inFloats) return;
        inVehicle._vehicleSwimmingLoop = L("VehicleSwimmingLoop");
        inVehicle._enterWater = E("VehicleEnterWater");
        inVehicle._exitWater = E("VehicleExitWater");
        inVehicle._waterLaneChange = E("VehicleWaterLaneChange");
        inVehicle._waterCrash = E("VehicleWaterCrash");
    }

    private static CoreAudioSource Template(Transform inHolder, string inPath, string inGroup, bool inLoop)
    {
        var go = new GameObject(inPath.Length > 0 ? inPath[(inPath.LastIndexOf('/') + 1)..] : "Footsteps");
        go.transform.SetParent(inHolder, false);
        var engine = go.AddComponent<AudioSource>();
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
        var s = Template(inHolder, "", AudioMixerLayouts.VoiceGroup, false);
        s.gameObject.name = inSet + "_" + inLine;
        var set = s.gameObject.AddComponent<CoreAudioRandom>();
        set._sounds = Enumerable.Range(0, VoiceVariants).Select(v => new CoreAudioClip { bundledAssetsAudioClipPath = Voice(inSet, inLine, v) }).ToList();
        return s;
    }

    private static CoreAudioSource Channel(Transform inParent, string inName, string inGroup, int inVoices)
    {
        var s = Template(inParent, "", inGroup, false);
        s.gameObject.name = inName;
        s._simultaneousSoundsLimit = inVoices;
        s.minTimeBetweenPlays = 0f;
        return s;
    }
}
