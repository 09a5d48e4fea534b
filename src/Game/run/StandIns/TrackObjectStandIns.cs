// Temporary: the contact contract of the track objects until the track objects issue builds them;
// only what the player runner calls and reads.
namespace Critterfold;

public enum CollisionDirection { FRONT = 0, LEFT = 1, RIGHT = 2 }

public interface ICollideableObject
{
    void DoCollision(CollisionDirection inCollisionDirection, bool inCanDoDamage, Runner_Player inPlayer);
}

public class FrolixTagObject_Obstacle : FrolixTagObject, ICollideableObject
{
    public bool _fatalFrontCollision = true;
    public bool _cameraSplat;
    public bool _countJumpOver = true;
    public bool _countSlideUnder = true;

    public bool CountJumpOver => _countJumpOver;
    public bool CountSlideUnder => _countSlideUnder;

    public void DoCollision(CollisionDirection inCollisionDirection, bool inCanDoDamage, Runner_Player inPlayer)
    {
        if (inCanDoDamage) inPlayer.PlayerHit(inCollisionDirection, _fatalFrontCollision, _cameraSplat, MaterialType);
    }
}

public class FrolixTagObject_Water : FrolixTagObject, ICollideableObject
{
    public void DoCollision(CollisionDirection inCollisionDirection, bool inCanDoDamage, Runner_Player inPlayer) => inPlayer.PlayerHitWater();
}
