namespace Critterfold.Engine;

/// <summary>The drawable area in pixels. The desktop host keeps it in step with the window; headless it is 1280 x 720.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;
    public static float dpi { get; private set; } = 96f;

    internal static void SetSize(int w, int h, float dotsPerInch = 96f)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        dpi = dotsPerInch;
    }
}
