namespace Critterfold;

/// <summary>Sets the playback speed of a legacy animation's "Train_Moving" state every physics step.</summary>
public class AnimSpeedControl : Behaviour
{
    public float animSpeed = 1f;
    public Animation? anim;

    protected override void FixedUpdate()
    {
        var state = anim.IsAlive() ? anim!["Train_Moving"] : null;
        if (state != null) state.speed = animSpeed;
    }
}
