// Its own namespace: the class keeps its authored name without hiding the engine's animation event type
// everywhere else in the game.
namespace Critterfold.Effects;

/// <summary>A breakable prop's legacy animation: stands in its first pose until told to play "Break" and show its particles.</summary>
public class AnimationEvent : Behaviour
{
    public Animation? anim;
    public bool playBreakAnim = true;
    public GameObject? obj;
    public GameObject? particles;

    protected override void OnEnable()
    {
        if (!anim.IsAlive() && obj.IsAlive()) anim = obj!.GetComponent<Animation>();
        LegacyAnimationPoses.ToFirstFrame(anim);
    }

    public void PlayAnim()
    {
        if (playBreakAnim && anim.IsAlive()) anim!.Play("Break");
        if (particles.IsAlive()) particles!.SetActive(true);
    }

    public void Reset()
    {
        if (particles.IsAlive()) particles!.SetActive(false);
    }

    public void HitGround() { }
}
