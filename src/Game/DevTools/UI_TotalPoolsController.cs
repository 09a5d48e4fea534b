/*
 * Shows the pool manager's pool total each frame; without a manager the last text stays.
 */
using System.Globalization;

namespace Critterfold;

public class UI_TotalPoolsController : UI_BaseController
{
    protected override void Update()
    {
        if (game?.poolManager is { } pools) Show(pools.totalPools.ToString(CultureInfo.CurrentCulture));
    }
}
