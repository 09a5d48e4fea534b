namespace Critterfold;

/// <summary>Where the player's runner was touched: head-on, or on its left or right (RIGHT: the contact lies at greater x).</summary>
public enum CollisionDirection
{
    FRONT = 0,
    LEFT = 1,
    RIGHT = 2,
}

/// <summary>How a fall through a track hole ends: into water or into a gap.</summary>
public enum FallDeathType
{
    Water = 0,
    Air = 1,
}

/// <summary>
/// A track object that answers the player's contact. The runner only reports the touch; the object alone
/// decides what it means (damage, a grant, a message, a curve change, an art-set trigger).
/// </summary>
public interface ICollideableObject
{
    void DoCollision(CollisionDirection inCollisionDirection, bool inCanDoDamage, Runner_Player inPlayer);
}
