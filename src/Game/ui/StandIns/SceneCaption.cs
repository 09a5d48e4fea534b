// Temporary: a plain line of screen text naming what a built-in scene is doing, until the UI issues
// bring the real screens.
namespace Critterfold;

public class SceneCaption : Behaviour, IScreenOverlay
{
    public string text = "";
    public float size = 30f;
    /// <summary>The text's centre as a fraction of the screen, from the bottom left.</summary>
    public Vector2 centre = new(0.5f, 0.5f);
    public Color color = Color.white;
    /// <summary>Drawn round the text when set.</summary>
    public Color? outline = new Color(0.18f, 0.16f, 0.31f, 1f);

    public int overlayOrder => 10;

    public static SceneCaption Create(string inText, float inHeight)
    {
        var caption = new GameObject("Caption").AddComponent<SceneCaption>();
        caption.text = inText;
        caption.centre = new Vector2(0.5f, inHeight);
        return caption;
    }

    protected override void OnEnable() => ScreenGraphics.AddOverlay(this);
    protected override void OnDisable() => ScreenGraphics.RemoveOverlay(this);

    public void OnScreenDraw()
    {
        // A full-screen overlay covers the scene, and its caption with it.
        if (UI_Reset.instance is { IsShown: true } || UI_ProgressScreen.instance is { IsVisible: true }) return;
        var extent = ScreenGraphics.MeasureText(text, size);
        var topLeft = new Vector2(centre.X * Screen.width - extent.X * 0.5f, centre.Y * Screen.height + extent.Y * 0.5f);
        if (outline is Color o)
        {
            float w = MathF.Max(1f, size / 18f);
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) ScreenGraphics.DrawText(text, topLeft + new Vector2(dx * w, dy * w), size, o);
        }
        ScreenGraphics.DrawText(text, topLeft, size, color);
    }
}
