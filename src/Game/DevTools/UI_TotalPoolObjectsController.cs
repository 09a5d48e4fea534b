/*
 * Shows the pool manager's object total each frame; without a manager the last text stays.
 */
using System.Globalization;

namespace Critterfold;

public class UI_TotalPoolObjectsController : UI_BaseController
{
    protected override void Update()
    {
        if (game?.poolManager is { } pools) Show(pools.totalObjects.ToString(CultureInfo.CurrentCulture));
    }
}
