namespace Critterfold;

/// <summary>A floating vehicle on water leaves a wake; it is left behind when the vehicle leaves the water or the run ends.</summary>
public sealed class SwimTrail : Behaviour
{
    public PlayerTrailFX? trails;

    protected override void Awake()
    {
        CoreMessageManager.AddListener<PlayerSwimmingMessage>(OnSwimming);
        CoreMessageManager.AddListener(FrolixEventID.OnPlayerDied, OnStop);
        CoreMessageManager.AddListener(FrolixEventID.ResetGame, OnStop);
    }

    protected override void OnDestroy()
    {
        CoreMessageManager.RemoveListener<PlayerSwimmingMessage>(OnSwimming);
        CoreMessageManager.RemoveListener(FrolixEventID.OnPlayerDied, OnStop);
        CoreMessageManager.RemoveListener(FrolixEventID.ResetGame, OnStop);
    }

    private void OnSwimming(PlayerSwimmingMessage inMessage)
    {
        if (!trails.IsAlive()) return;
        if (inMessage.isSwimming) trails!.DoTrailFX(TrailFXType.Water);
        else trails!.StopTrailFX();
    }

    private void OnStop(Message inMessage)
    {
        if (trails.IsAlive()) trails!.StopTrailFX();
    }
}
