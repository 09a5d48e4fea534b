/*
 * Parks the companion under this object at start and again on each game reset, then lets it go a
 * fixed delay after the intro message. The base class routes both messages here, while animation
 * events trigger the mesh's sequences.
 */
using Critterfold.Engine.Animation;
using Animation = Critterfold.Engine.Animation.Animation;

namespace Critterfold;

/// <summary>Holds the companion at double size in the menu and releases it into the run 4 s after the intro starts.</summary>
public class IntroLulo : MenuIntro
{
    public const float ReleaseDelay = 4f;
    public const float HoldScale = 2f;

    public PimboFollower? _lulo;

    protected override void Start()
    {
        // Subscribes to the intro and reset messages; without it neither handler would run.
        base.Start();
        Hold();
    }

    private void Hold()
    {
        if (!_lulo.IsAlive()) return;
        var t = _lulo!.transform;
        // Local rotation is left untouched here, so the companion turns with this object.
        t.SetParent(transform, false);
        t.localScale = Vector3.One * HoldScale;
        t.localPosition = Vector3.Zero;
        _lulo.SetIsFollowing(false);
    }

    protected override void OnResetGame(Message inMessage) => Hold();

    protected override void OnIntroStarted(Message inMessage)
    {
        this.DoAfterWait(ReleaseDelay, Release);
        if (_introAnimation.IsAlive()) _introAnimation!.Play();
    }

    private void Release()
    {
        // The wait may outlast this object, so check before touching its transform.
        if (!this.IsAlive()) return;
        if (_lulo.IsAlive())
        {
            _lulo!.transform.SetParent(null, true);
            // With no parent left, this clears the world rotation kept by the unparenting.
            _lulo.transform.localRotation = Quaternion.Identity;
            _lulo.OnIntroEnded();
        }
        LegacyAnimationPoses.ToFirstFrame(_introAnimation);
    }

    [AnimationEventHandler] public void PlayIntroSequenceA() => (_lulo.IsAlive() ? _lulo!.RunnerMesh : null)?.SetTriggerIntroSequenceA();
    [AnimationEventHandler] public void PlayIntroSequenceB() => (_lulo.IsAlive() ? _lulo!.RunnerMesh : null)?.SetTriggerIntroSequenceB();
}
