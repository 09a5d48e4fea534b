/*
 * Puts together UI canvases in code, down to the pixels of their sprites. BuildShowcase and
 * BuildStress start from NewCanvas, draw sprites with Rounded and add children through Rect, which
 * places an empty rect, Add, which puts a graphic on it, and Label, which sets up text. These
 * helpers anchor to a single point, and a builder that wants an element to stretch changes the
 * anchors afterwards. The order of adding matters, because later siblings draw over earlier ones.
 */
using System.Numerics;
using Critterfold.Engine;
using Critterfold.Engine.UI;
using Color = Critterfold.Engine.Color;
using Object = Critterfold.Engine.Object;

namespace Critterfold.Bench;

/// <summary>
/// Canvases for the UI benchmarks and the look at the window: a showcase (panel with shadow, sliced
/// frame, filled bars, rich text in two languages, a masked list, a faded group) and a stress canvas
/// of many images and rich-text labels. Sprites are drawn here in code: rounded panels and rings.
/// </summary>
public static partial class UiTestCanvas
{
    private static readonly Color Ink = Hex(0x2E2A4F), Accent = Hex(0xFF7A45), Sky = Hex(0x7CC8FF), Sun = Hex(0xFFC933), Key = Hex(0x7B61FF);

    /// <summary>
    /// Takes red, green and blue from the low 24 bits and ignores the rest. 0xFF7A45 gives 255/255
    /// = 1, 122/255 = 0.478 and 69/255 = 0.271.
    /// </summary>
    public static Color Hex(int rgb, float a = 1f) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    public static Canvas NewCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        // Sizes and positions on these canvases are in units of a 1920 by 1080 screen. At 1280 by
        // 720 the width and height ratios are both 2/3, so everything appears at two thirds of its
        // size.
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920, 1080);
        scaler.matchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>A white rounded rectangle (or ring of <paramref name="ring"/> pixels) with a soft edge, bordered for nine-slicing.</summary>
    public static Sprite Rounded(int size, int radius, int ring = 0)
    {
        // The radius may be at most half the size, or Math.Clamp gets a minimum above its maximum
        // and throws. At exactly half, as with 64 and 32, the shape is a full circle.
        var t = new Texture2D(size, size) { name = ring > 0 ? "ring" : "rounded" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Distance outside the rounded shape, by the nearest corner circle.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                // Signed distance from the pixel's centre to the edge, negative inside. With size
                // 64 and radius 24, pixel (0, 0) lies 33.2 from the corner circle's centre, so d
                // is 9.2 and it is outside.
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - radius;
                // Alpha falls from 1 to 0 over one pixel across the edge: d = -0.5 gives 1, d = 0
                // gives 0.5 and d = 0.5 gives 0.
                float a = Math.Clamp(0.5f - d, 0f, 1f);
                // Clears the inside with the same soft step. With ring 8, d = -8.5 gives 0 and d =
                // -7.5 gives 1. The lowest d is -radius, so a ring must be thinner than the radius
                // to leave a hole.
                if (ring > 0) a *= Math.Clamp(d + ring + 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        }
        t.Apply();
        // The border holds the corner curve plus one pixel. Radius 24 in 64 gives 25 on each side
        // and 14 in the middle to stretch. Radius 32 leaves no middle, and the circles made with
        // it are not drawn as Sliced.
        float b = radius + 1;
        return Sprite.Create(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(b, b, b, b));
    }

    /// <summary>
    /// Both anchors sit on one point, so size is the real size here. Once a caller spreads the
    /// anchors, the same value counts as the difference from the parent's size: zero fills the
    /// parent, -12 leaves 6 units on each side.
    /// </summary>
    private static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2 anchor, Vector2 position)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    private static T Add<T>(Transform parent, string name, Vector2 size, Vector2 anchor, Vector2 position) where T : Graphic =>
        Rect(parent, name, size, anchor, position).gameObject.AddComponent<T>();

    private static RichTextLabel Label(Transform parent, string name, string text, float size, Vector2 box, Vector2 position, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var label = Add<RichTextLabel>(parent, name, box, new Vector2(0.5f, 0.5f), position);
        label.text = text;
        label.fontSize = size;
        label.alignment = align;
        label.color = Ink;
        return label;
    }

    /// <summary>A sky-coloured image over the whole canvas.</summary>
    private static Image SkyBackdrop(Transform root)
    {
        var sky = Add<Image>(root, "Sky", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        sky.rectTransform.anchorMax = Vector2.One;
        sky.color = Sky;
        return sky;
    }

    /// <summary>The showcase canvas for the screenshot.</summary>
    public static Canvas BuildShowcase()
    {
        var canvas = NewCanvas("UI test canvas");
        var root = canvas.transform;
        var panelSprite = Rounded(64, 24);
        var ringSprite = Rounded(64, 24, ring: 8);

        SkyBackdrop(root);

        var shadow = Add<Image>(root, "Shadow", new Vector2(1400, 860), new Vector2(0.5f, 0.5f), new Vector2(10, -14));
        shadow.sprite = panelSprite;
        shadow.type = Image.Type.Sliced;
        shadow.color = Hex(0x2E2A4F, 0.25f);
        var panel = Add<Image>(root, "Panel", new Vector2(1400, 860), new Vector2(0.5f, 0.5f), Vector2.Zero);
        panel.sprite = panelSprite;
        panel.type = Image.Type.Sliced;
        panel.color = Hex(0xFFFFFF, 0.92f);
        var p = panel.transform;

        var frame = Add<Image>(p, "Frame", new Vector2(1320, 160), new Vector2(0.5f, 1f), new Vector2(0, -110));
        frame.sprite = ringSprite;
        frame.type = Image.Type.Sliced;
        frame.color = Accent;
        var title = Label(frame.transform, "Title", "<b>Critterfold</b> <color=#FF7A45>UI</color> test — <i>canvas</i>, <u>sliced</u> & <s>plain</s>", 64, new Vector2(1240, 120), Vector2.Zero, TextAnchor.MiddleCenter);
        title.enableAutoSizing = true;
        title.fontSizeMin = 20;
        title.fontSizeMax = 64;

        Label(p, "English", "<b>Hello, runner!</b> Collect <color=#FF9F1C>suns</color> and <color=#7B61FF>keys</color>.<br><size=70%>Small print: ærø, Łódź, Ğüç, naïve café.</size>",
            44, new Vector2(800, 140), new Vector2(-250, 150));
        var russian = Label(p, "Russian", "<b>Привет, бегун!</b> Собери <color=#FF9F1C>солнца</color> и <color=#7B61FF>ключи</color>.<br><size=70%>Съешь же ещё этих мягких булок.</size>",
            44, new Vector2(800, 140), new Vector2(-250, -10));
        russian.enableWordWrapping = true;
        var gradient = Label(p, "Gradient", "<b>Gradient ёЁ ÆØ</b>", 56, new Vector2(800, 80), new Vector2(-250, -150));
        gradient.enableVertexGradient = true;
        gradient.colorGradient = new VertexGradient(Sun, Accent, Key, Ink);
        gradient.color = Color.white;

        // A progress bar: dark track, sun-coloured fill at 65 %.
        var track = Add<Image>(p, "Bar track", new Vector2(800, 48), new Vector2(0.5f, 0.5f), new Vector2(-250, -270));
        track.sprite = panelSprite;
        track.type = Image.Type.Sliced;
        track.pixelsPerUnitMultiplier = 2f;
        track.color = Hex(0x2E2A4F, 0.8f);
        // Stretched over the track by the anchors below, this is 788 by 36, and 65% of it is about
        // 512 units. The label's 65% is separate text and must be changed along with fillAmount.
        var fill = Add<Image>(track.transform, "Bar fill", new Vector2(-12, -12), new Vector2(0.5f, 0.5f), Vector2.Zero);
        fill.rectTransform.anchorMin = Vector2.Zero;
        fill.rectTransform.anchorMax = Vector2.One;
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0.65f;
        fill.color = Sun;
        Label(track.transform, "Bar label", "<b>65%</b>", 30, new Vector2(200, 48), Vector2.Zero, TextAnchor.MiddleCenter).color = Color.white;

        // Radial fills at three amounts.
        var circle = Rounded(64, 32);
        float[] amounts = { 0.25f, 0.5f, 0.85f };
        for (int i = 0; i < amounts.Length; i++)
        {
            var dial = Add<Image>(p, "Dial " + i, new Vector2(150, 150), new Vector2(0.5f, 0.5f), new Vector2(320 + i * 170, 150));
            dial.sprite = circle;
            dial.type = Image.Type.Filled;
            dial.fillMethod = Image.FillMethod.Radial360;
            // fillOrigin is a plain int whose meaning depends on the fill method, so the value
            // comes from the enum that belongs to Radial360.
            dial.fillOrigin = (int)Image.Origin360.Top;
            dial.fillAmount = amounts[i];
            dial.color = i == 1 ? Accent : Key;
        }

        // A masked list: rows scrolled half out of a clipped viewport, and a faded group.
        var viewport = Rect(p, "Viewport", new Vector2(480, 300), new Vector2(0.5f, 0.5f), new Vector2(420, -150));
        viewport.gameObject.AddComponent<RectMask2D>();
        var back = viewport.gameObject.AddComponent<Image>();
        back.color = Hex(0xDDF3FF);
        for (int i = 0; i < 6; i++)
        {
            // Row centres lie at 20 - 80 * i from the viewport's top edge. Row 0 shows only its
            // lowest 15 units, row 4 is cut in half by the bottom edge at -300, and row 5 is
            // wholly outside.
            var row = Add<Image>(viewport, "Row " + i, new Vector2(440, 70), new Vector2(0.5f, 1f), new Vector2(0, -10 - 80 * i + 30));
            row.sprite = panelSprite;
            row.type = Image.Type.Sliced;
            row.pixelsPerUnitMultiplier = 2f;
            row.color = i % 2 == 0 ? Hex(0x6CC24A) : Hex(0x3BB4E8);
            Label(row.transform, "Row label", "Row " + (i + 1) + (i == 3 ? " <alpha=#80>(half)</alpha>" : ""), 32, new Vector2(400, 60), Vector2.Zero).color = Color.white;
        }
        var faded = Rect(p, "Faded group", new Vector2(480, 60), new Vector2(0.5f, 0.5f), new Vector2(420, -350));
        faded.gameObject.AddComponent<CanvasGroup>().alpha = 0.4f;
        var fadedImage = faded.gameObject.AddComponent<Image>();
        fadedImage.color = Ink;
        Label(faded, "Faded label", "<b>Canvas group 40%</b>", 30, new Vector2(440, 60), Vector2.Zero, TextAnchor.MiddleCenter).color = Color.white;
        return canvas;
    }

    /// <summary>300 images (every kind, one sprite) and 100 rich-text labels under one canvas.</summary>
    public static Canvas BuildStress(int images = 300, int labels = 100)
    {
        var canvas = NewCanvas("UI stress canvas");
        var sprite = Rounded(64, 24);
        var root = canvas.transform;
        for (int i = 0; i < images; i++)
        {
            // Thirty to a line, 62 units apart, from the top left corner: image 31 lies at (102,
            // -102), and 300 images take ten lines.
            var img = Add<Image>(root, "Image " + i, new Vector2(50, 50), new Vector2(0, 1), new Vector2(40 + i % 30 * 62, -40 - i / 30 * 62));
            img.sprite = sprite;
            img.type = (Image.Type)(i % 4);
            img.fillMethod = Image.FillMethod.Radial360;
            img.fillAmount = 0.75f;
            img.color = i % 3 == 0 ? Sun : i % 3 == 1 ? Accent : Key;
        }
        for (int i = 0; i < labels; i++)
        {
            var label = Label(root, "Label " + i, "<b>Score</b> <color=#FF7A45>" + (i * 37) + "</color> Привет", 26,
                new Vector2(360, 40), Vector2.Zero);
            label.rectTransform.anchorMin = label.rectTransform.anchorMax = new Vector2(0, 0);
            label.rectTransform.anchoredPosition = new Vector2(200 + i % 5 * 370, 60 + i / 5 * 20);
        }
        return canvas;
    }
}
