/*
 * Shows the tile mover's speed each frame, rounded to one decimal: 12.34 reads as 12.3.
 */
using System.Globalization;

namespace Critterfold;

public class UI_SpeedController : UI_BaseController
{
    protected override void Update()
    {
        if (game?.tileMover is { } mover) Show(mover.Speed.ToString("F1", CultureInfo.CurrentCulture));
    }
}
