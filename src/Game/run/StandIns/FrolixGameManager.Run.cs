// Temporary: the run manager's references and distances that the track mover, the power-ups and the
// special pickups read, until the run flow issue builds the real manager.
namespace Critterfold;

public partial class FrolixGameManager
{
    public FrolixTileMover? tileMover;
    public FrolixPowerUp? powerUps;
    public Runner_Player? player;
    public AISpawner? aiSpawner;
    public SpecialPickupSpawner? _specialPickupSpawner;

    public float _scoreDistanceMultiplier = 2.5f;
    public int _currentDistance;

    public AISpawner? AISpawner => aiSpawner;
    public SpecialPickupSpawner? SpecialPickupSpawner => _specialPickupSpawner;
    public int CurrentDistance => _currentDistance;
    public int CurrentScoreDistance => (int)(_scoreDistanceMultiplier * _currentDistance);

    /// <summary>The score distance at which a point z ahead of the player will be passed.</summary>
    public int ConvertZPosToScoreDistance(float inZ) =>
        (int)(_scoreDistanceMultiplier * _currentDistance) + (int)(_scoreDistanceMultiplier * inZ);
}
