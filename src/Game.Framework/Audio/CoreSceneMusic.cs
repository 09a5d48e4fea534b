using Critterfold.Engine.Audio;

namespace Critterfold;

/// <summary>A scene's looping background music: a music source that plays and a transition source that
/// fades the next track in over it and then takes its place. It can play a temporary track and come back
/// to the scene's own.</summary>
[ManagedBehaviourManager("CoreAudioManager")]
public class CoreSceneMusic : ManagedBehaviour
{
    private sealed class HostStatics { public CoreSceneMusic? value; }

    public float _crossFadeTime = 0.5f;
    public AnimationCurve _crossfadeInCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve _crossfadeOutCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public CoreAudioSource? _CoreAudioSource;
    public CoreAudioSource? _transitionSource;
    public bool _wasStopped;
    public string? _originalClip, _originalMixer, _originalMixerGroup;
    public float _crossFadeTimeCur;
    private Action<Message>? _onLoadingFinish;

    private static CoreSceneMusic? Cached { get => HostState.Get<HostStatics>().value; set => HostState.Get<HostStatics>().value = value; }

    // ---------------------------------------------------------------- static operations

    public static CoreSceneMusic? Instance
    {
        get
        {
            var cached = Cached;
            if (cached.IsAlive()) return cached;
            return Cached = Object.FindObjectOfType<CoreSceneMusic>();
        }
    }

    public static bool WeAreGood => Instance is { } m && m._CoreAudioSource.IsAlive();
    public static bool IsPlaying => WeAreGood && Instance!._CoreAudioSource!.IsPlaying;

    public static void Stop()
    {
        if (!WeAreGood) return;
        var m = Instance!;
        m._wasStopped = true;
        m._CoreAudioSource!.Stop();
    }

    public static void Pause()
    {
        if (WeAreGood) Instance!._CoreAudioSource!.Pause();
    }

    public static void Resume()
    {
        if (!WeAreGood) return;
        var m = Instance!;
        m._wasStopped = false;
        m._CoreAudioSource!.Resume();
    }

    public static void Restart()
    {
        if (!WeAreGood) return;
        var m = Instance!;
        m._wasStopped = false;
        m._CoreAudioSource!.Play(0f, "", "", "", 1f, null);
    }

    public static string? CurrentClipPath => WeAreGood ? Instance!._CoreAudioSource!.bundledAssetsAudioClipPath : null;
    public static string? CurrentMixer => WeAreGood ? Instance!._CoreAudioSource!.audioMixerName : null;
    public static string? CurrentMixerGroup => WeAreGood ? Instance!._CoreAudioSource!.outputAudioMixerGroupName : null;

    public static void PlayTemporaryMusic(CoreAudioSource? inCoreAudioSource)
    {
        if (inCoreAudioSource != null)
            PlayTemporaryMusic(inCoreAudioSource.bundledAssetsAudioClipPath, inCoreAudioSource.audioMixerName, inCoreAudioSource.outputAudioMixerGroupName);
    }

    public static void PlayTemporaryMusic(string inMusicPath, string inMixer, string inMixerGroup)
    {
        var m = Cached;
        if (!m.IsAlive()) return;
        if (m!._originalClip == null)
        {
            if (string.IsNullOrEmpty(CurrentClipPath)) m.Remember(inMusicPath, inMixer, inMixerGroup);
            else m.Remember(CurrentClipPath, CurrentMixer, CurrentMixerGroup);
        }
        CoreAudioManager.TransitionMusic(inMusicPath, inMixer, inMixerGroup);
    }

    public static void ResumeOriginalMusic()
    {
        var m = Cached;
        if (!m.IsAlive() || m!._originalClip == null) return;
        CoreAudioManager.TransitionMusic(m._originalClip, m._originalMixer ?? "", m._originalMixerGroup ?? "");
    }

    public static void OverrideSceneMusic(CoreAudioSource? inCoreAudioSource)
    {
        if (inCoreAudioSource != null)
            OverrideSceneMusic(inCoreAudioSource.bundledAssetsAudioClipPath, inCoreAudioSource.audioMixerName, inCoreAudioSource.outputAudioMixerGroupName);
    }

    public static void OverrideSceneMusic(string inAudioClip, string inMixer, string inMixerGroup)
    {
        var m = Instance;
        if (m == null || CurrentClipPath == inAudioClip) return;
        m.Remember(inAudioClip, inMixer, inMixerGroup);
        PlayTemporaryMusic(inAudioClip, inMixer, inMixerGroup);
    }

    private void Remember(string? inClip, string? inMixer, string? inGroup)
    {
        _originalClip = inClip;
        _originalMixer = inMixer;
        _originalMixerGroup = inGroup;
    }

    // ---------------------------------------------------------------- life

    public override void MAwake()
    {
        // The audio manager fades the listener in once the load is over.
        AudioListener.volume = 0f;
        base.MAwake();
    }

    public override void MOnEnable()
    {
        _onLoadingFinish ??= _ => Remember(CurrentClipPath, CurrentMixer, CurrentMixerGroup);
        CoreMessageManager.AddListener(CoreEventID.OnLoadingFinish, _onLoadingFinish);
        if (!_CoreAudioSource.IsAlive()) _CoreAudioSource = FirstActiveChildSource();
        if (_CoreAudioSource == null) return;
        _CoreAudioSource.Loop = true;
        _CoreAudioSource.minTimeBetweenPlays = 0f;
        if (!_transitionSource.IsAlive())
        {
            var copy = Instantiate(_CoreAudioSource.gameObject, transform);
            copy.transform.localPosition = Vector3.Zero;
            _transitionSource = copy.GetComponent<CoreAudioSource>()!;
            _transitionSource.bundledAssetsAudioClipPath = "";
            _transitionSource.minTimeBetweenPlays = 0f;
            _transitionSource.enabled = true;
            var template = _transitionSource.AudioSourceTemplate;
            if (template != null) template.clip = null;
        }
        if (!_wasStopped) _CoreAudioSource.Play(0f, "", "", "", 1f, null);
    }

    private CoreAudioSource? FirstActiveChildSource()
    {
        foreach (var s in GetComponentsInChildren<CoreAudioSource>(false))
            if (s.gameObject != gameObject) return s;
        return null;
    }

    public override void MOnDisable()
    {
        if (_onLoadingFinish != null) CoreMessageManager.RemoveListener(CoreEventID.OnLoadingFinish, _onLoadingFinish);
    }

    public bool Transitioning => _crossFadeTimeCur > 0f;

    public void TransitionTo(string inMusic, string inMixer, string inMixerGroup)
    {
        if (_CoreAudioSource == null || _transitionSource == null || string.IsNullOrEmpty(inMusic)) return;
        var compared = Transitioning ? _transitionSource : _CoreAudioSource;
        if (compared.bundledAssetsAudioClipPath == inMusic) return;
        _transitionSource.bundledAssetsAudioClipPath = inMusic;
        if (!string.IsNullOrEmpty(inMixer) && !string.IsNullOrEmpty(inMixerGroup))
        {
            _transitionSource.audioMixerName = inMixer;
            _transitionSource.outputAudioMixerGroupName = inMixerGroup;
        }
        _transitionSource.Loop = true;
        _transitionSource.Play(0f, "", "", "", 1f, null);
        _wasStopped = false;
        _transitionSource.Volume = 0f;
        _crossFadeTimeCur = _crossFadeTime;
    }

    public override void MUpdate()
    {
        if (_wasStopped && _CoreAudioSource != null && _CoreAudioSource.IsPlaying) _CoreAudioSource.Stop();
        if (_crossFadeTimeCur <= 0f) return;
        _crossFadeTimeCur = MathF.Max(_crossFadeTimeCur - Time.deltaTime, 0f);
        float x = _crossFadeTime > 0f ? 1f - _crossFadeTimeCur / _crossFadeTime : 1f;
        if (_CoreAudioSource != null) _CoreAudioSource.Volume = _crossfadeOutCurve.Evaluate(x);
        if (_transitionSource != null) _transitionSource.Volume = _crossfadeInCurve.Evaluate(x);
        if (_crossFadeTimeCur <= 0f) FinishTransition();
    }

    public void FinishTransition()
    {
        (_CoreAudioSource, _transitionSource) = (_transitionSource, _CoreAudioSource);
        if (_transitionSource == null) return;
        _transitionSource.Stop();
        _transitionSource.bundledAssetsAudioClipPath = "";
    }
}
