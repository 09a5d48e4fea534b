using Critterfold.Engine.Audio;

namespace Critterfold;

[Serializable]
public class PlaySoundAction
{
    public AudioClip? audioClip;
    public AudioMixerGroup? outputMixerGroup;
    public string audioClipBundledAssetPath = "";
    public string audioMixerName = "";
    public string outputAudioMixerGroupName = "";
}
