namespace Critterfold;

/// <summary>Sets where the world bends next; a transition trigger further on starts the bend.</summary>
public class FrolixTagObject_PathBend : FrolixTagObject, ICollideableObject
{
    public Vector3 bendSettings;

    public Vector3 BendSettings { get => bendSettings; set => bendSettings = value; }

    public void DoCollision(CollisionDirection inCollisionDirection, bool inCanDoDamage, Runner_Player inPlayer)
    {
        if (FrolixGameManager.instance?.levelGenerator?.curveControl is { } curve && curve.IsAlive())
            curve._nextCurvature = new Vector2(bendSettings.X, bendSettings.Y);
        CoreMessageManager.SendMessage(FrolixEventID.OnTunnelEnter, TunnelEnterMessage.Pooled());
        // A tunnel hides the moment: a good time for the full collection the run otherwise avoids.
        GC.Collect();
    }
}

/// <summary>Hands itself to the level generator once per spawn; the generator acts on art-set transitions.</summary>
public class FrolixTagObject_TriggerSender : FrolixTagObject, ICollideableObject
{
    public bool _fired;
    public FrolixData.eEnvironmentType _triggerType;
    public FrolixData.eEnvironmentTriggerScope _triggerScope;

    public bool Fired => _fired;
    public FrolixData.eEnvironmentType TriggerType => _triggerType;
    public FrolixData.eEnvironmentTriggerScope TriggerScope => _triggerScope;

    protected override void OnDisable()
    {
        base.OnDisable();
        _fired = false;
    }

    public virtual void DoCollision(CollisionDirection inCollisionDirection, bool inCanDoDamage, Runner_Player inPlayer)
    {
        if (_fired) return;
        _fired = true;
        FrolixGameManager.instance?.levelGenerator?.AddEnvironmentTrigger(this);
    }
}

/// <summary>Starts the curve change set by the last bend marker and asks for the art-set transition it names.</summary>
public class FrolixTagObject_TriggerTransition : FrolixTagObject_TriggerSender
{
    public int transitionArtSetIndex;
    public List<int> transitionArtSetDLOrderIndexes = new();

    public FrolixTagObject_TriggerTransition()
    {
        _triggerType = FrolixData.eEnvironmentType.ARTSET_TRANSITION;
        _triggerScope = FrolixData.eEnvironmentTriggerScope.FIRSTONEONLY;
    }

    /// <summary>Marks the trigger as fired, so the next contact does nothing.</summary>
    public void SkipNextCollision() => _fired = true;

    public override void DoCollision(CollisionDirection inCollisionDirection, bool inCanDoDamage, Runner_Player inPlayer)
    {
        var game = FrolixGameManager.instance;
        if (!_fired && game != null && game.levelGenerator?.curveControl is { } curve && curve.IsAlive()) curve.TransitionToNextCurve();
        base.DoCollision(inCollisionDirection, inCanDoDamage, inPlayer);
    }
}
