/*
 * Shows each frame whether the player is sliding, as True or False.
 */
namespace Critterfold;

public class UI_PlayerSlidingController : UI_BaseController
{
    protected override void Update()
    {
        if (game?.player is { } player) Show(YesNo(player.Sliding));
    }
}
