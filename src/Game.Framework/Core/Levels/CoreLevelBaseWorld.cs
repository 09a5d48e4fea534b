/*
 * Adds spawn points and a random range to the level component; its set-up routine ends at once.
 */
using System.Collections;

namespace Critterfold;

/// <summary>A level-scene component with spawn points.</summary>
public class CoreLevelBaseWorld : CoreLevelBase
{
    public List<Transform> spawnPoints = new();
    public Vector2 randomSpawnPointRange;

    public override IEnumerator InitFromManager()
    {
        yield break;
    }
}
