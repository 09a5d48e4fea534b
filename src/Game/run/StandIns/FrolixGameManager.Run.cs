// Temporary: the run manager's distances and pet spawner that the power-ups, the tractor-beam craft and
// the special pickups read, until the run flow issue builds the real manager.
namespace Critterfold;

public partial class FrolixGameManager
{
    public AISpawner? aiSpawner;

    public float _scoreDistanceMultiplier = 2.5f;
    public int _currentDistance;

    public AISpawner? AISpawner => aiSpawner;
    public AttractorDef? _activeLure;
    public AttractorDef? ActiveLure => _activeLure;
    public int CurrentDistance => _currentDistance;
    public int CurrentScoreDistance => (int)(_scoreDistanceMultiplier * _currentDistance);

    /// <summary>The score distance at which a point z ahead of the player will be passed.</summary>
    public int ConvertZPosToScoreDistance(float inZ) =>
        (int)(_scoreDistanceMultiplier * _currentDistance) + (int)(_scoreDistanceMultiplier * inZ);
}
