namespace Critterfold.Engine;

/// <summary>The drawable area in pixels. The desktop host keeps it in step with the window; headless it is 1280 x 720.</summary>
public static class Screen
{
    public static int width => RenderState.Current.screenWidth;
    public static int height => RenderState.Current.screenHeight;
    public static float dpi => RenderState.Current.screenDpi;

    internal static void SetSize(int w, int h, float dotsPerInch = 96f)
    {
        var s = RenderState.Current;
        s.screenWidth = Math.Max(1, w);
        s.screenHeight = Math.Max(1, h);
        s.screenDpi = dotsPerInch;
    }
}
