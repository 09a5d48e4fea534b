/*
 * Fetches the platform manager on first need and prints its FPS text each frame.
 */
namespace Critterfold;

public class UI_FPSController : UI_BaseController
{
    protected override void Update()
    {
        platformManger ??= PlatformManager.instance as PlatformManager;
        if (platformManger != null && text != null) Show(platformManger.FPSCurrentString);
    }
}
