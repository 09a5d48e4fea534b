namespace Critterfold;

/// <summary>
/// The plain sky a scene without a picture of its own shows: a camera that draws nothing but clears the
/// screen to the progress overlay's backdrop colour, behind every other camera. The boot scene and the
/// "Loading" scene have one, so the screen is never left black between the overlays.
/// </summary>
public static class SceneBackdrop
{
    /// <summary>Left standing by the restart's deletion passes, which run while the "Loading" scene shows.</summary>
    public const string ObjectName = "Backdrop (DO NOT DELETE)";

    /// <summary>Below any camera a scene or level brings, so theirs draw over it.</summary>
    public const float Depth = -1000f;

    public static Camera Create()
    {
        var camera = new GameObject(ObjectName).AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = OverlayKit.Sky;
        camera.cullingMask = 0;
        camera.depth = Depth;
        return camera;
    }
}
