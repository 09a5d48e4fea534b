namespace Critterfold;

/// <summary>
/// Something the player must jump, slide or steer around. The runner decides what a hit does to the player;
/// the obstacle decides what happens to itself and to the track.
/// </summary>
public class FrolixTagObject_Obstacle : FrolixTagObject, ICollideableObject
{
    public bool _indestructible;
    public bool _fatalFrontCollision = true;
    public Collider? _collider;
    /// <summary>A fatal head-on hit ends as a splat against the camera.</summary>
    public bool _cameraSplat;
    public bool _countJumpOver = true;
    public bool _countSlideUnder = true;
    /// <summary>The template root a child obstacle stands for; the obstacle itself when left empty.</summary>
    public FrolixTagObject? _rootObject;

    public bool CountJumpOver => _countJumpOver;
    public bool CountSlideUnder => _countSlideUnder;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!_fatalFrontCollision && _collider.IsAlive()) _collider!.enabled = true;
        if (!_rootObject.IsAlive()) _rootObject = this;
    }

    public void DoCollision(CollisionDirection inCollisionDirection, bool inCanDoDamage, Runner_Player inPlayer)
    {
        if (!inCanDoDamage) return;
        // A hit that does not end the run must not hit twice.
        if (!_fatalFrontCollision && _collider.IsAlive()) _collider!.enabled = false;

        var game = FrolixGameManager.instance;
        bool armor = game?.powerUps.IsAlive() == true && game.powerUps!.VerifyPowerup(PowerupType.ARMOR);
        bool vehicle = inPlayer.Vehicle.IsAlive();
        inPlayer.PlayerHit(inCollisionDirection, _fatalFrontCollision, _cameraSplat, MaterialType);

        var root = _rootObject.IsAlive() ? _rootObject! : this;
        if (inCollisionDirection != CollisionDirection.FRONT)
        {
            game?.SetCollisionObject(root);
            return;
        }

        bool tutorialDone = UserInfoManager.instance?.GameplayTutorialCompleted ?? true;
        // The shield cooldown is read after the hit: a hit the runner absorbed has set it already.
        bool absorbed = armor || vehicle || inPlayer.ShieldCooldownTimer > 0f || !tutorialDone;
        if (!absorbed) game?.SetCollisionObject(root);
        else if (_indestructible || !tutorialDone) game?.levelGenerator?.ResetToStartOfSpawnList(root);
        else game?.DespawnObject(root);
    }
}
