// Temporary: the sound component until the voice pool lands; it routes and records plays only.
using Critterfold.Engine.Audio;

namespace Critterfold;

public class CoreAudioSource : Behaviour
{
    public AudioMixerGroup? Mixer { get; set; }
}
