/*
 * Starts a set of mixer snapshot transitions, then plays a set of sounds on the audio manager's
 * shared default source. Each snapshot is resolved in its own coroutine, so a transition may begin
 * after the sounds do. Without a host the transitions are skipped, but the sounds are still tried.
 */
namespace Critterfold;

/// <summary>Snapshot transitions and sounds that run together.</summary>
[Serializable]
public class CoreAudioEvent
{
    public PlaySoundAction[] soundsToPlay = Array.Empty<PlaySoundAction>();
    public MixerSnapshotAction[] mixerSnapshots = Array.Empty<MixerSnapshotAction>();

    public void Execute(Object? inParent)
    {
        var host = GCR.instance;
        if (mixerSnapshots != null && host != null)
            foreach (var action in mixerSnapshots)
            {
                if (action == null) continue;
                // An unset snapshot or mixer gives an empty name.
                var mixerName = action.snapshot.IsAlive() && action.snapshot!.audioMixer.IsAlive() ? action.snapshot.audioMixer.name : "";
                float time = action.transitionTime;
                host.StartCoroutine(CoreAudioManager.ResolveMixerSnapshot(mixerName, action.snapshotName, inParent,
                    snapshot => snapshot?.TransitionTo(time)));
            }

        var player = CoreAudioManager.DefaultAudioSource;
        if (soundsToPlay == null || soundsToPlay.Length == 0 || player == null) return;
        foreach (var sound in soundsToPlay)
        {
            if (sound == null || string.IsNullOrEmpty(sound.audioClipBundledAssetPath)) continue;
            // The mixer name counts only together with a group name; without a group both are
            // passed empty.
            bool routed = !string.IsNullOrEmpty(sound.outputAudioMixerGroupName);
            player.Play(0f, sound.audioClipBundledAssetPath, routed ? sound.audioMixerName : "",
                routed ? sound.outputAudioMixerGroupName : "", 1f, null);
        }
    }
}
