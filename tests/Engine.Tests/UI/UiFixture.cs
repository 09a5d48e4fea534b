/*
 * Builds canvases, rectangles, graphics and sprites for the UI tests, and looks up what the
 * current UI system has drawn. Rect is the base that Add extends with a graphic. The draw list
 * helpers read UISystem.current, so a frame must have run before they are asked.
 */
using Critterfold.Engine.UI;

namespace Critterfold.Tests.UI;

/// <summary>Builds small UI trees for the tests.</summary>
internal static class Ui
{
    public static Canvas RootCanvas(string name, int sortingOrder = 0, float planeDistance = 100f)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.planeDistance = planeDistance;
        return c;
    }

    public static RectTransform Rect(Component parent, string name, Vector2 size, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent.transform, false);
        if (anchorMin is { } a) rt.anchorMin = a;
        if (anchorMax is { } b) rt.anchorMax = b;
        if (pivot is { } p) rt.pivot = p;
        // This is a size delta: with spread anchors it is added to the anchor span, so zero fills
        // that span.
        rt.sizeDelta = size;
        rt.anchoredPosition = Vector2.Zero;
        return rt;
    }

    public static T Add<T>(Component parent, string name, Vector2 size) where T : Graphic =>
        Rect(parent, name, size).gameObject.AddComponent<T>();

    /// <summary>The names of the objects drawn this frame, in order.</summary>
    public static string DrawOrder() =>
        string.Join(" ", UISystem.current.drawList.commands.Select(c => c.graphic.name));

    /// <summary>
    /// Throws unless the graphic has exactly one command, so it can't be used on one that isn't
    /// drawn.
    /// </summary>
    public static UIDrawCommand Command(Graphic g) => UISystem.current.drawList.commands.Single(c => c.graphic == g);

    public static Sprite Sprite(int w, int h, Vector4 border, float ppu = 100f)
    {
        var t = new Texture2D(w, h) { name = "tex" };
        // The Engine prefix is needed because this method's own name hides the type in the
        // expression.
        return Engine.Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), ppu, border);
    }
}
