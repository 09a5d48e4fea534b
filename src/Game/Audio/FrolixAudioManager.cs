/*
 * Plays the game's music, ambience and effects, driven from two sides: static methods that look up
 * the running director, and bus messages that RegisterListeners ties to private handlers. Init
 * comes first: it replaces template fields with live copies under this object, starts loading
 * clips ahead, then subscribes. Many effects go through PlaySFXSound or PlayOneOffSound, which
 * stay silent at zero sound volume, while gameplay music and ambience crossfade through volume
 * ramps that MUpdate steps. _currentMusic and _currentAmbientSfx hold the sources last chosen, so
 * the next change knows what to fade out. MOnDestroy removes the subscriptions and clears the
 * instance.
 */
using System.Collections;
using Critterfold.Engine.Audio;
using QF.Debug;

namespace Critterfold;

/// <summary>
/// The game's audio director: every sound that is not a window's or a track object's own — the music of
/// each screen and the gameplay rotation, the play and pause mixes, the ambience of each art set, the
/// effects of pickups, power-ups, collisions, swipes, deaths and the sequences — and the characters'
/// voice lines (the other half of the class).
/// </summary>
public partial class FrolixAudioManager : CoreAudioManager
{
    /// <summary>
    /// State that reads like statics but is kept per host: the static properties below forward to
    /// the one object HostState returns for the running host, so a value set under one host is not
    /// carried into the next.
    /// </summary>
    private sealed class HostStatics
    {
        public FrolixAudioManager? instance;
        public float _prePauseMusicVolume, _prepauseSoundVolume;
        public int _coinSequenceIndex;
        public bool audioPaused;
    }

    private static HostStatics HS => HostState.Get<HostStatics>();

    /// <summary>The running host's director (a new host starts with none).</summary>
    [SetInstance] public static FrolixAudioManager? instance { get => HS.instance; set => HS.instance = value; }

    public static float _prePauseMusicVolume { get => HS._prePauseMusicVolume; set => HS._prePauseMusicVolume = value; }
    public static float _prepauseSoundVolume { get => HS._prepauseSoundVolume; set => HS._prepauseSoundVolume = value; }
    public static int _coinSequenceIndex { get => HS._coinSequenceIndex; set => HS._coinSequenceIndex = value; }

    /// <summary>
    /// The shared component behind PlayOneOffSound. While it is not alive, one-offs are skipped.
    /// </summary>
    public CoreAudioSource? _oneOffSource;
    public float _snapShotTransitionDuration = 0.25f;
    public List<AudioMixerSnapshot?> _defaultSnapshots = new();
    public List<AudioMixerSnapshot?> _pausedSnapshots = new();

    public CoreAudioSource? _musicMainMenu, _musicResults, _musicDaycare;
    public List<CoreAudioSource?> _gameplayTracks = new();
    /// <summary>
    /// The first flag lets ResetCurrentGameplayTrack go back to track 0; the second makes
    /// GoToNextGameplayTrack draw a random other track instead of the following one.
    /// </summary>
    public bool _resetCurrentTrackAtStart, _randomizedNextMusicTrack;
    public CoreAudioSource? _pirateGameplayTrack;
    public CoreAudioSource? _currentMusic;
    /// <summary>
    /// Position in whichever gameplay list is in use. The guest list and the regular one can differ
    /// in length, so the value is wrapped before it is used as an index.
    /// </summary>
    public int _currentMusicTrackIndex;
    /// <summary>
    /// Tunnels between music changes: with 3, the music moves on at the 3rd, 6th and 9th tunnel
    /// counted. Zero turns the change off.
    /// </summary>
    public int transitionMusicOnTunnelCount;
    public int _currentTunnelCount;
    public float musicTransitionDuration = 1f;
    /// <summary>
    /// Ramp progress from 0 to 1 on the horizontal axis, source volume on the vertical. The
    /// ambience fades use both curves too, with a fixed time of one second.
    /// </summary>
    public AnimationCurve rampUpCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve rampDownCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    public CoreAudioSource? _verundaAmbientSfx, _mossgroveAmbientSfx, _frostmereAmbientSfx, _canyonsAmbientSfx;
    /// <summary>
    /// The ambience last started, or null for none. PlayAmbience compares against it, so it has to
    /// be cleared whenever the sound is stopped by other means.
    /// </summary>
    public CoreAudioSource? _currentAmbientSfx;
    public CoreAudioSource? _vaStreamSource;

    public CoreAudioSource? _speedBoostOn, _speedBoostOff, _shieldOn, _shieldOff, _shieldUsed;
    public CoreAudioSource? _magnetOn, _magnetOff, _magnetLoop, _magnetize;
    public CoreAudioSource? _multiplierOn, _multiplierLoop, _multiplierOff;
    public CoreAudioSource? _tractorBeamOn, _tractorBeamLoop, _tractorBeamOff;
    public CoreAudioSource? _springShoesOn, _springShoesOff, _springShoesJump;
    /// <summary>
    /// These stay templates and get no copy in Init: they are played through PlayOneOffSound, which
    /// only reads their clip path and mixer routing. _shieldUsed works the same way.
    /// </summary>
    public CoreAudioSource? _lurePickUp, _petLureUsed, _playerDamaged, _playerDeath, _playerDeathCamera, _playerDeathFall,
        _playerDeathSplash, _playerStartled, _petWorried, _playerFall;
    public CoreAudioSource? _tunnelStinger;
    public CoreAudioSource? _captureResultsPetNew, _captureResultsPetStats;
    public CoreAudioSource? _currentCaptureResultSound;
    public CoreAudioSource? _coinX2, _coinHorde;
    /// <summary>
    /// Ordered by position in a coin chain. Unlike the other templates these are not overwritten:
    /// the copies go to _coinAudioSources, slot for slot, and a missing template leaves a null
    /// slot.
    /// </summary>
    public CoreAudioSource?[] _coinPrefabs = Array.Empty<CoreAudioSource?>();
    public CoreAudioSource?[]? _coinAudioSources;
    /// <summary>
    /// Indexed by the numeric value of InputAction, so an entry's place in the list decides which
    /// input plays it.
    /// </summary>
    public List<CoreAudioSource?> _swipeSounds = new();
    public CoreAudioSource? _eggSequenceSfx, _eggSequenceMusic, _pounceSequenceSfx, _pounceSequenceMusic, _endCutSceneSfx;
    public List<ObstacleCollisionSoundSet?> _obstacleCollisionSoundSets = new();
    /// <summary>
    /// Read only for their clip paths, which Init loads ahead; no copies are made of them.
    /// </summary>
    public List<CoreAudioSource?> _preCacheSounds = new();

    /// <summary>The guest-character switch: the profile's guest character gets its own music and lines.</summary>
    public bool _activeGuestCharacter;
    public List<CoreAudioSource?> _guestGameplayTracks = new();

    /// <summary>
    /// Holds the exact delegate given to the bus for each id. The handlers are lambdas, and writing
    /// the same lambda again would make a different delegate, so removal needs these stored ones.
    /// </summary>
    private readonly List<(string Id, Action<Message> Handler)> _listeners = new();

    // ---------------------------------------------------------------- start-up

    /// <summary>A live copy of a template under the parent, switched on; none for none.</summary>
    internal static CoreAudioSource? CopyUnder(CoreAudioSource? inTemplate, Transform inParent)
    {
        if (!inTemplate.IsAlive()) return null;
        var copy = Instantiate(inTemplate!.gameObject, inParent);
        copy.name = inTemplate.gameObject.name;
        copy.transform.localPosition = Vector3.Zero;
        copy.SetActive(true);
        return copy.GetComponent<CoreAudioSource>();
    }

    private CoreAudioSource? Copy(CoreAudioSource? inTemplate) => CopyUnder(inTemplate, transform);

    private void CopyEach(List<CoreAudioSource?> inList)
    {
        // Replaces each entry in its own slot. A missing template becomes null instead of being
        // removed, so the track indices keep their meaning.
        for (int i = 0; i < inList.Count; i++) inList[i] = Copy(inList[i]);
    }

    // The template names its snapshots on the mixer layout; the ones used are those of the mixer that loaded.
    protected override void OnGlobalMixersLoaded(AudioMixer? inMaster)
    {
        Rebind(_defaultSnapshots, inMaster);
        Rebind(_pausedSnapshots, inMaster);
    }

    private static void Rebind(List<AudioMixerSnapshot?> inSnapshots, AudioMixer? inMaster)
    {
        // Without a loaded mixer the snapshots stay as the template gave them.
        if (inMaster == null) return;
        // Matched by name, and only when the snapshot belongs to another mixer. Whatever
        // FindSnapshot returns is stored; Snapshots later passes over entries that are not alive.
        for (int i = 0; i < inSnapshots.Count; i++)
            if (inSnapshots[i] is { } s && s.audioMixer != inMaster) inSnapshots[i] = inMaster.FindSnapshot(s.name);
    }

    /// <summary>
    /// Makes the live copies first and subscribes afterwards, so a message handler finds copies
    /// rather than templates in the fields. A sound field added to the class and played directly
    /// needs its own copy line here; one played through PlayOneOffSound does not.
    /// </summary>
    public override void Init()
    {
        base.Init();
        // Equal lengths mean the coin sounds were already copied, and copying again would leave a
        // second set under this object. The array is null before the first run, so even an empty
        // prefab list takes the loading branch once.
        if (_coinAudioSources != null && _coinAudioSources.Length == _coinPrefabs.Length)
            Dbg.LogError("Trying to load coins but they appear to already be loaded!");
        else
        {
            _coinAudioSources = new CoreAudioSource?[_coinPrefabs.Length];
            for (int i = 0; i < _coinPrefabs.Length; i++) _coinAudioSources[i] = Copy(_coinPrefabs[i]);
            _coinX2 = Copy(_coinX2);
            _coinHorde = Copy(_coinHorde);
        }

        _musicMainMenu = Copy(_musicMainMenu);
        _musicResults = Copy(_musicResults);
        _musicDaycare = Copy(_musicDaycare);
        CopyEach(_gameplayTracks);
        _pirateGameplayTrack = Copy(_pirateGameplayTrack);
        CopyEach(_guestGameplayTracks);

        _verundaAmbientSfx = Copy(_verundaAmbientSfx);
        _mossgroveAmbientSfx = Copy(_mossgroveAmbientSfx);
        _frostmereAmbientSfx = Copy(_frostmereAmbientSfx);
        _canyonsAmbientSfx = Copy(_canyonsAmbientSfx);

        _speedBoostOn = Copy(_speedBoostOn);
        _speedBoostOff = Copy(_speedBoostOff);
        _shieldOn = Copy(_shieldOn);
        _shieldOff = Copy(_shieldOff);
        _magnetOn = Copy(_magnetOn);
        _magnetOff = Copy(_magnetOff);
        _magnetLoop = Copy(_magnetLoop);
        _magnetize = Copy(_magnetize);
        _multiplierOn = Copy(_multiplierOn);
        _multiplierLoop = Copy(_multiplierLoop);
        _multiplierOff = Copy(_multiplierOff);
        _tractorBeamOn = Copy(_tractorBeamOn);
        _tractorBeamOff = Copy(_tractorBeamOff);
        _tractorBeamLoop = Copy(_tractorBeamLoop);
        _springShoesOn = Copy(_springShoesOn);
        _springShoesOff = Copy(_springShoesOff);
        _springShoesJump = Copy(_springShoesJump);
        // The guest's power-up sound is copied only while the guest switch is on; otherwise the
        // field keeps its template.
        if (_activeGuestCharacter && _guestPowerUp.IsAlive()) _guestPowerUp = Copy(_guestPowerUp);

        for (int i = 0; i < _swipeSounds.Count; i++)
            if (_swipeSounds[i].IsAlive()) _swipeSounds[i] = Copy(_swipeSounds[i]);
        // Each set makes its own sounds, with this transform as their parent.
        foreach (var set in _obstacleCollisionSoundSets) set?.LoadSounds(transform);

        _eggSequenceSfx = Copy(_eggSequenceSfx);
        _eggSequenceMusic = Copy(_eggSequenceMusic);
        _pounceSequenceSfx = Copy(_pounceSequenceSfx);
        _pounceSequenceMusic = Copy(_pounceSequenceMusic);
        _endCutSceneSfx = Copy(_endCutSceneSfx);
        _tunnelStinger = Copy(_tunnelStinger);
        _captureResultsPetNew = Copy(_captureResultsPetNew);
        _captureResultsPetStats = Copy(_captureResultsPetStats);

        PreCache();
        RegisterListeners();
        ScheduleVoiceSetChoice();
    }

    // Every clip is bundled per variant ("/HQ", "/LQ"), and plays ask for the device's one: the preload asks
    // for the same, else it finds no bundle and the first play still waits for its load.
    private void PreCache()
    {
        var host = GCR.instance;
        if (host == null) return;
        // Several templates may share a clip; the set asks for each path once, compared character
        // by character.
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var template in _preCacheSounds)
            if (template.IsAlive()) AddClipPaths(template!, paths);
        // The loads run on the host, not on this manager, so they can outlive it. PreCacheClip
        // checks for that.
        foreach (var path in paths) host.StartCoroutine(PreCacheClip(path));
    }

    /// <summary>
    /// Gathers what a source might play: each clip of its random set, if it has one, and its own
    /// clip path as well. Unusable paths are not filtered here; PreCacheClip drops them.
    /// </summary>
    private static void AddClipPaths(CoreAudioSource inSource, HashSet<string> ioPaths)
    {
        if (inSource.GetComponent<CoreAudioRandom>() is { } set && set._sounds != null)
        {
            set.PrepareToChoose();
            foreach (var clip in set._sounds)
                if (clip != null) ioPaths.Add(clip.bundledAssetsAudioClipPath);
        }
        ioPaths.Add(inSource.bundledAssetsAudioClipPath);
    }

    /// <summary>
    /// Loads the clip of every sound the loaded level and its pooled objects can play, held by this manager, so a
    /// sound first heard mid-run plays from the cache instead of reading and decoding its bundle then.
    /// </summary>
    public IEnumerator PreCacheLoadedSounds()
    {
        // As an iterator this does nothing until a coroutine steps it. The paths are gathered in
        // one go, then the routine waits on all the loads together, so sources created after the
        // gathering are not covered.
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var source in FindObjectsOfTypeAll<CoreAudioSource>())
            if (source.IsAlive()) AddClipPaths(source, paths);
        var loads = new List<IEnumerator>(paths.Count);
        foreach (var path in paths) loads.Add(PreCacheClip(path));
        yield return GCR.AllAtOnce(loads);
    }

    /// <summary>
    /// Loads one clip ahead of its first play. The path comes without a variant, which is appended
    /// only for the request: a path "a/b" with the variant "/HQ" is asked for as "a/b/HQ".
    /// </summary>
    private IEnumerator PreCacheClip(string inPath)
    {
        if (!IsContentPath(inPath)) yield break;
        while (CoreManagerBase<CoreObjectCacheManager>.coreInstance == null) yield return null;
        // The wait for the cache manager may span many frames, and this director can be destroyed
        // meanwhile; a load must not then be held in its name.
        if (!this.IsAlive()) yield break;
        // Named for the voices too: a sound's first play of the path then joins this manager's hold instead of asking the cache.
        var variant = CoreAudioSource.Variant;
        yield return CoreManagerBase<CoreObjectCacheManager>.coreInstance.GetCachedObject<AudioClip>(inPath + variant, gameObject,
            BundleLoadType.LoadAsset, BundleQueue.Default, c => AudioSourceClone.FetchedAhead(inPath, variant, c), AssetQualityLevel.None, null, false);
    }

    private void Listen(string inId, Action<Message> inHandler)
    {
        _listeners.Add((inId, inHandler));
        CoreMessageManager.AddListener(inId, inHandler);
    }

    /// <summary>
    /// Ties each bus event to its handler. Handlers that need data test the message's type first,
    /// so a message of another type is ignored instead of failing on a cast.
    /// </summary>
    private void RegisterListeners()
    {
        // A filled list means the subscriptions are in place; adding them again would play each
        // sound twice per event. MOnDestroy empties the list, which opens this guard again.
        if (_listeners.Count > 0) return;
        Listen(FrolixEventID.ResetGame, _ => OnResetGame());
        Listen(FrolixEventID.OnTunnelEnter, _ => OnTunnelEnter());
        Listen(FrolixEventID.OnCurrentArtSetChanged, _ => PlayAmbience(CurrentArtSetName));
        Listen(FrolixEventID.OnRunResults, _ => OnRunResults());
        Listen(FrolixEventID.OnPounceStarted, _ => OnPounceStarted());
        Listen(FrolixEventID.OnPounceEnded, _ => PlayIfSet(_endCutSceneSfx));
        Listen(FrolixEventID.OnEggCollected, _ => OnEggCollected());
        Listen(FrolixEventID.OnEggSequenceEnded, _ => PlayIfSet(_endCutSceneSfx));
        Listen(FrolixEventID.OnInputAction, m => { if (m is InputMessage input) OnInputAction(input.Action); });
        Listen(FrolixEventID.OnPlayerDamaged, OnPlayerDamaged);
        Listen(FrolixEventID.OnShieldUsed, _ => PlayOneOffSound(_shieldUsed));
        Listen(FrolixEventID.OnPimboDisplayStarted, m => { if (m is PimboDisplayMessage d) OnPimboDisplayStarted(d.isNew); });
        Listen(FrolixEventID.OnPimboDisplayPaused, m => { if (m is PimboDisplayPausedMessage p) OnPimboDisplayPaused(p.isPaused); });
        // Only an attractor activated at the beginning of a run makes this sound; later
        // activations pass silently.
        Listen(FrolixEventID.OnAttractorActivated, m => { if (m is AttractorActivatedMessage { BeginningOfRun: true }) PlayOneOffSound(_petLureUsed); });
        Listen(FrolixEventID.OnAttractorCollected, _ => PlayOneOffSound(_lurePickUp));
        // The mute set when an ad starts is lifted by either of the next two events, the ad being
        // watched or the player being saved.
        Listen(FrolixEventID.OnAdStarted, _ => MuteAllAudio());
        Listen(FrolixEventID.OnAdWatched, _ => UnMuteAllAudio());
        Listen(FrolixEventID.OnPlayerSaved, _ => UnMuteAllAudio());
        Listen(FrolixEventID.OnBunzoFriendSpawned, _ => OnBunzoFriendSpawned());
        Listen(FrolixEventID.OnPimboSelected, m => { if (m is PimboSelectedMessage s) OnPimboSelected(s.PetDef); });
    }

    public override void MOnDestroy()
    {
        // Removed with the same id and delegate pairs that Listen stored; a handler left on the
        // bus would keep this object reachable and still be called after its end.
        foreach (var (id, handler) in _listeners) CoreMessageManager.RemoveListener(id, handler);
        _listeners.Clear();
        // The static plays look the director up; a destroyed one must not be found and asked to play.
        if (ReferenceEquals(instance, this)) instance = null;
        base.MOnDestroy();
    }

    // ---------------------------------------------------------------- plays

    private static bool SoundOn(FrolixAudioManager inDirector) => inDirector.SoundVolume > 0f;

    /// <summary>An effect: played unless the player has the sounds off.</summary>
    public static void PlaySFXSound(CoreAudioSource? inSrc, float inDelay = 0f, OnFinishCallback? inOnFinish = null)
    {
        // Volume is tested at the moment of the call. When the sound is skipped, inOnFinish is not
        // called either, so nothing that must happen can depend on it.
        var d = instance;
        if (d == null || !SoundOn(d)) return;
        PlaySound(inSrc, inDelay, inOnFinish);
    }

    /// <summary>A one-off: the template's clip and routing on the one shared one-off component.</summary>
    public static void PlayOneOffSound(CoreAudioSource? inSrc)
    {
        var d = instance;
        if (d == null || !d._oneOffSource.IsAlive() || !SoundOn(d) || !inSrc.IsAlive()) return;
        d._oneOffSource!.Play(0f, inSrc!.bundledAssetsAudioClipPath, inSrc.audioMixerName, inSrc.outputAudioMixerGroupName, 1f, null);
    }

    /// <summary>
    /// For sources that may be unset: the alive test is made here because PlaySFXSound hands its
    /// source on without one.
    /// </summary>
    private static void PlayIfSet(CoreAudioSource? inSrc)
    {
        if (inSrc.IsAlive()) PlaySFXSound(inSrc);
    }

    /// <summary>
    /// Plays the coin sound for a place in the chain. With 8 sounds, a chain count of 0 gives the
    /// first, 7 the last, and 12 is clamped to the last as well; without the sequence it is the
    /// first each time. A cloned coin has its own sound and leaves _coinSequenceIndex as it was.
    /// </summary>
    public static void Coin(Transform? inCoinTransform, bool inAllowSequence, bool isCloned, int inChainCount)
    {
        var d = instance;
        if (d == null) return;
        if (isCloned)
        {
            PlaySFXSound(d._coinX2);
            return;
        }
        var coins = d._coinAudioSources;
        if (coins == null || coins.Length == 0) return;
        int i = inAllowSequence ? Math.Clamp(inChainCount, 0, coins.Length - 1) : 0;
        PlaySFXSound(coins[i]);
        _coinSequenceIndex = i;
    }

    public static void PlayCoinHorde() => PlaySFXSound(instance?._coinHorde);
    public static void PlayMagnetize() => PlaySFXSound(instance?._magnetize);

    /// <summary>
    /// For power-ups with a start and an end sound. The voice call follows in both cases with the
    /// same flag, whether or not the effect was audible.
    /// </summary>
    private static void OnOff(CoreAudioSource? inOn, CoreAudioSource? inOff, bool inOn_)
    {
        PlaySFXSound(inOn_ ? inOn : inOff);
        PlayPickUpVO(inOn_);
    }

    /// <summary>
    /// For power-ups that also hum while active. The end stops the loop through StopSound, which
    /// does not depend on the sound volume, so a loop already running ends even if the player has
    /// switched the sounds off since.
    /// </summary>
    private static void OnLoopOff(CoreAudioSource? inOn, CoreAudioSource? inLoop, CoreAudioSource? inOff, bool inOn_)
    {
        if (inOn_)
        {
            PlaySFXSound(inOn);
            PlaySFXSound(inLoop);
        }
        else
        {
            PlaySFXSound(inOff);
            StopSound(inLoop);
        }
        PlayPickUpVO(inOn_);
    }

    public static void PlaySpeedBoost(bool inOn) { if (instance is { } d) OnOff(d._speedBoostOn, d._speedBoostOff, inOn); }
    public static void PlayShield(bool inOn) { if (instance is { } d) OnOff(d._shieldOn, d._shieldOff, inOn); }
    public static void PlaySpringShoes(bool inOn) { if (instance is { } d) OnOff(d._springShoesOn, d._springShoesOff, inOn); }
    public static void PlayMagnet(bool inOn) { if (instance is { } d) OnLoopOff(d._magnetOn, d._magnetLoop, d._magnetOff, inOn); }
    public static void PlayMultiplier(bool inOn) { if (instance is { } d) OnLoopOff(d._multiplierOn, d._multiplierLoop, d._multiplierOff, inOn); }
    public static void PlayTractorBeam(bool inOn) { if (instance is { } d) OnLoopOff(d._tractorBeamOn, d._tractorBeamLoop, d._tractorBeamOff, inOn); }

    public static void PlaySpringShoesJump() => PlaySFXSound(instance?._springShoesJump);
    public static void PlayStartled() => PlayOneOffSound(instance?._playerStartled);
    public static void PlayWorry() => PlayOneOffSound(instance?._petWorried);
    public static void PlayFallSfx() => PlayOneOffSound(instance?._playerFall);

    /// <summary>
    /// Water matters only for a fall: a CameraSplat over water still gets the camera sound. Death
    /// types without a case of their own share _playerDeath. The voice line is requested even when
    /// the effect is not played.
    /// </summary>
    public static void PlayDeathSfx(DeathType inDeathType, bool isOverWater)
    {
        var d = instance;
        if (d == null) return;
        PlayOneOffSound(inDeathType switch
        {
            DeathType.Fall => isOverWater ? d._playerDeathSplash : d._playerDeathFall,
            DeathType.CameraSplat => d._playerDeathCamera,
            _ => d._playerDeath,
        });
        d.PlayDeathVO(inDeathType);
    }

    /// <summary>
    /// Enum.GetValues returns the values in ascending order of their unsigned numbers, and that
    /// order must match _obstacleCollisionSoundSets. Materials numbered 0, 10 and 20 would use sets
    /// 0, 1 and 2. A new material in the middle shifts the sets of those after it.
    /// </summary>
    private static readonly FrolixTagObject.FrolixTagObjectMaterialType[] Materials = Enum.GetValues<FrolixTagObject.FrolixTagObjectMaterialType>();

    /// <summary>The set of the material by its position among the materials; none beyond the list.</summary>
    private static ObstacleCollisionSoundSet? SetOf(FrolixTagObject.FrolixTagObjectMaterialType inMaterialType)
    {
        var d = instance;
        if (d == null) return null;
        // IndexOf gives -1 for a value that is not a defined material. That, or a list shorter
        // than the enum, ends in null, and the callers then play nothing.
        int i = Array.IndexOf(Materials, inMaterialType);
        return i >= 0 && i < d._obstacleCollisionSoundSets.Count ? d._obstacleCollisionSoundSets[i] : null;
    }

    public static void PlayFrontCollisionSound(FrolixTagObject.FrolixTagObjectMaterialType inMaterialType) => PlayIfSet(SetOf(inMaterialType)?.FrontHitSound);
    public static void PlaySideCollisionSound(FrolixTagObject.FrolixTagObjectMaterialType inMaterialType) => PlayIfSet(SetOf(inMaterialType)?.SideHitSound);
    public static void PlayFootstepSound(FrolixTagObject.FrolixTagObjectMaterialType inMaterialType) => PlayIfSet(SetOf(inMaterialType)?.FootstepSound);

    /// <summary>The stream sound on a water strip: a copy of the stream template that follows the listener along the shape.</summary>
    public static void PlayStreamSfxWithVolumeticShape(Collider? inShape)
    {
        var d = instance;
        if (d == null || !d._vaStreamSource.IsAlive() || inShape == null) return;
        // Parented to the shape, so the copy belongs to the strip and not to this director. Each
        // call adds another copy, which is why one call per strip is enough.
        var copy = CopyUnder(d._vaStreamSource, inShape.transform);
        if (copy != null) copy.gameObject.AddComponent<ShapeAudioFollower>().shape = inShape;
    }

    public static void PlayTunnelStinger()
    {
        PlaySFXSound(instance?._tunnelStinger);
        instance?.PlayEncouragementVO();
    }

    public static void PlayVerundaAmbientSfx() => instance?.PlayAmbience("Verunda");

    // ---------------------------------------------------------------- music

    public static void PlayMusicMainMenu()
    {
        var d = instance;
        // Already the current music: leave it running instead of starting it over.
        if (d == null || ReferenceEquals(d._currentMusic, d._musicMainMenu)) return;
        StopMusic();
        d._currentMusic = d._musicMainMenu;
        PlayMusic();
    }

    /// <summary>
    /// Has no check for music that is already current, so calling it again starts the daycare track
    /// over.
    /// </summary>
    public static void PlayMusicDaycare()
    {
        var d = instance;
        if (d == null) return;
        StopMusic();
        d._currentMusic = d._musicDaycare;
        PlayMusic();
    }

    /// <summary>
    /// Cuts the music without a fade. _currentMusic keeps pointing at the stopped source, so
    /// PlayMusic can start it again.
    /// </summary>
    public static new void StopMusic()
    {
        if (instance?._currentMusic is { } m && m.IsAlive()) m.Stop();
    }

    public static void PlayMusic()
    {
        if (instance?._currentMusic is { } m && m.IsAlive()) m.Play(0f, "", "", "", 1f, null);
    }

    /// <summary>The gameplay list in use: the guest's for the guest character, when it has one.</summary>
    private List<CoreAudioSource?> GameplayList() =>
        _activeGuestCharacter && SelectedIsGuest() && _guestGameplayTracks.Count > 0 ? _guestGameplayTracks : _gameplayTracks;

    /// <summary>
    /// Crossfades to the track at the current index, or to the pirate track during a ship ride, and
    /// brings back the default mix. It also serves as the way back from the pause menu. The ride
    /// leaves the index alone, so the rotation afterwards picks up from it.
    /// </summary>
    public static void GoToGameplayTrack()
    {
        var d = instance;
        if (d == null) return;
        if (RidingPirateShip)
        {
            TransitionMusic(d._currentMusic, d._pirateGameplayTrack);
            GoToDefaultSnapshot();
            return;
        }
        var list = d.GameplayList();
        // The index may come from the other list: it is wrapped into the one in use, and an empty list plays nothing.
        if (list.Count == 0) return;
        d._currentMusicTrackIndex = Wrap(d._currentMusicTrackIndex, list.Count);
        TransitionMusic(d._currentMusic, list[d._currentMusicTrackIndex]);
        GoToDefaultSnapshot();
    }

    /// <summary>
    /// Brings an index of either sign into the list: with 4 tracks, 5 becomes 1, and -1 becomes 3,
    /// because the remainder of -1 is -1 and the added count lifts it. The count must be above
    /// zero, which the callers check first.
    /// </summary>
    private static int Wrap(int inIndex, int inCount) => ((inIndex % inCount) + inCount) % inCount;

    public static void GoToNextGameplayTrack()
    {
        var d = instance;
        if (d == null) return;
        int n = d.GameplayList().Count;
        if (n == 0) return;
        // The index is wrapped before it moves, since it may stem from a longer list. In order,
        // track 3 of 4 is followed by 0.
        d._currentMusicTrackIndex = d._randomizedNextMusicTrack
            ? GetRandomGameplayTrackIndex(Wrap(d._currentMusicTrackIndex, n), n)
            : (Wrap(d._currentMusicTrackIndex, n) + 1) % n;
        GoToGameplayTrack();
    }

    /// <summary>
    /// Only the index changes; the music follows at the next GoToGameplayTrack.
    /// </summary>
    public static void ResetCurrentGameplayTrack()
    {
        var d = instance;
        if (d != null && d._resetCurrentTrackAtStart) d._currentMusicTrackIndex = 0;
    }

    /// <summary>
    /// Draws a track other than the current one, each with equal chance. With current 1 of 4 the
    /// draw is 0, 1 or 2, the upper end being excluded, and values from 1 up move one higher,
    /// giving 0, 2 or 3. The current index must lie inside the list; with fewer than two tracks it
    /// is returned unchanged.
    /// </summary>
    public static int GetRandomGameplayTrackIndex(int current, int total)
    {
        if (total < 2) return current;
        int i = Random.Range(0, total - 1);
        return i >= current ? i + 1 : i;
    }

    /// <summary>
    /// The pause menu shares its music with the results screen. The gameplay index is not touched,
    /// so GoToGameplayTrack can return to the same track.
    /// </summary>
    public static void GoToPauseMenuTrack(bool usePauseSnapShot)
    {
        var d = instance;
        if (d == null) return;
        TransitionMusic(d._currentMusic, d._musicResults);
        if (usePauseSnapShot) GoToPauseSnapshot();
    }

    public static void GoToDefaultSnapshot() => Snapshots(instance?._defaultSnapshots);
    public static void GoToPauseSnapshot() => Snapshots(instance?._pausedSnapshots);

    private static void Snapshots(List<AudioMixerSnapshot?>? inList)
    {
        var d = instance;
        if (d == null || inList == null) return;
        foreach (var s in inList) if (s.IsAlive()) s!.TransitionTo(d._snapShotTransitionDuration);
    }

    /// <summary>
    /// Fades the old music out and the new in over the same time. A change to the same source is
    /// ignored, otherwise one source would get two opposing ramps. _currentMusic switches at once,
    /// not when the fade ends, so a change during the fade starts from the new track.
    /// </summary>
    public static void TransitionMusic(CoreAudioSource? currentMusic, CoreAudioSource? newMusic)
    {
        var d = instance;
        if (d == null || ReferenceEquals(currentMusic, newMusic)) return;
        RampDownThenStop(currentMusic, d.musicTransitionDuration, d.rampDownCurve);
        RampUp(newMusic, d.musicTransitionDuration, d.rampUpCurve, false);
        d._currentMusic = newMusic;
    }

    public static void RampUp(CoreAudioSource? inSource, float inRampTime, AnimationCurve inRampCurve, bool doResume)
    {
        var d = instance;
        if (d == null || !inSource.IsAlive()) return;
        // Silenced before it starts, because the first ramp step comes only in a later frame and
        // the sound would be heard at its old volume until then.
        inSource!.Volume = 0f;
        // Resume continues from the paused position; a source that is not paused is played even
        // when a resume was asked for.
        if (doResume && inSource.IsPaused) inSource.Resume();
        else inSource.Play(0f, "", "", "", 1f, null);
        d.StartRamp(inSource, inRampTime, inRampCurve, RampEnd.None);
    }

    public static void RampDownThenStop(CoreAudioSource? inSource, float inRampTime, AnimationCurve inRampCurve)
    {
        instance?.StartRamp(inSource, inRampTime, inRampCurve, RampEnd.Stop);
    }

    /// <summary>
    /// Keeps the source's position after the fade, for a later RampUp with doResume.
    /// </summary>
    public static void RampDownThenPause(CoreAudioSource? inSource, float inRampTime, AnimationCurve inRampCurve)
    {
        instance?.StartRamp(inSource, inRampTime, inRampCurve, RampEnd.Pause);
    }

    /// <summary>
    /// What happens to the source when its ramp is over; None leaves it playing at the curve's
    /// final volume.
    /// </summary>
    private enum RampEnd : byte { None, Stop, Pause }

    // A volume ramp under way: stepped from the frame after its start, as a routine yielding each frame would be.
    private struct Ramp
    {
        public CoreAudioSource source;
        public AnimationCurve curve;
        public float time, elapsed;
        public int startFrame;
        public RampEnd end;
    }

    // The ramps run in the director's update rather than as routines: a music change every few tunnels and an ambience
    // change at each art set then make nothing mid-run.
    private readonly List<Ramp> _ramps = new(8);

    private void StartRamp(CoreAudioSource? inSource, float inRampTime, AnimationCurve inCurve, RampEnd inEnd)
    {
        if (!inSource.IsAlive()) return;
        // Written as a negation so that NaN is caught along with zero and negative times. No ramp
        // is queued then, and the end action runs at once.
        if (!(inRampTime > 0f))
        {
            EndRamp(inSource!, inEnd);
            return;
        }
        _ramps.Add(new Ramp { source = inSource!, curve = inCurve, time = inRampTime, startFrame = Time.frameCount, end = inEnd });
    }

    // Real time, so the music still moves while the game is paused.
    private void StepRamps()
    {
        int frame = Time.frameCount;
        for (int i = 0; i < _ramps.Count; i++)
        {
            // Ramp is a struct, so this is a copy: the advanced elapsed time counts only once it
            // is written back to the list below.
            var ramp = _ramps[i];
            // A ramp started in this very frame waits, since the frame's delta covers time before
            // it began.
            if (ramp.startFrame >= frame) continue;
            if (!ramp.source.IsAlive())
            {
                // The next ramp slides into this slot, and stepping the index back makes the loop
                // visit it instead of skipping it.
                _ramps.RemoveAt(i--);
                continue;
            }
            ramp.elapsed += Time.unscaledDeltaTime;
            // With a time of 1 second and the default falling line, 0.25 elapsed gives a volume of
            // 0.75. The clamp makes an overshoot such as 1.02 read the curve exactly at its end,
            // so the final volume does not depend on the frame rate.
            ramp.source.Volume = ramp.curve.Evaluate(Math.Clamp(ramp.elapsed / ramp.time, 0f, 1f));
            if (ramp.elapsed < ramp.time)
            {
                _ramps[i] = ramp;
                continue;
            }
            _ramps.RemoveAt(i--);
            EndRamp(ramp.source, ramp.end);
        }
    }

    private static void EndRamp(CoreAudioSource inSource, RampEnd inEnd)
    {
        if (inEnd == RampEnd.Stop) inSource.Stop();
        else if (inEnd == RampEnd.Pause) inSource.Pause();
    }

    public override void MUpdate()
    {
        base.MUpdate();
        StepRamps();
    }

    // ---------------------------------------------------------------- mixes and mutes

    // The same levels as around a movie: both buses silent in the mixer, the stored volumes kept.
    public static void MuteAllAudio() => AdjustVolumeForMovieStart();
    public static void UnMuteAllAudio() => AdjustVolumeForMovieEnd();

    public static void StopAllAudio() { }

    /// <summary>Silences music and sounds in the mixer; the player's stored volumes are left alone, so a
    /// quit while paused keeps them.</summary>
    [DebugField("Audio Paused", "Audio", false, true)]
    public static bool AudioPaused
    {
        get => instance != null && HS.audioPaused;
        set
        {
            var d = instance;
            // Setting the same value again changes nothing, so a second pause cannot overwrite the
            // recorded volumes. Without a director the getter reads false and the setter is
            // ignored.
            if (d == null || value == AudioPaused) return;
            HS.audioPaused = value;
            if (value)
            {
                // Recorded before the mute and set to zero again when the pause ends.
                _prePauseMusicVolume = d.MusicVolume;
                _prepauseSoundVolume = d.SoundVolume;
                MuteAllAudio();
            }
            else
            {
                UnMuteAllAudio();
                _prePauseMusicVolume = 0f;
                _prepauseSoundVolume = 0f;
            }
        }
    }

    public static CoreAudioSource? GetShuffledAudio(CoreAudioSource?[]? inSources) =>
        inSources == null || inSources.Length == 0 ? null : inSources[Random.Range(0, inSources.Length)];

    // ---------------------------------------------------------------- ambience

    private CoreAudioSource? AmbienceFor(string? inArtSetName) => inArtSetName switch
    {
        "Verunda" => _verundaAmbientSfx,
        "Mossgrove" => _mossgroveAmbientSfx,
        "Frostmere" => _frostmereAmbientSfx,
        "Canyons" => _canyonsAmbientSfx,
        _ => null,
    };

    /// <summary>
    /// Crossfades to the art set's ambience. The same ambience keeps playing untouched, and a name
    /// that AmbienceFor does not know gives null, which fades the old one out and starts nothing.
    /// </summary>
    private void PlayAmbience(string? inArtSetName)
    {
        var next = AmbienceFor(inArtSetName);
        if (ReferenceEquals(next, _currentAmbientSfx)) return;
        RampDownThenStop(_currentAmbientSfx, 1f, rampDownCurve);
        if (next != null) RampUp(next, 1f, rampUpCurve, false);
        _currentAmbientSfx = next;
    }

    // ---------------------------------------------------------------- bus

    private void OnResetGame()
    {
        // Stops the daycare music and both gameplay lists, as the guest's or the regular one may
        // have been in use. The main menu and results music are not stopped here.
        _musicDaycare?.Stop();
        foreach (var t in _gameplayTracks) t?.Stop();
        _pirateGameplayTrack?.Stop();
        foreach (var t in _guestGameplayTracks) t?.Stop();
        GoToDefaultSnapshot();
    }

    private void OnTunnelEnter()
    {
        _currentTunnelCount++;
        // The zero test comes first because a remainder by zero would throw. The count has already
        // been raised, so a setting of 1 changes the music at the first tunnel too.
        if (transitionMusicOnTunnelCount != 0 && _currentTunnelCount % transitionMusicOnTunnelCount == 0) GoToNextGameplayTrack();
        PlayTunnelStinger();
    }

    private void OnRunResults()
    {
        if (_currentAmbientSfx == null) return;
        _currentAmbientSfx.Stop();
        // Cleared so that the next art set message starts the ambience again; with the old value
        // kept, PlayAmbience would take the same set as still playing.
        _currentAmbientSfx = null;
    }

    /// <summary>
    /// The effect respects the player's sound setting through PlaySFXSound, while the sequence's
    /// music goes straight to PlaySound without that test. OnEggCollected follows the same pattern.
    /// </summary>
    private void OnPounceStarted()
    {
        PlaySFXSound(_pounceSequenceSfx);
        PlaySound(_pounceSequenceMusic);
        PlayTagVO();
    }

    private void OnEggCollected()
    {
        PlaySFXSound(_eggSequenceSfx);
        PlaySound(_eggSequenceMusic);
        PlayEggVO();
    }

    private void OnInputAction(InputAction inAction)
    {
        if (!SwipeSoundsAllowed) return;
        // A right swipe sounds like a left one.
        int i = inAction == InputAction.SwipeRight ? (int)InputAction.SwipeLeft : (int)inAction;
        // Inputs beyond the list or without a sound set for them stay silent.
        if (i >= 0 && i < _swipeSounds.Count && _swipeSounds[i].IsAlive()) PlaySFXSound(_swipeSounds[i]);
    }

    private void OnPlayerDamaged(Message inMessage)
    {
        // A fatal hit is left out, as the death sounds are played by PlayDeathSfx and the two
        // would overlap.
        if (inMessage is PlayerDamageMessage { IsFatal: true }) return;
        PlayOneOffSound(_playerDamaged);
    }

    private void OnPimboDisplayStarted(bool inIsNew)
    {
        // Displays can follow one another before a sound has ended; the earlier one is cut so that
        // two do not play together. The new choice is remembered for OnPimboDisplayPaused to act
        // on.
        if (_currentCaptureResultSound.IsAlive() && _currentCaptureResultSound!.IsPlaying) _currentCaptureResultSound.Stop();
        _currentCaptureResultSound = inIsNew ? _captureResultsPetNew : _captureResultsPetStats;
        _currentCaptureResultSound?.Play(0f, "", "", "", 1f, null);
    }

    private void OnPimboDisplayPaused(bool inIsPaused)
    {
        // Before the first display there is nothing to pause or resume.
        if (!_currentCaptureResultSound.IsAlive()) return;
        if (inIsPaused) _currentCaptureResultSound!.Pause();
        else _currentCaptureResultSound!.Resume();
    }
}
