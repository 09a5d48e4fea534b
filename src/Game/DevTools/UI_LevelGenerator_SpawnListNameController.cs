/*
 * Shows the current spawn list's name each frame; without a list the last text stays.
 */
namespace Critterfold;

public class UI_LevelGenerator_SpawnListNameController : UI_BaseController
{
    protected override void Update()
    {
        if (game?.levelGenerator?.CurrentSpawnList is { } list) Show(list.name);
    }
}
