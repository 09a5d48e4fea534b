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

/// <summary>Distance fog and ambient light; its start values are the look of a new scene.</summary>
internal sealed class SceneLook
{
    public bool fog;
    public FogMode fogMode = FogMode.Linear;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    public float fogDensity = 0.01f;
    public Color ambientLight = new(0.212f, 0.227f, 0.259f, 1f);
    public float ambientIntensity = 1f;

    private static readonly SceneLook Start = new();

    public void Reset()
    {
        fog = Start.fog;
        fogMode = Start.fogMode;
        fogColor = Start.fogColor;
        fogStartDistance = Start.fogStartDistance;
        fogEndDistance = Start.fogEndDistance;
        fogDensity = Start.fogDensity;
        ambientLight = Start.ambientLight;
        ambientIntensity = Start.ambientIntensity;
    }
}
