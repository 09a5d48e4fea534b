namespace Critterfold;

/// <summary>A box-shaped sound area (a stream along its water); the audio director binds a sound to it.</summary>
public class VolumetricAudioShape : Behaviour
{
    public BoxCollider? box;
}
