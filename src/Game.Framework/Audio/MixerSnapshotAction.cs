using Critterfold.Engine.Audio;

namespace Critterfold;

[Serializable]
public class MixerSnapshotAction
{
    /// <summary>Only its mixer's name is used.</summary>
    public AudioMixerSnapshot? snapshot;
    public float transitionTime = 0.5f;
    public string snapshotName = "";
}
