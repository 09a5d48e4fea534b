using System.Collections;
using Critterfold.Engine.Audio;

namespace Critterfold;

/// <summary>The framework audio manager: loads the two global mixers, owns the one listener, keeps the
/// player's music and sound volumes in the settings store and applies them to the mixers in dB, and
/// fades the listener in after every load.</summary>
public class CoreAudioManager : CoreManagerBase<CoreAudioManager>
{
    public const string MixerRoot = "Audio/Mixers/";
    public const string MasterMixerPath = "Audio/Mixers/AaaGlobal/Master";
    public const string UIMixerPath = "Audio/Mixers/AaaGlobal/UISounds";
    public const string MusicGroupName = "UserMusic", SoundGroupName = "UserSounds", UIGroupName = "GenericUISounds";
    public const string MusicVolumeKey = "MusicVolume", SoundVolumeKey = "SoundVolume";

    public float _volumeMin = -80f;
    public float _volumeMax = 0f;
    public CoreAudioSource? onGemTick, onGemTickFinal, onGemTickBonus, onGemTickBonusFinal;
    public AudioMixerGroup? sfxMixerGroup;
    public AudioMixerGroup? musicMixerGroup;
    public AudioMixerGroup? uiMixerGroup;
    /// <summary>The "Master" mixer as loaded at start-up (null until then, or when it did not load).</summary>
    public AudioMixer? masterMixer;
    public AnimationCurve volumeAdjustCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public CoreAudioSource? defaultAudioSource;
    public float sceneTransitionTime = 1f;
    public AnimationCurve sceneTransitionCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AudioListener? _listener;
    private float _musicVolume = 1f, _soundVolume = 1f;
    public float _sceneTransitionCur;

    private Action<Message>? _onLevelLoaded, _onLoadingFinish, _onLoadingStart;

    // ---------------------------------------------------------------- static properties

    public static CoreAudioSource? DefaultAudioSource => coreInstance?.defaultAudioSource;
    public static AudioMixerGroup? MasterMusicMixerGroup => coreInstance?.musicMixerGroup;
    public static AudioMixerGroup? MasterSoundMixerGroup => coreInstance?.sfxMixerGroup;
    public static AudioMixerGroup? GenericUIMixerGroup => coreInstance?.uiMixerGroup;
    public static string? CurrentMusicPath => CoreSceneMusic.CurrentClipPath;

    // ---------------------------------------------------------------- volumes

    /// <summary>Maps a volume 0..1 through the curve onto the dB range.</summary>
    public float VolumeInDb(float inVolume) =>
        _volumeMin + (_volumeMax - _volumeMin) * Math.Clamp(volumeAdjustCurve.Evaluate(inVolume), 0f, 1f);

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            if (value != _musicVolume) MusicVolumeChanged(value);
            _musicVolume = value;
            SaveAndApply(MusicVolumeKey, musicMixerGroup, value);
        }
    }

    public float SoundVolume
    {
        get => _soundVolume;
        set
        {
            if (value != _soundVolume) SoundVolumeChanged(value);
            _soundVolume = value;
            SaveAndApply(SoundVolumeKey, sfxMixerGroup, value);
        }
    }

    // The key and the exposed parameter share one name.
    private void SaveAndApply(string inKey, AudioMixerGroup? inGroup, float inVolume)
    {
        CoreLocalSaveManager.instance.SetFloat(inKey, inVolume);
        inGroup?.audioMixer.SetFloat(inKey, VolumeInDb(inVolume));
    }

    /// <summary>Read: the mixer's "MusicVolume" in dB (0 without a group). Write: sets it from a volume, storing nothing.</summary>
    public float musicMixerVol
    {
        get => ReadParameter(musicMixerGroup, MusicVolumeKey);
        set => musicMixerGroup?.audioMixer.SetFloat(MusicVolumeKey, VolumeInDb(value));
    }

    public float soundMixerVol
    {
        get => ReadParameter(sfxMixerGroup, SoundVolumeKey);
        set => sfxMixerGroup?.audioMixer.SetFloat(SoundVolumeKey, VolumeInDb(value));
    }

    private static float ReadParameter(AudioMixerGroup? group, string name) =>
        group != null && group.audioMixer.GetFloat(name, out var db) ? db : 0f;

    public virtual void SoundVolumeChanged(float inVolume) { }
    public virtual void MusicVolumeChanged(float inVolume) { }

    private void ReloadSavedVolumes()
    {
        var store = CoreLocalSaveManager.instance;
        MusicVolume = store.GetFloat(MusicVolumeKey, 1f);
        SoundVolume = store.GetFloat(SoundVolumeKey, 1f);
    }

    public static void AdjustVolumeForMovieStart()
    {
        var m = coreInstance;
        if (m == null) return;
        m.musicMixerVol = 0f;
        m.soundMixerVol = 0f;
    }

    public static void AdjustVolumeForMovieEnd()
    {
        var m = coreInstance;
        if (m == null) return;
        m.musicMixerVol = m._musicVolume;
        m.soundMixerVol = m._soundVolume;
    }

    // ---------------------------------------------------------------- start-up

    public override bool HasInitCoroutine() => true;

    public override IEnumerator InitCoroutine()
    {
        while (GlobalSettingsManager.instance == null) yield return null;

        // The two global mixers come from content ahead of other loads; every sound is routed through them.
        while (CoreManagerBase<CoreObjectCacheManager>.coreInstance == null) yield return null;
        var cache = CoreManagerBase<CoreObjectCacheManager>.coreInstance;
        AudioMixer? master = null, ui = null;
        yield return cache.GetCachedObject<AudioMixer>(MasterMixerPath, gameObject, BundleLoadType.GlobalAsset, BundleQueue.HighPriority,
            m => master = m, AssetQualityLevel.None, null, false);
        yield return cache.GetCachedObject<AudioMixer>(UIMixerPath, gameObject, BundleLoadType.GlobalAsset, BundleQueue.HighPriority,
            m => ui = m, AssetQualityLevel.None, null, false);
        masterMixer = master;
        musicMixerGroup = GetGlobalMixerGroup(master, MusicGroupName);
        sfxMixerGroup = GetGlobalMixerGroup(master, SoundGroupName);
        uiMixerGroup = GetGlobalMixerGroup(ui, UIGroupName);
        OnGlobalMixersLoaded(master);

        if (defaultAudioSource != null)
        {
            defaultAudioSource.Mixer = uiMixerGroup;
            defaultAudioSource.useUnscaledClock = true;
            defaultAudioSource.gameObject.SetActive(true);
        }

        var listenerObject = new GameObject("AudioListener");
        listenerObject.transform.SetParent(transform);
        listenerObject.transform.localPosition = Vector3.Zero;
        _listener = listenerObject.AddComponent<AudioListener>();

        ReloadSavedVolumes();

        _onLevelLoaded ??= _ => { };
        _onLoadingFinish ??= _ => OnLoadingFinish();
        _onLoadingStart ??= _ => OnLoadingStart();
        CoreMessageManager.AddListener(CoreEventID.LevelLoaded, _onLevelLoaded);
        CoreMessageManager.AddListener(CoreEventID.OnLoadingFinish, _onLoadingFinish);
        CoreMessageManager.AddListener(CoreEventID.OnLoadingStart, _onLoadingStart);
        CoreMessageManager.AddListener(CoreEventID.OnLoadingUIClosed, _onLoadingFinish);
    }

    /// <summary>Called once the global mixers have loaded, before the listener exists.</summary>
    protected virtual void OnGlobalMixersLoaded(AudioMixer? inMaster) { }

    /// <summary>Among the mixer's groups matching the name, the first named exactly so; an error when there is none.</summary>
    public static AudioMixerGroup? GetGlobalMixerGroup(AudioMixer? inMixer, string inName)
    {
        var group = FindExactGroup(inMixer, inName);
        if (group == null) Dbg.LogError("cAudioMixerGroup is NULL " + inName);
        return group;
    }

    private static AudioMixerGroup? FindExactGroup(AudioMixer? inMixer, string inName)
    {
        if (inMixer == null || string.IsNullOrEmpty(inName)) return null;
        foreach (var g in inMixer.FindMatchingGroups(inName))
            if (g.name == inName) return g;
        return null;
    }

    public override void MOnDestroy()
    {
        if (_onLevelLoaded != null) CoreMessageManager.RemoveListener(CoreEventID.LevelLoaded, _onLevelLoaded);
        if (_onLoadingFinish != null)
        {
            CoreMessageManager.RemoveListener(CoreEventID.OnLoadingFinish, _onLoadingFinish);
            CoreMessageManager.RemoveListener(CoreEventID.OnLoadingUIClosed, _onLoadingFinish);
        }
        if (_onLoadingStart != null) CoreMessageManager.RemoveListener(CoreEventID.OnLoadingStart, _onLoadingStart);
    }

    // ---------------------------------------------------------------- playing

    public static void PlaySound(CoreAudioSource? inSrc, float inDelay = 0f, OnFinishCallback? inOnFinish = null) =>
        inSrc?.Play(inDelay, "", "", "", 1f, inOnFinish);

    public static void PlaySound(CoreAudioSource? inSrc, Vector3 inPosition, float inDelay) => inSrc?.PlayAtPosition(inPosition, inDelay);

    public static void PlaySoundAtPosition(CoreAudioSource? inSrc, Vector3 inPosition, float inDelay) => inSrc?.PlayAtPosition(inPosition, inDelay);

    public static void PlaySoundAtVolume(CoreAudioSource? inSrc, float inVolume, float inDelay) =>
        inSrc?.Play(inDelay, "", "", "", inVolume, null);

    /// <summary>Plays a UI sound on the one shared component, with the clip and routing of its template; nothing at sound volume 0.</summary>
    public static void PlayUISound(CoreAudioSource? inSrc, OnFinishCallback? inCallback = null)
    {
        var m = coreInstance;
        if (inSrc == null || m == null || m.defaultAudioSource == null || m._soundVolume == 0f) return;
        var clipPath = inSrc.bundledAssetsAudioClipPath;
        if (inSrc.GetComponent<CoreAudioRandom>() is { } set && m.defaultAudioSource.GetComponent<CoreAudioRandom>() is { } shared)
        {
            shared.CopyFromPrefab(set);
            clipPath = "";
        }
        m.defaultAudioSource.Play(0f, clipPath, inSrc.audioMixerName, inSrc.outputAudioMixerGroupName, 1f, inCallback);
    }

    public static void ExecuteEvent(Object? inParent, CoreAudioEvent? inAudioEvent) => inAudioEvent?.Execute(inParent);

    /// <summary>Crossfades the scene's music to the track; nothing when the scene has no music object.</summary>
    public static void TransitionMusic(string inMusicPath, string inMixer, string inMixerGroup) =>
        CoreSceneMusic.Instance?.TransitionTo(inMusicPath, inMixer, inMixerGroup);

    public static void PauseMusic() => CoreSceneMusic.Pause();
    public static void ResumeMusic() => CoreSceneMusic.Resume();
    public static void StopMusic() => CoreSceneMusic.Stop();

    public static void PlayGemTick() => PlayUISound(coreInstance?.onGemTick);
    public static void PlayGemTickFinal() => PlayUISound(coreInstance?.onGemTickFinal);
    public static void PlayGemTickBonus() => PlayUISound(coreInstance?.onGemTickBonus);
    public static void PlayGemTickBonusFinal() => PlayUISound(coreInstance?.onGemTickBonusFinal);

    public static void StopSound(CoreAudioSource? inSrc) => inSrc?.Stop();
    public static void PauseSound(CoreAudioSource? inSrc) => inSrc?.Pause();
    public static void UnPauseSound(CoreAudioSource? inSrc) => inSrc?.Resume();
    public static void MuteSound(CoreAudioSource? inSource, bool inMute) => inSource?.Mute(inMute);

    public static bool IsSoundPlaying(CoreAudioSource? inSrc, bool includeLooping) =>
        inSrc != null && inSrc.IsPlaying && (includeLooping || !inSrc.Loop);

    // ---------------------------------------------------------------- loading fade and focus

    private void OnLoadingStart()
    {
        AudioListener.volume = 0f;
        _sceneTransitionCur = 0f;
    }

    private void OnLoadingFinish()
    {
        ReloadSavedVolumes();
        _sceneTransitionCur = sceneTransitionTime;
    }

    public override void MUpdate()
    {
        CoreAudioListener.UpdateListenerTransform(_listener != null ? _listener.transform : null);
        if (_sceneTransitionCur > 0f)
        {
            _sceneTransitionCur = MathF.Max(_sceneTransitionCur - Time.deltaTime, 0f);
            AudioListener.volume = sceneTransitionCurve.Evaluate(1f - _sceneTransitionCur / sceneTransitionTime);
        }
    }

    protected override void OnApplicationFocus(bool hasFocus) => AudioListener.volume = hasFocus ? 1f : 0f;

    // ---------------------------------------------------------------- mixers by name

    /// <summary>The asset path of a mixer name: the two global mixers live under "AaaGlobal".</summary>
    public static string MixerPath(string inMixerName) => inMixerName switch
    {
        "UISounds" => UIMixerPath,
        "Master" => MasterMixerPath,
        _ => MixerRoot + inMixerName,
    };

    /// <summary>A routine that finds a mixer and one of its groups by name; both callbacks get none when it does not load.</summary>
    public static IEnumerator GetMixer(string inMixerName, string inMixerGroupName, Object? inParentObject,
        Action<AudioMixer?>? AudioMixerCallback, Action<AudioMixerGroup?>? AudioMixerGroupCallback)
    {
        var path = MixerPath(inMixerName ?? "");
        while (CoreManagerBase<CoreObjectCacheManager>.coreInstance == null) yield return null;
        AudioMixer? mixer = null;
        var owner = coreInstance;
        if (owner != null && IsSafeMixerPath(path))
            yield return CoreManagerBase<CoreObjectCacheManager>.coreInstance.GetCachedObject<AudioMixer>(path, owner.gameObject,
                BundleLoadType.LoadAsset, BundleQueue.Default, m => mixer = m, AssetQualityLevel.None, null, false);
        var group = string.IsNullOrEmpty(inMixerGroupName) ? null : FindExactGroup(mixer, inMixerGroupName);
        AudioMixerGroupCallback?.Invoke(group);
        AudioMixerCallback?.Invoke(mixer);
    }

    /// <summary>Whether the asset cache still holds the mixer for the audio manager (as <see cref="GetMixer"/> left it).</summary>
    internal static bool StillCached(AudioMixer? inMixer)
    {
        var owner = coreInstance;
        var cache = CoreManagerBase<CoreObjectCacheManager>.coreInstance;
        return owner != null && cache != null && cache.Holds(inMixer, owner.gameObject);
    }

    // Names come from content: they stay relative and inside the mixer folder.
    private static bool IsSafeMixerPath(string inPath) => inPath.Length > MixerRoot.Length && IsContentPath(inPath);

    /// <summary>Whether a path from content stays relative and inside the content root (no "..", no root, no
    /// empty or backslash parts); only such paths are asked of the asset cache.</summary>
    public static bool IsContentPath(string? inPath) =>
        !string.IsNullOrEmpty(inPath) && inPath[0] != '/' && !inPath.Contains("..", StringComparison.Ordinal) && !inPath.Contains('\\')
        && !inPath.Contains(':') && !inPath.Contains("//", StringComparison.Ordinal) && !inPath.EndsWith('/');

    public static IEnumerator ResolveMixerSnapshot(string inMixerName, string inSnapshotName, Object? inParent,
        Action<AudioMixerSnapshot?>? AudioMixerSnapshotCallback)
    {
        AudioMixer? mixer = null;
        yield return GetMixer(inMixerName, "", inParent, m => mixer = m, null);
        AudioMixerSnapshotCallback?.Invoke(mixer?.FindSnapshot(inSnapshotName));
    }

    public static void LogWithManager(string inMessage)
    {
#if DEBUG
        coreInstance?.Log(inMessage);
#endif
    }
}
