using Critterfold.Engine.UI;

namespace Critterfold;

/// <summary>
/// Shared pieces of the overlays the cores make in code before any bundle is loaded: a root canvas,
/// rectangles, labels, and a rounded panel sprite drawn once per host.
/// </summary>
public static class OverlayKit
{
    public static readonly Color Ink = new(0x2E / 255f, 0x2A / 255f, 0x4F / 255f, 1f);
    public static readonly Color Panel = new(1f, 1f, 1f, 0.92f);
    public static readonly Color Accent = new(1f, 0x7A / 255f, 0x45 / 255f, 1f);
    public static readonly Color Sky = new(0x7C / 255f, 0xC8 / 255f, 1f, 1f);

    private const int SpriteSize = 64, Radius = 24;

    private sealed class HostStatics { public Sprite? rounded; }

    /// <summary>A white rounded rectangle, nine-sliced at its corner radius.</summary>
    public static Sprite RoundedSprite
    {
        get
        {
            var art = HostState.Get<HostStatics>();
            if (art.rounded.IsAlive()) return art.rounded!;
            // The restart's clearing passes leave it alone: the overlays showing through a restart, and those
            // made after it, draw with this one cached sprite.
            var texture = new Texture2D(SpriteSize, SpriteSize) { name = "OverlayRounded (DO NOT DELETE)", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
            var pixels = new Color[SpriteSize * SpriteSize];
            for (int y = 0; y < SpriteSize; y++)
                for (int x = 0; x < SpriteSize; x++)
                {
                    // Distance outside the rounded corner's circle, smoothed over one pixel.
                    float cx = Math.Clamp(x + 0.5f, Radius, SpriteSize - Radius), cy = Math.Clamp(y + 0.5f, Radius, SpriteSize - Radius);
                    float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                    pixels[y * SpriteSize + x] = new Color(1f, 1f, 1f, Math.Clamp(Radius - d + 0.5f, 0f, 1f));
                }
            texture.SetPixels(pixels);
            texture.Apply();
            return art.rounded = Sprite.Create(texture, new Rect(0, 0, SpriteSize, SpriteSize), new Vector2(0.5f, 0.5f), 100f,
                new Vector4(Radius, Radius, Radius, Radius));
        }
    }

    /// <summary>A root canvas scaled from 1920×1080 by height, drawn above the window layers at the given order.</summary>
    public static Canvas RootCanvas(GameObject inParent, string inName, int inSortingOrder)
    {
        var go = new GameObject(inName, typeof(RectTransform));
        go.transform.SetParent(inParent.transform, false);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = inSortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = UI_CanvasRoot.ReferenceResolution;
        scaler.matchWidthOrHeight = 1f;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A rectangle stretched between two anchors of its parent, with the given size added.</summary>
    public static RectTransform Rect(string inName, Transform inParent, Vector2 inAnchorMin, Vector2 inAnchorMax, Vector2 inSize, Vector2 inPosition = default)
    {
        var go = new GameObject(inName, typeof(RectTransform));
        go.transform.SetParent(inParent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = inAnchorMin;
        rt.anchorMax = inAnchorMax;
        rt.sizeDelta = inSize;
        rt.anchoredPosition = inPosition;
        return rt;
    }

    public static RectTransform Centred(string inName, Transform inParent, Vector2 inSize, Vector2 inPosition = default) =>
        Rect(inName, inParent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), inSize, inPosition);

    public static RectTransform Stretched(string inName, Transform inParent) => Rect(inName, inParent, Vector2.Zero, Vector2.One, Vector2.Zero);

    public static Image Fill(RectTransform inRect, Color inColor, bool inRounded)
    {
        var image = inRect.gameObject.AddComponent<Image>();
        image.color = inColor;
        if (inRounded)
        {
            image.sprite = RoundedSprite;
            image.type = Image.Type.Sliced;
        }
        return image;
    }

    public static Text Label(RectTransform inRect, int inFontSize, Color inColor, bool inBold)
    {
        var label = inRect.gameObject.AddComponent<Text>();
        label.fontSize = inFontSize;
        label.color = inColor;
        label.alignment = TextAnchor.MiddleCenter;
        if (inBold) label.fontStyle = FontStyles.Bold;
        label.raycastTarget = false;
        return label;
    }
}
