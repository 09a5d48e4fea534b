/*
 * Draws the sprites that window recipes colour through their images, so one white shape can serve
 * many tints. The constructor renders the whole set: each sprite has a callback that paints on a
 * square canvas, and Sliced or Simple passes it through Draw to SkiaArt and wraps the resulting
 * texture as a Sprite. Coordinates in the callbacks are canvas pixels with y growing downwards.
 * The size and border constants tie a drawing to its slicing, so change them together with the
 * shapes.
 */
using System.Numerics;
using Critterfold.Engine;
using SkiaSharp;
using Color = Critterfold.Engine.Color;

namespace Critterfold.ContentBuild.Bundles.Recipes.Windows;

/// <summary>
/// The window sprites, drawn at 1080p sizes: a rounded panel and its soft shadow (nine-slice), a chunky
/// button with a darker lip (white, tinted by its image), a disc, and simple white icons. One set per
/// window bundle, so each bundle holds its own copies and never needs another to be open.
/// </summary>
internal sealed class UiArt
{
    public static readonly Color Ink = Hex(0x2E2A4F);
    public static readonly Color Accent = Hex(0xFF7A45);
    public static readonly Color Cool = Hex(0x5A6FB0);
    public static readonly Color Key = Hex(0x7B61FF);
    public static readonly Color Sun = Hex(0xFFC933);
    /// <summary>
    /// Slightly see-through at 92 % opacity, so a little of what lies behind a panel shows.
    /// </summary>
    public static readonly Color PanelWhite = new(1f, 1f, 1f, 0.92f);

    /// <summary>
    /// Corners must fit inside the border, and two borders must leave a centre to stretch: here 24
    /// is within 36, and 96 - 2 * 36 leaves 24 px.
    /// </summary>
    public const int PanelSize = 96, PanelRadius = 24, PanelBorder = 36;
    public const int ShadowSize = 160, ShadowBorder = 64;
    public const int ButtonSize = 112, ButtonBorder = 44;

    /// <summary>
    /// Panel, Shadow and Button carry slice borders, so their images need Image.Type.Sliced to keep
    /// the corners unstretched.
    /// </summary>
    public Sprite Panel { get; }
    public Sprite Shadow { get; }
    public Sprite Button { get; }
    public Sprite Disc { get; }
    public Sprite IconInfo { get; }
    public Sprite IconQuestion { get; }
    public Sprite IconKey { get; }
    public Sprite IconClose { get; }
    public Sprite IconStar { get; }
    public Sprite IconGift { get; }
    public Sprite IconCheck { get; }

    public UiArt()
    {
        Panel = Sliced("UiPanel", PanelSize, PanelBorder, c =>
        {
            using var fill = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(0, 0, PanelSize, PanelSize), PanelRadius, PanelRadius, fill);
        });
        Shadow = Sliced("UiPanelShadow", ShadowSize, ShadowBorder, c =>
        {
            using var soft = Fill(new SKColor(0, 0, 0, 110));
            soft.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 12f);
            // The inset leaves room for the blur to fade out inside the texture.
            // WindowKit.PopupFrame pushes the shadow's edges past the panel, so a new inset also
            // changes how much shadow shows.
            float inset = 32f;
            c.DrawRoundRect(new SKRect(inset, inset, ShadowSize - inset, ShadowSize - inset), PanelRadius, PanelRadius, soft);
        });
        Button = Sliced("UiButton", ButtonSize, ButtonBorder, c =>
        {
            // The lip below the face reads as a pressable key; the image's colour tints both.
            using var lip = Fill(new SKColor(185, 185, 185));
            c.DrawRoundRect(new SKRect(4, 12, ButtonSize - 4, ButtonSize - 4), 30, 30, lip);
            using var face = Fill(SKColors.White);
            // Drawn over the lip and ending 10 px higher (98 against 108), which leaves the lip
            // visible along the bottom. Its lower curve starts at 98 - 30 = 68, exactly where the
            // 44 px border begins (112 - 44), so a larger radius or lip needs a larger border.
            c.DrawRoundRect(new SKRect(4, 4, ButtonSize - 4, ButtonSize - 14), 30, 30, face);
            using var shine = Fill(new SKColor(255, 255, 255, 90));
            c.DrawRoundRect(new SKRect(18, 10, ButtonSize - 18, 30), 10, 10, shine);
        });
        Disc = Simple("UiDisc", 96, c =>
        {
            using var fill = Fill(SKColors.White);
            c.DrawCircle(48, 48, 46, fill);
        });
        IconInfo = Simple("UiIconInfo", 96, c =>
        {
            using var fill = Fill(SKColors.White);
            c.DrawCircle(48, 24, 9, fill);
            c.DrawRoundRect(new SKRect(40, 40, 56, 80), 8, 8, fill);
        });
        IconQuestion = Simple("UiIconQuestion", 96, c =>
        {
            using var stroke = Stroke(SKColors.White, 14f);
            using var path = new SKPath();
            // From the left end, 225 degrees clockwise over the top, ending at the lower right
            // near (62, 48); the line then runs back to the centre as the stem.
            path.AddArc(new SKRect(28, 14, 68, 54), 180, 225);
            path.LineTo(48, 62);
            c.DrawPath(path, stroke);
            using var fill = Fill(SKColors.White);
            c.DrawCircle(48, 80, 8, fill);
        });
        IconKey = Simple("UiIconKey", 96, c =>
        {
            using var stroke = Stroke(SKColors.White, 12f);
            c.DrawCircle(30, 48, 16, stroke);
            using var fill = Fill(SKColors.White);
            // The shaft starts at x = 42, within the ring's stroke (40 to 52), so it joins the
            // ring without poking into the hole.
            c.DrawRoundRect(new SKRect(42, 42, 90, 54), 5, 5, fill);
            c.DrawRoundRect(new SKRect(70, 50, 80, 70), 4, 4, fill);
            c.DrawRoundRect(new SKRect(56, 50, 64, 64), 4, 4, fill);
        });
        IconClose = Simple("UiIconClose", 96, c =>
        {
            using var stroke = Stroke(SKColors.White, 14f);
            c.DrawLine(28, 28, 68, 68, stroke);
            c.DrawLine(68, 28, 28, 68, stroke);
        });
        IconStar = Simple("UiIconStar", 96, c =>
        {
            // A plump five-pointed star: round joins keep the points soft.
            using var fill = Fill(SKColors.White);
            fill.StrokeJoin = SKStrokeJoin.Round;
            fill.Style = SKPaintStyle.StrokeAndFill;
            fill.StrokeWidth = 8f;
            using var path = new SKPath();
            for (int i = 0; i < 10; i++)
            {
                // Even steps are the tips, odd steps the notches between them.
                float r = i % 2 == 0 ? 34f : 15f;
                // Starts straight up and turns 36 degrees a step, so i = 0 gives the top tip at
                // (48, 17).
                float a = -MathF.PI / 2f + i * MathF.PI / 5f;
                // The centre sits at y = 51 because the lower tips reach only about 78.5; the star
                // then spans 17 to 78.5, balanced around 48.
                float x = 48f + r * MathF.Cos(a), y = 51f + r * MathF.Sin(a);
                if (i == 0) path.MoveTo(x, y);
                else path.LineTo(x, y);
            }
            path.Close();
            c.DrawPath(path, fill);
        });
        IconGift = Simple("UiIconGift", 96, c =>
        {
            // A parcel with a ribbon and a bow.
            using var fill = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(20, 42, 76, 80), 6, 6, fill);
            c.DrawRoundRect(new SKRect(16, 32, 80, 44), 5, 5, fill);
            using var ribbon = Fill(new SKColor(255, 255, 255, 0));
            // Clear erases what is already drawn, whatever the paint's colour, so the ribbon must
            // follow the box and lid; it becomes transparent gaps that show the background.
            ribbon.BlendMode = SKBlendMode.Clear;
            c.DrawRect(new SKRect(45, 32, 51, 80), ribbon);
            c.DrawRect(new SKRect(16, 44, 80, 47), ribbon);
            using var bow = Stroke(SKColors.White, 7f);
            c.DrawOval(new SKRect(26, 14, 47, 30), bow);
            c.DrawOval(new SKRect(49, 14, 70, 30), bow);
        });
        IconCheck = Simple("UiIconCheck", 96, c =>
        {
            using var stroke = Stroke(SKColors.White, 14f);
            stroke.StrokeCap = SKStrokeCap.Round;
            using var path = new SKPath();
            path.MoveTo(26, 50);
            path.LineTo(42, 66);
            path.LineTo(70, 32);
            c.DrawPath(path, stroke);
        });
    }

    public static Color Hex(int rgb) => TestPropRecipe.Hex(rgb);

    private static Sprite Sliced(string name, int size, int border, Action<SKCanvas> draw) =>
        Sprite.Create(Draw(name, size, draw), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f,
            new Vector4(border, border, border, border));

    private static Sprite Simple(string name, int size, Action<SKCanvas> draw) =>
        Sprite.Create(Draw(name, size, draw), new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f);

    private static Texture2D Draw(string name, int size, Action<SKCanvas> draw) => SkiaArt.Draw(name, size, size, draw);

    /// <summary>
    /// Callbacks alter and dispose the paints they get, so each call has to hand out its own.
    /// </summary>
    private static SKPaint Fill(SKColor c) => SkiaArt.Fill(c);

    private static SKPaint Stroke(SKColor c, float width) => SkiaArt.Stroke(c, width);
}
