/*
 * An empty update keeps the base from copying the slider value into textInfo.
 */
namespace Critterfold;

public class UI_LevelGenerator_DistancesController : UI_BaseController
{
    protected override void Update() { }
}
