using Critterfold.Engine.Physics;

namespace Critterfold;

/// <summary>On a trigger volume: whatever enters stops one sound and starts another that is not already playing.</summary>
[ManagedBehaviourManager("CoreAudioManager")]
public class CoreAudioTrigger : ManagedBehaviour, ITriggerEnterHandler
{
    public CoreAudioSource? audioSource;
    public CoreAudioSource? sourceToStop;

    public void OnTriggerEnter(Collider other)
    {
        if (sourceToStop != null) sourceToStop.Stop();
        if (audioSource != null && !audioSource.IsPlaying) audioSource.Play(0f, "", "", "", 1f, null);
    }
}
