using System.Collections;
using Critterfold.Engine.Audio;
using UnityTime = Critterfold.Engine.Time;

namespace Critterfold;

/// <summary>One voice of a sound component: an engine source on a child object and its play state.</summary>
public class AudioSourceClone
{
    private readonly CoreAudioSource _owner;
    public bool _playAsOneShot;
    public AudioSourceState _curState = AudioSourceState.Stopped;
    public OnFinishCallback? _onFinishCallback;
    public AudioSource? _audioSource;
    public float _audioDataLoadTimeOutCur;
    // The clips of the last few plays, newest last: a sound that picks among a few clips plays each again with no routine.
    private readonly List<FetchedClip> _heldClips = new(HeldClipCount);
    private const int HeldClipCount = 8;
    private OnLoadCallback? _play;

    private sealed class FetchedClip(string inPath, string inVariant)
    {
        public readonly string path = inPath, variant = inVariant;
        public AudioClip? clip;
    }

    // The clip each path last fetched, whichever voice fetched it: a new sound on the track (a prop woken from its pool)
    // finds its clip in the cache at once, with no routine and no key built.
    private sealed class HostStatics
    {
        public readonly Dictionary<string, FetchedClip> fetchedByPath = new(StringComparer.Ordinal);
    }

    public AudioSourceClone(CoreAudioSource inOwner, AudioSource inSource)
    {
        _owner = inOwner;
        _audioSource = inSource;
    }

    public bool IsPlaying => _curState == AudioSourceState.Playing;
    public bool IsPaused => _curState == AudioSourceState.Paused;
    public bool CanPlay => _curState == AudioSourceState.Stopped;

    public void SetMixer(AudioMixerGroup? inGroup)
    {
        if (_audioSource == null) { Dbg.LogError("_audioSource is NULL"); return; }
        if (inGroup == null) { Dbg.LogError("AudioMixerGroup is NULL " + _audioSource.name); return; }
        _audioSource.outputAudioMixerGroup = inGroup;
    }

    public void SetParent(Transform inParent)
    {
        if (_audioSource == null) return;
        _audioSource.transform.SetParent(inParent);
        _audioSource.transform.localPosition = Vector3.Zero;
    }

    public void PrepareToPlay(float inDelay, string inClipPath, float inVolume, float inPitch, OnFinishCallback? inOnFinish,
        Vector3 inPosition, bool inLocal, bool inPlayAsOneShot, bool inStreaming)
    {
        _onFinishCallback = inOnFinish;
        if (_audioSource.IsAlive())
        {
            if (inLocal) _audioSource!.transform.localPosition = inPosition;
            else _audioSource!.transform.position = inPosition;
        }
        _playAsOneShot = inPlayAsOneShot;
        _curState = AudioSourceState.PlayPending;
        if (GCR.instance is not { } host) return;
        // The clip of the last play, loaded and still held: played at once, with no routine.
        if (_audioSource.IsAlive() && (HeldClip(inClipPath) ?? FetchedElsewhere(inClipPath)) is { loadState: AudioDataLoadState.Loaded } held)
            ActuallyPlay(held, inDelay, inVolume, inPitch);
        else host.StartCoroutine(LoadAssetCoroutine(inClipPath, inDelay, inVolume, inPitch, inStreaming, _play ??= ActuallyPlay));
    }

    // The clip of the last play, while the cache still holds it for this sound and the path and variant are the same.
    private AudioClip? HeldClip(string inClipPath)
    {
        var cache = CoreManagerBase<CoreObjectCacheManager>.coreInstance;
        if (cache == null || !_owner.IsAlive()) return null;
        for (int i = _heldClips.Count - 1; i >= 0; i--)
        {
            var held = _heldClips[i];
            if (held.path != inClipPath || !ReferenceEquals(held.variant, CoreAudioSource.Variant)) continue;
            return held.clip.IsAlive() && cache.Holds(held.clip, _owner.gameObject) ? held.clip : null;
        }
        return null;
    }

    // The clip another voice fetched for the path and variant, while the cache still has it: this sound joins its
    // holders, as asking the cache would have made it.
    private AudioClip? FetchedElsewhere(string inClipPath)
    {
        var cache = CoreManagerBase<CoreObjectCacheManager>.coreInstance;
        if (cache == null || !_owner.IsAlive() || string.IsNullOrEmpty(inClipPath)) return null;
        if (!HostState.Get<HostStatics>().fetchedByPath.TryGetValue(inClipPath, out var fetched) || !ReferenceEquals(fetched.variant, CoreAudioSource.Variant))
            return null;
        if (!fetched.clip.IsAlive() || !cache.AddHolder(fetched.clip, _owner.gameObject)) return null;
        Hold(fetched);
        return fetched.clip;
    }

    /// <summary>
    /// A clip fetched ahead for the path and variant by a holder of its own (the audio director's preload): a voice's
    /// first play of the path joins its holders, with no routine.
    /// </summary>
    public static void FetchedAhead(string inClipPath, string inVariant, AudioClip? inClip)
    {
        if (string.IsNullOrEmpty(inClipPath) || !inClip.IsAlive()) return;
        HostState.Get<HostStatics>().fetchedByPath[inClipPath] = new FetchedClip(inClipPath, inVariant) { clip = inClip };
    }

    private void Hold(FetchedClip inFetched)
    {
        HostState.Get<HostStatics>().fetchedByPath[inFetched.path] = inFetched;
        for (int i = 0; i < _heldClips.Count; i++)
        {
            if (_heldClips[i].path != inFetched.path || !ReferenceEquals(_heldClips[i].variant, inFetched.variant)) continue;
            _heldClips.RemoveAt(i);
            break;
        }
        if (_heldClips.Count == HeldClipCount) _heldClips.RemoveAt(0);
        _heldClips.Add(inFetched);
    }

    /// <summary>Loads the clip into the asset cache without playing it.</summary>
    public void LoadClip(string inClipPath) =>
        GCR.instance?.StartCoroutine(LoadAssetCoroutine(inClipPath, 0f, 1f, 1f, _owner.clipIsStreaming, null));

    private IEnumerator LoadAssetCoroutine(string inClipPath, float inDelay, float inVolume, float inPitch, bool inStreaming, OnLoadCallback? inDone)
    {
        if (string.IsNullOrEmpty(inClipPath) || !_audioSource.IsAlive())
        {
            inDone?.Invoke(null, inDelay, inVolume, inPitch);
            yield break;
        }
        while (CoreManagerBase<CoreObjectCacheManager>.coreInstance == null) yield return null;
        AudioClip? clip = null;
        if (_owner.IsAlive() && CoreAudioManager.IsContentPath(inClipPath))
        {
            // The clip of the last play, else asked of the cache again.
            clip = HeldClip(inClipPath);
            if (clip == null)
            {
                var fetched = new FetchedClip(inClipPath, CoreAudioSource.Variant);
                yield return CoreManagerBase<CoreObjectCacheManager>.coreInstance.GetCachedObject<AudioClip>(inClipPath + fetched.variant,
                    _owner.gameObject, BundleLoadType.LoadAsset, BundleQueue.Default, c => fetched.clip = c, AssetQualityLevel.None, null, inStreaming);
                clip = fetched.clip;
                if (clip != null) Hold(fetched);
            }
        }
        if (clip == null)
        {
            if (_owner.IsAlive()) Dbg.LogError("CoreAudioSource AudioClip not set for " + _owner.name + " path [" + inClipPath + "]");
            inDone?.Invoke(null, inDelay, inVolume, inPitch);
            yield break;
        }
        if (clip.loadState != AudioDataLoadState.Loaded)
        {
            if (!clip.LoadAudioData())
            {
                Dbg.LogError("Failed to load audio data for audioClip \"" + clip.name + "\".");
                inDone?.Invoke(null, inDelay, inVolume, inPitch);
                yield break;
            }
            _audioDataLoadTimeOutCur = 0f;
            while (clip.loadState != AudioDataLoadState.Loaded)
            {
                yield return null;
                _audioDataLoadTimeOutCur += UnityTime.deltaTime;
                if (clip.loadState == AudioDataLoadState.Loaded) break;
                if (_audioDataLoadTimeOutCur >= CoreAudioSource.AudioDataLoadTimeOut)
                {
                    Dbg.LogError("CoreAudioSource \"" + (_owner.IsAlive() ? _owner.name : "") + "\" timed out trying to load data for clip \"" + clip.name + "\".");
                    inDone?.Invoke(null, inDelay, inVolume, inPitch);
                    yield break;
                }
            }
        }
        inDone?.Invoke(clip, inDelay, inVolume, inPitch);
    }

    private void ActuallyPlay(AudioClip? inClip, float inDelay, float inVolume, float inPitch)
    {
        var s = _audioSource;
        if (!s.IsAlive())
        {
            Debug.LogError("AudioSourceClone with a null AudioSource.");
            return;
        }
        if (_curState != AudioSourceState.PlayPending && !_playAsOneShot) return;
        _curState = AudioSourceState.Playing;
        s!.volume = inVolume;
        s.pitch = inPitch;
        if (inClip == null) return;
        if (!_playAsOneShot) s.clip = inClip;
        if (inDelay > 0f)
        {
            if (!_playAsOneShot) s.PlayDelayed(inDelay);
            else GCR.instance?.StartCoroutine(OneShotAfter(s, inClip, inDelay));
        }
        else if (_playAsOneShot) s.PlayOneShot(inClip);
        else s.Play();
    }

    private static IEnumerator OneShotAfter(AudioSource inSource, AudioClip inClip, float inDelay)
    {
        yield return new WaitForSeconds(inDelay);
        if (inSource.IsAlive()) inSource.PlayOneShot(inClip);
    }

    public void InternalUpdate()
    {
        if (_curState == AudioSourceState.Playing && (!_audioSource.IsAlive() || !_audioSource!.isPlaying))
        {
            _curState = AudioSourceState.Stopped;
            CallOnFinish();
        }
    }

    private void CallOnFinish()
    {
        var callback = _onFinishCallback;
        _onFinishCallback = null;
        if (_audioSource.IsAlive())
        {
            _audioSource!.clip = null;
            _audioSource.outputAudioMixerGroup = null;
        }
        callback?.Invoke();
    }

    public void Pause()
    {
        if (_audioSource.IsAlive()) _audioSource!.Pause();
        _curState = AudioSourceState.Paused;
    }

    public void Resume()
    {
        if (_curState != AudioSourceState.Paused) return;
        if (_audioSource.IsAlive()) _audioSource!.UnPause();
        _curState = AudioSourceState.Playing;
    }

    public void Stop()
    {
        if (_audioSource.IsAlive()) _audioSource!.Stop();
        _curState = AudioSourceState.Stopped;
        CallOnFinish();
    }

    public void Mute(bool inMute)
    {
        if (_audioSource.IsAlive()) _audioSource!.mute = inMute;
    }
}
