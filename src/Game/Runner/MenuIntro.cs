using Animation = Critterfold.Engine.Animation.Animation;

namespace Critterfold;

/// <summary>A menu intro object: plays its own authored animation, started by the run's intro and reset with the game.</summary>
public abstract class MenuIntro : Behaviour
{
    public Animation? _introAnimation;

    /// <summary>Takes this object's own animation and stops it playing by itself.</summary>
    public void Reset()
    {
        _introAnimation = GetComponent<Animation>();
        if (_introAnimation != null) _introAnimation.playAutomatically = false;
    }

    protected override void Start()
    {
        CoreMessageManager.AddListener(FrolixEventID.OnIntroStarted, OnIntroStarted);
        CoreMessageManager.AddListener(FrolixEventID.ResetGame, OnResetGame);
    }

    protected override void OnDestroy()
    {
        CoreMessageManager.RemoveListener(FrolixEventID.OnIntroStarted, OnIntroStarted);
        CoreMessageManager.RemoveListener(FrolixEventID.ResetGame, OnResetGame);
    }

    protected abstract void OnIntroStarted(Message inMessage);

    protected abstract void OnResetGame(Message inMessage);
}
