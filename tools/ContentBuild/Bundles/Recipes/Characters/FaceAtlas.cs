/*
 * Paints two 256 by 384 textures, one of eyes and one of mouths, with the same grid of expressions
 * in both. Eyes and Mouths each hand their own painter to Draw, which walks the FaceCell values,
 * works out the centre of each cell and lets the painter draw around that point. BonePosition does
 * the matching sum for animation, turning the same enum value into the offset that brings the cell
 * into view. Draw and BonePosition must agree on the grid, or a face would show the wrong
 * expression.
 */
using Critterfold.Engine;
using SkiaSharp;

namespace Critterfold.ContentBuild.Bundles.Recipes.Characters;

/// <summary>The face expressions, by the cell a face bone selects (column 0|1, row from the bottom 0..2).</summary>
public enum FaceCell
{
    /// <summary>
    /// The number is the place in the grid: value % 2 is the column and value / 2 the row from the
    /// bottom. Crossed = 5 gives column 1, row 2, so BonePosition returns (0.5, 0.667).
    /// </summary>
    Open = 0,
    Blink = 1,
    Happy = 2,
    Surprised = 3,
    Dizzy = 4,
    Crossed = 5,
}

/// <summary>
/// Draws the eye and mouth atlases: a grid two cells wide and three high, one expression per cell, on a
/// clear background so the face quads show the head behind them.
/// </summary>
public static class FaceAtlas
{
    /// <summary>
    /// Pixels along one side of a cell. The painters use fixed pixel offsets that suit 128, so a
    /// new size needs new offsets too.
    /// </summary>
    public const int Cell = 128;
    public const int Columns = 2;
    public const int Rows = 3;

    private static readonly SKColor Ink = new(0x2E, 0x2A, 0x4F);
    private static readonly SKColor Tongue = new(0xFF, 0x6F, 0x91);

    /// <summary>The face bone's local position that shows a cell.</summary>
    public static System.Numerics.Vector2 BonePosition(FaceCell cell) => new((int)cell % 2 * 0.5f, (int)cell / 2 / 3f);

    public static Texture2D Eyes() => Draw("EyeAtlas", DrawEyes);

    public static Texture2D Mouths() => Draw("MouthAtlas", DrawMouth);

    private static Texture2D Draw(string name, Action<SKCanvas, FaceCell, float, float> drawCell) =>
        SkiaArt.Draw(name, Cell * Columns, Cell * Rows, canvas =>
        {
            // Walks the enum itself, so a new value is drawn without a change here, but a value
            // above 5 would need more Rows and a new divisor in BonePosition.
            foreach (var cell in Enum.GetValues<FaceCell>())
            {
                // Row 0 of the texture is its bottom row, the image's last.
                int column = (int)cell % 2, row = Rows - 1 - (int)cell / 2;
                // Passes the cell's centre. Open (0) lands in image row 2 at (64, 320), Crossed
                // (5) in image row 0 at (192, 64).
                drawCell(canvas, cell, column * Cell + Cell / 2f, row * Cell + Cell / 2f);
            }
        });

    private static SKPaint Fill(SKColor c) => SkiaArt.Fill(c);

    private static SKPaint Stroke(SKColor c, float width) => SkiaArt.Stroke(c, width);

    // Two eyes per cell, side by side.
    private static void DrawEyes(SKCanvas canvas, FaceCell cell, float cx, float cy)
    {
        // Each eye sits 28 pixels from the cell's centre. The widest, Surprised, reaches 28 + 24 =
        // 52, inside the 64 pixels to the cell's edge, so nothing spills into a neighbour.
        foreach (var dx in new[] { -28f, 28f })
        {
            float x = cx + dx, y = cy;
            using var ink = Fill(Ink);
            using var white = Fill(SKColors.White);
            using var line = Stroke(Ink, 9f);
            switch (cell)
            {
                case FaceCell.Open:
                    canvas.DrawOval(x, y, 20, 26, white);
                    // The pupil goes over the white and the glint over the pupil, so the order of
                    // these three calls matters.
                    canvas.DrawOval(x, y + 3, 13, 18, ink);
                    canvas.DrawCircle(x + 5, y - 7, 5, white);
                    break;
                case FaceCell.Blink:
                    canvas.DrawLine(x - 16, y + 4, x + 16, y + 4, line);
                    break;
                case FaceCell.Happy:
                    using (var arc = new SKPath())
                    {
                        arc.MoveTo(x - 17, y + 8);
                        // Image y grows downward, so a control point above the ends bends the line
                        // into an arch. The curve peaks at y - 5, halfway to the control point.
                        arc.QuadTo(x, y - 18, x + 17, y + 8);
                        canvas.DrawPath(arc, line);
                    }
                    break;
                case FaceCell.Surprised:
                    canvas.DrawOval(x, y, 24, 30, white);
                    canvas.DrawCircle(x, y, 8, ink);
                    break;
                case FaceCell.Dizzy:
                    using (var spiral = new SKPath())
                    {
                        spiral.MoveTo(x, y);
                        // Forty short steps of 0.45 radians make nearly three turns, with the
                        // radius growing to 20.
                        for (int i = 1; i <= 40; i++)
                        {
                            float a = i * 0.45f, r = i * 0.5f;
                            spiral.LineTo(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r);
                        }
                        // The turns lie about 7 pixels apart, so the usual 9 pixel line would run
                        // them together into a blot.
                        using var thin = Stroke(Ink, 5f);
                        canvas.DrawPath(spiral, thin);
                    }
                    break;
                case FaceCell.Crossed:
                    canvas.DrawLine(x - 14, y - 14, x + 14, y + 14, line);
                    canvas.DrawLine(x - 14, y + 14, x + 14, y - 14, line);
                    break;
            }
        }
    }

    private static void DrawMouth(SKCanvas canvas, FaceCell cell, float cx, float cy)
    {
        using var ink = Fill(Ink);
        using var tongue = Fill(Tongue);
        using var line = Stroke(Ink, 8f);
        switch (cell)
        {
            case FaceCell.Open:
                using (var smile = new SKPath())
                {
                    smile.MoveTo(cx - 24, cy - 10);
                    // The control point lies below the ends, which makes a smile; its lowest point
                    // is cy + 6.
                    smile.QuadTo(cx, cy + 22, cx + 24, cy - 10);
                    canvas.DrawPath(smile, line);
                }
                break;
            case FaceCell.Blink:
                canvas.DrawLine(cx - 16, cy, cx + 16, cy, line);
                break;
            case FaceCell.Happy:
                using (var grin = new SKPath())
                {
                    grin.MoveTo(cx - 30, cy - 12);
                    grin.QuadTo(cx, cy + 40, cx + 30, cy - 12);
                    // Closing the path draws the straight upper lip, and the shape is filled
                    // rather than stroked.
                    grin.Close();
                    canvas.DrawPath(grin, ink);
                    canvas.DrawOval(cx, cy + 10, 12, 7, tongue);
                }
                break;
            case FaceCell.Surprised:
                canvas.DrawOval(cx, cy, 13, 17, ink);
                break;
            case FaceCell.Dizzy:
                using (var wave = new SKPath())
                {
                    wave.MoveTo(cx - 26, cy);
                    wave.CubicTo(cx - 14, cy - 14, cx - 6, cy + 14, cx, cy);
                    // The second curve leaves the middle in the direction the first arrives, so
                    // the two join without a kink.
                    wave.CubicTo(cx + 6, cy - 14, cx + 14, cy + 14, cx + 26, cy);
                    canvas.DrawPath(wave, line);
                }
                break;
            case FaceCell.Crossed:
                canvas.DrawOval(cx, cy + 4, 18, 12, ink);
                canvas.DrawOval(cx, cy + 9, 10, 6, tongue);
                break;
        }
    }
}
