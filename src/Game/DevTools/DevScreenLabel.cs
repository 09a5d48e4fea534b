namespace Critterfold;

/// <summary>
/// A line of outlined text drawn straight on the screen, for developer scenes that have no window of
/// their own (the track lineup's title). Full-screen overlays cover it.
/// </summary>
public class DevScreenLabel : Behaviour, IScreenOverlay
{
    public string text = "";
    public float size = 40f;
    /// <summary>The text's centre as a fraction of the screen, from the bottom left.</summary>
    public Vector2 centre = new(0.5f, 0.94f);
    public Color color = Color.white;
    public Color outline = OverlayKit.Ink;

    public int overlayOrder => 10;

    public static DevScreenLabel Create(string inText, Vector2 inCentre)
    {
        var label = new GameObject("DevScreenLabel").AddComponent<DevScreenLabel>();
        label.text = inText;
        label.centre = inCentre;
        return label;
    }

    protected override void OnEnable() => ScreenGraphics.AddOverlay(this);
    protected override void OnDisable() => ScreenGraphics.RemoveOverlay(this);

    public void OnScreenDraw()
    {
        if (UI_Reset.instance is { IsShown: true } || UI_ProgressScreen.instance is { IsVisible: true }) return;
        var extent = ScreenGraphics.MeasureText(text, size);
        var topLeft = new Vector2(centre.X * Screen.width - extent.X * 0.5f, centre.Y * Screen.height + extent.Y * 0.5f);
        float w = MathF.Max(1f, size / 18f);
        for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
                if (dx != 0 || dy != 0) ScreenGraphics.DrawText(text, topLeft + new Vector2(dx * w, dy * w), size, outline);
        ScreenGraphics.DrawText(text, topLeft, size, color);
    }
}
