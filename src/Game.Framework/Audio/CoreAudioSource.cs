/*
 * Plays one sound on a small set of cloned engine sources, routed to a mixer group that is looked
 * up by name. Initialize runs once as a routine: it takes the routing from the template, waits for
 * the mixer, clones the voices and drops the component's own source. A play passes through
 * PlayNow, which limits the rate, asks DetermineSource for a voice and looks for a group already
 * resolved. If there is none, PrepareClone waits for it; either way PlayOnVoice hands the play to
 * the voice and calls the listeners. Resolved groups are shared between the sounds of a host.
 */
using System.Collections;
using Critterfold.Engine.Audio;
using UnityTime = Critterfold.Engine.Time;

namespace Critterfold;

/// <summary>
/// Decides what DetermineSource does when the next voice in rotation is busy: take that voice
/// anyway, take the one chosen last, or drop the play. One-shot sounds skip the rule.
/// </summary>
public enum KillRule { KillOldest = 0, KillNewest = 1, DontPlay = 2 }

public enum AudioSourceState { PlayPending = 0, Playing = 1, Paused = 2, Stopped = 3 }

public delegate void OnPlay(CoreAudioSource inSource);

public delegate void OnFinishCallback();

public delegate void OnLoadCallback(AudioClip? inClip, float inDelay, float inVolume, float inPitch);

/// <summary>One sound by name: its clip path, mixer and group, played on a small pool of voices (child
/// objects with engine sources cloned from the template).</summary>
[ManagedBehaviourManager("CoreAudioManager")]
public class CoreAudioSource : ManagedBehaviour
{
    public const int MaxInstances = 100;
    public const float AudioDataLoadTimeOut = 10f;

    public bool preloadAudioClip;
    public string audioMixerName = "";
    public string outputAudioMixerGroupName = "";
    public string bundledAssetsAudioClipPath = "";
    public bool clipIsStreaming;
    public float minTimeBetweenPlays = 0.01f;
    public bool _playAsOneShot;
    public int _simultaneousSoundsLimit = 1;
    public KillRule _killRule = KillRule.KillOldest;
    public float _pitchMin = 1f, _pitchMax = 1f;

    public bool _initialized;
    public AudioSource? _audioSourceTemplate;
    public float _lastPlayedTime = -1f;
    /// <summary>
    /// Starts at -1 so that the first step of the rotation, (-1 + 1) % count, gives voice 0.
    /// </summary>
    public int _lastPlayedSourceIndex = -1;
    private readonly List<OnPlay> _onPlayHandlers = new();
    private List<AudioSourceClone>? _sources;

    /// <summary>Measures the time between plays on the unscaled clock: the shared UI component must
    /// still click while the game clock stands still.</summary>
    internal bool useUnscaledClock;

    // ---------------------------------------------------------------- template and voices

    public AudioSource? AudioSourceTemplate
    {
        // The stored source counts only while it is alive. Otherwise each read searches again,
        // first this object and then its children, without storing what it finds.
        get
        {
            if (_audioSourceTemplate.IsAlive()) return _audioSourceTemplate;
            var found = GetComponent<AudioSource>() ?? GetComponentInChildren<AudioSource>();
            if (found == null) Dbg.LogError(name + " needs an AudioSource, either on itself or as a child.");
            return found;
        }
        set => _audioSourceTemplate = value;
    }

    public List<AudioSourceClone> Sources
    {
        // Builds the voices on the first read and returns the same list from then on, so a mere
        // IsPlaying or Stop can be what creates them. Later changes to the limit or the one-shot
        // flag do not change their number.
        get
        {
            if (_sources != null) return _sources;
            _sources = new List<AudioSourceClone>();
            // The field itself is brought into range: 0 becomes 1, 250 becomes 100, and a one-shot
            // sound gets a single voice whatever was set.
            _simultaneousSoundsLimit = _playAsOneShot ? 1 : Math.Clamp(_simultaneousSoundsLimit, 1, MaxInstances);
            var template = AudioSourceTemplate;
            if (template == null) return _sources;
            for (int i = 0; i < _simultaneousSoundsLimit; i++) _sources.Add(CreateClone(template));
            return _sources;
        }
    }

    private AudioSourceClone CreateClone(AudioSource template)
    {
        var go = new GameObject("[AudioSourceClone] " + template.gameObject.name);
        go.transform.SetParent(transform);
        go.transform.localPosition = Vector3.Zero;
        var s = go.AddComponent<AudioSource>();
        s.enabled = true;
        s.mute = template.mute;
        s.bypassEffects = template.bypassEffects;
        s.bypassReverbZones = template.bypassReverbZones;
        s.playOnAwake = template.playOnAwake;
        s.loop = template.loop;
        s.priority = template.priority;
        s.volume = template.volume;
        s.pitch = template.pitch;
        s.panStereo = template.panStereo;
        s.spatialBlend = template.spatialBlend;
        s.reverbZoneMix = template.reverbZoneMix;
        s.dopplerLevel = template.dopplerLevel;
        s.spread = template.spread;
        s.rolloffMode = template.rolloffMode;
        s.minDistance = template.minDistance;
        s.maxDistance = template.maxDistance;
        s.velocityUpdateMode = template.velocityUpdateMode;
        if (template.rolloffMode == AudioRolloffMode.Custom) s.customRolloff = template.customRolloff;
        s.clip = template.clip;
        s.outputAudioMixerGroup = template.outputAudioMixerGroup;
        return new AudioSourceClone(this, s);
    }

    // ---------------------------------------------------------------- properties

    public bool IsPlaying { get { foreach (var v in Sources) if (v.IsPlaying) return true; return false; } }
    public bool IsPaused { get { foreach (var v in Sources) if (v.IsPaused) return true; return false; } }

    /// <summary>
    /// Covers the sources of this object and its children, switched-off ones included: one looping
    /// source makes it true, and a write sets them all.
    /// </summary>
    public bool Loop
    {
        get { foreach (var s in GetComponentsInChildren<AudioSource>(true)) if (s.loop) return true; return false; }
        set { foreach (var s in GetComponentsInChildren<AudioSource>(true)) s.loop = value; }
    }

    public AudioMixerGroup? Mixer
    {
        get => AudioSourceTemplate?.outputAudioMixerGroup;
        set { var t = AudioSourceTemplate; if (t != null) t.outputAudioMixerGroup = value; }
    }

    public float Time
    {
        get => AudioSourceTemplate?.time ?? 0f;
        set { var t = AudioSourceTemplate; if (t != null) t.time = value; }
    }

    /// <summary>
    /// Before the voices exist, a write changes the template and CreateClone copies the value into
    /// each voice. Once Initialize has finished, the template is the first voice's source, so a
    /// write reaches that voice only. Mixer and Time use the same lookup.
    /// </summary>
    public float Volume
    {
        get => AudioSourceTemplate?.volume ?? 0f;
        set { var t = AudioSourceTemplate; if (t != null) t.volume = value; }
    }

    /// <summary>True once the set-up has routed the sound and made its voices.</summary>
    public bool IsSetUp => _initialized && _sources != null;

    public void AddOnPlayListener(OnPlay inHandler) => _onPlayHandlers.Add(inHandler);

    internal bool HasOnPlayListener(OnPlay inHandler) => _onPlayHandlers.Contains(inHandler);

    internal int OnPlayListenerCount => _onPlayHandlers.Count;

    // ---------------------------------------------------------------- managed steps

    // A sound inside a switched-off template (a window waiting to open) cannot run a routine yet: it sets
    // itself up when it is first switched on.
    public override void MStart()
    {
        if (gameObject.activeInHierarchy) StartCoroutine(Initialize());
    }


    public override void MUpdate()
    {
        if (!_initialized && gameObject.activeInHierarchy) StartCoroutine(Initialize());
        var voices = Sources;
        for (int i = 0; i < voices.Count; i++) voices[i].InternalUpdate();
    }

    private IEnumerator Initialize()
    {
        if (_initialized) yield break;
        // Set before the first wait and not at the end, because MUpdate or a play may ask for the
        // set-up again while the mixer is still loading, and it must not run twice.
        _initialized = true;
        var template = AudioSourceTemplate;
        if (template == null) yield break;
        var own = GetComponent<AudioSource>();
        // With a path given, the clip is found by path at play time, so the template's own clip is
        // cleared ahead of the cloning below.
        if (!string.IsNullOrEmpty(bundledAssetsAudioClipPath)) template.clip = null;
        var routed = template.outputAudioMixerGroup;
        // A group set on the template wins over the name fields: its names replace them, and the
        // reference is dropped until GetMixer supplies a group for those names. With no group set,
        // the fields stand.
        if (routed != null)
        {
            outputAudioMixerGroupName = routed.name;
            audioMixerName = routed.audioMixer.name;
            template.outputAudioMixerGroup = null;
        }
        _audioSourceTemplate = own;

        AudioMixer? mixer = null;
        AudioMixerGroup? group = null;
        yield return CoreAudioManager.GetMixer(audioMixerName, outputAudioMixerGroupName, this, m => mixer = m, g => group = g);
        if (mixer == null)
        {
            Dbg.LogError("Mixer is NULL " + audioMixerName + " - " + outputAudioMixerGroupName);
            yield break;
        }
        template.outputAudioMixerGroup = group ?? mixer.outputAudioMixerGroup;
        // The voices are cloned from the routed template before the component's own source goes.
        var voices = Sources;
        if (template.playOnAwake) Play(0f, "", "", "", 1f, null);
        else if (preloadAudioClip && DetermineSource() is { } preload) preload.LoadClip(bundledAssetsAudioClipPath);
        // Only a source on this same object is removed; a template on a child stays. The first
        // voice then takes over as the template, so the properties still have a live source to
        // work on.
        if (own != null) Object.Destroy(own);
        _audioSourceTemplate = voices.Count > 0 ? voices[0]._audioSource : null;
    }

    // ---------------------------------------------------------------- playing

    // Once set up, a play is made at once; the routines stay for the first plays, which wait for the set-up,
    // the mixer group or the clip, so a steady sound starts no routine.
    public void Play(float inDelay, string inClipPath, string inOverrideAudioMixer, string inOverrideAudioMixerGroup,
        float inVolume, OnFinishCallback? inOnFinish)
    {
        if (ReadyToPlay) PlayNow(inDelay, inClipPath, inOverrideAudioMixer, inOverrideAudioMixerGroup, inVolume, inOnFinish, Vector3.Zero, true);
        else StartCoroutine(PlayOnClone(inDelay, inClipPath, inOverrideAudioMixer, inOverrideAudioMixerGroup, inVolume, inOnFinish, Vector3.Zero, true));
    }

    public void PlayAtPosition(Vector3 inPosition, float inDelay)
    {
        if (ReadyToPlay) PlayNow(inDelay, "", "", "", 1f, null, inPosition, false);
        else StartCoroutine(PlayOnClone(inDelay, "", "", "", 1f, null, inPosition, false));
    }

    /// <summary>
    /// True from the start of the set-up, not from its end. A play that arrives while the mixer is
    /// loading therefore goes to PlayNow and, if it has to wait, does so in PrepareClone.
    /// </summary>
    private bool ReadyToPlay => _initialized && CanStartCoroutines;

    private IEnumerator PlayOnClone(float inDelay, string inClipPath, string inMixer, string inGroup, float inVolume,
        OnFinishCallback? inOnFinish, Vector3 inPosition, bool inLocal)
    {
        yield return Initialize();
        PlayNow(inDelay, inClipPath, inMixer, inGroup, inVolume, inOnFinish, inPosition, inLocal);
    }

    private void PlayNow(float inDelay, string inClipPath, string inMixer, string inGroup, float inVolume,
        OnFinishCallback? inOnFinish, Vector3 inPosition, bool inLocal)
    {
        float now = useUnscaledClock ? UnityTime.unscaledTime : UnityTime.time;
        // With 0.01, a play 0.005 s after the last one ends here. The test comes before
        // DetermineSource because that call moves the rotation, and a refused play must not use up
        // a voice.
        if (_lastPlayedTime > 0f && now - _lastPlayedTime < minTimeBetweenPlays) return;
        var voice = DetermineSource();
        if (voice == null) return;
        // Written only once a voice is found, so a play dropped by the kill rule does not hold
        // back the next one.
        _lastPlayedTime = now;

        // An empty argument means the component's own value. The path is read here and passed on,
        // since a listener such as ChooseRandomClip overwrites the field for the following play.
        string clipPath = string.IsNullOrEmpty(inClipPath) ? bundledAssetsAudioClipPath : inClipPath;
        string mixerName = string.IsNullOrEmpty(inMixer) ? audioMixerName : inMixer;
        string groupName = string.IsNullOrEmpty(inGroup) ? outputAudioMixerGroupName : inGroup;
        float pitch = _pitchMin == _pitchMax ? _pitchMin : Random.Range(_pitchMin, _pitchMax);
        if (pitch == 0f) pitch = 0.01f;
        // A sound plays again and again through the same group: resolve it once, again only when the
        // names change or the mixer left the asset cache.
        var resolved = _resolvedGroup;
        // Cheapest first: this sound's own group, then one that another sound resolved, and only
        // then a routine that waits for the manager.
        if (resolved == null || !resolved.Serves(mixerName, groupName)) resolved = ResolvedElsewhere(mixerName, groupName);
        if (resolved != null)
        {
            _resolvedGroup = resolved;
            PlayOnVoice(voice, resolved, inDelay, clipPath, inVolume, pitch, inOnFinish, inPosition, inLocal);
        }
        else StartCoroutine(PrepareClone(voice, new ResolvedGroup(mixerName, groupName), inDelay, clipPath, inVolume, pitch, inOnFinish, inPosition, inLocal));
    }

    /// <summary>The voice a play goes to: the next in rotation, or by the kill rule when it is busy.</summary>
    public AudioSourceClone? DetermineSource()
    {
        var voices = Sources;
        if (voices.Count == 0)
        {
            Dbg.LogError("TODO - FIX! No Sources to play on " + name);
            return null;
        }
        if (_playAsOneShot) return voices[0];
        // With three voices, index 2 is followed by (2 + 1) % 3 = 0. Only this voice is tested for
        // being free, even if another one is idle.
        int next = (_lastPlayedSourceIndex + 1) % voices.Count;
        int chosen;
        // Say voice 1 was chosen last and voice 2 is busy: KillOldest takes 2, KillNewest takes 1
        // again and leaves the index there, and DontPlay gives -1, which is returned as null.
        if (voices[next].CanPlay) chosen = next;
        else chosen = _killRule switch
        {
            KillRule.KillOldest => next,
            KillRule.KillNewest => _lastPlayedSourceIndex,
            _ => -1,
        };
        if (chosen < 0) return null;
        _lastPlayedSourceIndex = chosen;
        return voices[chosen];
    }

    private IEnumerator PrepareClone(AudioSourceClone inVoice, ResolvedGroup inResolved, float inDelay, string inClipPath, float inVolume, float inPitch,
        OnFinishCallback? inOnFinish, Vector3 inPosition, bool inLocal)
    {
        yield return ResolveGroup(inResolved, this);
        // Without a group the play is dropped: the voice is left as it was and no listener is
        // called.
        if (inResolved.group == null) yield break;
        _resolvedGroup = inResolved;
        var shared = HostState.Get<HostStatics>().resolvedGroups;
        // Goes backwards so that RemoveAt does not shift entries still to be checked. Plays that
        // waited for the same names at the same time each arrive here, and the last one replaces
        // the others, leaving one entry per pair of names.
        for (int i = shared.Count - 1; i >= 0; i--)
            if (shared[i].mixerName == inResolved.mixerName && shared[i].groupName == inResolved.groupName) shared.RemoveAt(i);
        shared.Add(inResolved);
        PlayOnVoice(inVoice, inResolved, inDelay, inClipPath, inVolume, inPitch, inOnFinish, inPosition, inLocal);
    }

    private void PlayOnVoice(AudioSourceClone inVoice, ResolvedGroup inResolved, float inDelay, string inClipPath, float inVolume, float inPitch,
        OnFinishCallback? inOnFinish, Vector3 inPosition, bool inLocal)
    {
        inVoice.SetMixer(inResolved.group);
        inVoice.PrepareToPlay(inDelay, inClipPath, inVolume, inPitch, inOnFinish, inPosition, inLocal, _playAsOneShot, clipIsStreaming);
        // Handlers run in the order they were added, after the voice has received its path. Count
        // is read again on each turn, so a handler may add a listener, which is then called in
        // this same pass.
        for (int i = 0; i < _onPlayHandlers.Count; i++) _onPlayHandlers[i](this);
    }

    private ResolvedGroup? _resolvedGroup;

    // Groups resolved by any sound of this host: the mixer is cached for the audio manager, not for the sound, so a
    // sound new to the track (a prop woken from its pool) plays through a group another sound resolved, at once.
    private sealed class HostStatics
    {
        public readonly List<ResolvedGroup> resolvedGroups = new();
    }

    /// <summary>
    /// Entries whose group is dead or whose mixer left the cache are passed over, not removed;
    /// PrepareClone replaces them when their names are resolved again.
    /// </summary>
    private static ResolvedGroup? ResolvedElsewhere(string inMixerName, string inGroupName)
    {
        var shared = HostState.Get<HostStatics>().resolvedGroups;
        for (int i = 0; i < shared.Count; i++)
            if (shared[i].Serves(inMixerName, inGroupName)) return shared[i];
        return null;
    }

    private sealed class ResolvedGroup(string inMixerName, string inGroupName)
    {
        public readonly string mixerName = inMixerName, groupName = inGroupName;
        public AudioMixer? mixer;
        public AudioMixerGroup? group;

        public bool Serves(string inMixerName, string inGroupName) =>
            group.IsAlive() && mixerName == inMixerName && groupName == inGroupName && CoreAudioManager.StillCached(mixer);
    }

    /// <summary>
    /// An iterator cannot have out parameters, so the callbacks write the result into inTo. A mixer
    /// that lacks the named group falls back to its own output group; with no mixer the group stays
    /// null, which PrepareClone takes as the end of the play.
    /// </summary>
    private static IEnumerator ResolveGroup(ResolvedGroup inTo, Object inParent)
    {
        yield return CoreAudioManager.GetMixer(inTo.mixerName, inTo.groupName, inParent, m => inTo.mixer = m, g => inTo.group = g);
        if (inTo.mixer != null && inTo.group == null) inTo.group = inTo.mixer.outputAudioMixerGroup;
    }

    public void Stop()
    {
        // Also ends plays still waiting for the set-up or a mixer group, which would otherwise
        // reach a voice after the stop.
        StopAllCoroutines();
        foreach (var v in Sources) v.Stop();
    }

    public void Pause() { foreach (var v in Sources) v.Pause(); }
    public void Resume() { foreach (var v in Sources) v.Resume(); }
    public void Mute(bool inMute) { foreach (var v in Sources) v.Mute(inMute); }

    /// <summary>The device's audio variant of clip paths ("/HQ" or "/LQ").</summary>
    internal static string Variant => CoreManagerBase<CorePlatformManager>.coreInstance?.CurrentDeviceQualitySettings.AudioQualityPostfix ?? "/HQ";
}
