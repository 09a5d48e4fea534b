using System.Numerics;

namespace Critterfold.Engine;

/// <summary>
/// One host run's drawing state: the device, the screen, the scene's look, shader globals, the screen
/// and the screen overlays. A new run starts headless, 1280 x 720, with none of these.
/// </summary>
internal sealed class RenderState
{
    public static RenderState Current => World.Current.Get<RenderState>();

    public IGraphicsDevice? device;

    public int screenWidth = 1280, screenHeight = 720;
    public float screenDpi = 96f;

    public readonly SceneLook look = new();

    public readonly Dictionary<int, float> globalFloats = new();
    public readonly Dictionary<int, Vector4> globalVectors = new();
    public readonly Dictionary<int, Texture?> globalTextures = new();
    public int globalMaximumLOD = -1;

    public readonly List<(IScreenOverlay overlay, long seq)> overlays = new();
    public readonly List<(IScreenOverlay overlay, long seq)> overlayDrawList = new();
    public readonly List<Rect> scissors = new();
    public long overlaySeq;
    /// <summary>The device screen drawing reaches, set only while the overlays draw.</summary>
    public IGraphicsDevice? overlayDevice;
}
