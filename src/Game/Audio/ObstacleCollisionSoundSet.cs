namespace Critterfold;

/// <summary>Collision and footstep sounds of one obstacle material.</summary>
[Serializable]
public class ObstacleCollisionSoundSet
{
    public CoreAudioSource? _sideHitSound;
    public CoreAudioSource? _frontHitSound;
    public CoreAudioSource? _footstepSound;

    public CoreAudioSource? SideHitSound => _sideHitSound;
    public CoreAudioSource? FrontHitSound => _frontHitSound;
    public CoreAudioSource? FootstepSound => _footstepSound;

    /// <summary>Replaces each set sound with a live copy under the transform.</summary>
    public void LoadSounds(Transform inParent)
    {
        _sideHitSound = FrolixAudioManager.CopyUnder(_sideHitSound, inParent);
        _frontHitSound = FrolixAudioManager.CopyUnder(_frontHitSound, inParent);
        _footstepSound = FrolixAudioManager.CopyUnder(_footstepSound, inParent);
    }
}
