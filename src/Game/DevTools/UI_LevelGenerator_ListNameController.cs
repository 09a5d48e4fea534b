/*
 * Shows the current difficulty list's name each frame; without a list the last text stays.
 */
namespace Critterfold;

public class UI_LevelGenerator_ListNameController : UI_BaseController
{
    protected override void Update()
    {
        if (game?.levelGenerator?.CurrentDifficultyList is { } list) Show(list.name);
    }
}
