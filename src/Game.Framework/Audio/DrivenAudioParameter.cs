using Critterfold.Engine.Audio;

namespace Critterfold;

/// <summary>One exposed parameter of a group's mixer, set from 0..1 through a curve onto its range.</summary>
[Serializable]
public class DrivenAudioParameter
{
    public AudioMixerGroup? targetMixerGroup;
    public string audioPropertyThatWillBeDriven = "pitch";
    public float minForAudioProperty = 0f;
    public float maxForAudioProperty = 1f;
    public AnimationCurve adjustmentCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    public void UpdateValue(float inDriverT)
    {
        if (targetMixerGroup == null) return;
        targetMixerGroup.audioMixer.SetFloat(audioPropertyThatWillBeDriven,
            minForAudioProperty + adjustmentCurve.Evaluate(inDriverT) * (maxForAudioProperty - minForAudioProperty));
    }
}
