/*
 * Turns a sprite and a rectangle into quads and triangles. Most property setters compare first and
 * queue a rebuild only on a real change; the base class then clears the mesh and calls
 * OnPopulateMesh, which picks one builder by image type. Sliced serves nine-sliced and tiled
 * images, handing tiled cells to Tile, while Filled draws a bar or passes to Radial for a fan. The
 * builders take their texture area from OuterUV and emit white vertices, as the tint is multiplied
 * in outside this class.
 */
namespace Critterfold.Engine.UI;

/// <summary>
/// Shows a sprite (or plain colour without one): stretched, nine-sliced by the sprite's borders,
/// tiled, or partly filled. Borders and tiles keep their pixel size at <see cref="pixelsPerUnit"/>.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    /// <summary>
    /// Right is 1 and Left is 3 here, the reverse of Origin180, so a stored origin number can mean
    /// opposite sides under the two methods.
    /// </summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    // A tiled image is drawn with at most this many tiles; more grow the tiles instead.
    private const int MaxTiles = 4096;

    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Type _type = Type.Simple;
    [SerializeField] private bool _preserveAspect;
    [SerializeField] private bool _fillCenter = true;
    [SerializeField] private FillMethod _fillMethod = FillMethod.Radial360;
    [SerializeField] private float _fillAmount = 1f;
    [SerializeField] private bool _fillClockwise = true;
    [SerializeField] private int _fillOrigin;
    [SerializeField] private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Layout is marked as well as geometry because the preferred size is read from the sprite.
    /// </summary>
    public Sprite? sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } } }
    public Type type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    /// <summary>Whether a sliced or tiled image draws its middle.</summary>
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }
    /// <summary>
    /// The origin goes back to 0 because its number means a different edge or corner under each
    /// method. Set the method before the origin, or the origin is lost.
    /// </summary>
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } } }
    /// <summary>How much of a filled image shows, in [0, 1].</summary>
    public float fillAmount
    {
        get => _fillAmount;
        // NaN becomes 0 because it would pass the empty check in Filled and end up in vertex
        // positions; it also never equals itself, so setting it again would queue a rebuild each
        // time.
        set { float v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value); if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); } }
    }
    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }
    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> by method.</summary>
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }
    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The lower limit keeps the divisor used for borders and tiles above zero. Layout is
        // marked too, since the preferred size of sliced and tiled images depends on it.
        set { float v = Math.Max(0.01f, value); if (_pixelsPerUnitMultiplier != v) { _pixelsPerUnitMultiplier = v; SetAllDirty(); } }
    }

    /// <summary>Sprite pixels per canvas unit: the sprite's own density over the canvas's reference (100 each when missing).</summary>
    public virtual float pixelsPerUnit
    {
        get
        {
            // A sprite of density 200 on a canvas with reference 100 gives 2, so a simple image 64
            // pixels wide prefers 32 units.
            float spritePpu = _sprite.IsAlive() ? _sprite!.pixelsPerUnit : 100f;
            float reference = canvas is { } c ? c.referencePixelsPerUnit : 100f;
            return spritePpu / reference;
        }
    }

    public float multipliedPixelsPerUnit => pixelsPerUnit * _pixelsPerUnitMultiplier;

    public bool hasBorder => _sprite.IsAlive() && _sprite!.border != Vector4.Zero;

    public override Texture mainTexture => _sprite.IsAlive() && _sprite!.texture.IsAlive() ? _sprite.texture! : Texture2D.whiteTexture;

    /// <summary>The size the image would like for layout: the sprite's (sliced and tiled: its borders') in canvas units.</summary>
    public float preferredWidth => !_sprite.IsAlive() ? 0f
        : _type is Type.Sliced or Type.Tiled ? (_sprite!.border.X + _sprite.border.Z) / multipliedPixelsPerUnit : _sprite!.rect.width / pixelsPerUnit;
    /// <summary>
    /// Y and W are the bottom and top borders, X and Z the left and right. With borders of 10 and
    /// 10 at 2 pixels per unit a sliced image prefers 10 units; simple and filled images leave the
    /// multiplier out.
    /// </summary>
    public float preferredHeight => !_sprite.IsAlive() ? 0f
        : _type is Type.Sliced or Type.Tiled ? (_sprite!.border.Y + _sprite.border.W) / multipliedPixelsPerUnit : _sprite!.rect.height / pixelsPerUnit;

    // The sprite's area in texture coordinates; the whole texture without one.
    private Rect OuterUV()
    {
        // This is the same test mainTexture uses to fall back to white, so the texture and its
        // coordinates change over together.
        if (!_sprite.IsAlive() || !_sprite!.texture.IsAlive()) return new Rect(0, 0, 1, 1);
        var t = _sprite.texture!;
        // The floor of 1 avoids dividing by zero. A sprite at x 32, 32 pixels wide in a texture of
        // 128, spans 0.25 to 0.5.
        float tw = Math.Max(1, t.width), th = Math.Max(1, t.height);
        var r = _sprite.rect;
        return new Rect(r.x / tw, r.y / th, r.width / tw, r.height / th);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var r = rectTransform.rect;
        // An empty rectangle leaves the mesh empty, and the divisions by height in Fit rely on it
        // being caught here.
        if (r.width <= 0f || r.height <= 0f) return;
        switch (_type)
        {
            // A sliced image without borders and a tiled one without a sprite drop to the default
            // case, stretched over the full rectangle; only simple and filled images go through
            // Fit.
            case Type.Sliced when hasBorder: Sliced(mesh, r, tiled: false); break;
            case Type.Tiled when _sprite.IsAlive(): Sliced(mesh, r, tiled: true); break;
            case Type.Filled: Filled(mesh, Fit(r)); break;
            default: Simple(mesh, _type == Type.Simple ? Fit(r) : r); break;
        }
    }

    // Keeps the sprite's proportions inside the rectangle, placed by the pivot.
    private Rect Fit(Rect r)
    {
        if (!_preserveAspect || !_sprite.IsAlive() || _sprite!.rect.height <= 0f || _sprite.rect.width <= 0f) return r;
        float aspect = _sprite.rect.width / _sprite.rect.height;
        var pivot = rectTransform.pivot;
        // The rectangle is wider than the sprite, so height decides. For a square sprite in 200 by
        // 100 with pivot 0.5, the width becomes 100 and x moves by 50. The position must move
        // first, as the spare room is taken from the old width.
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            r.x += (r.width - w) * pivot.X;
            r.width = w;
        }
        else
        {
            float h = r.width / aspect;
            r.y += (r.height - h) * pivot.Y;
            r.height = h;
        }
        return r;
    }

    private void Simple(UIMesh mesh, Rect r)
    {
        var uv = OuterUV();
        mesh.AddQuad(r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, Color32White);
    }

    // Nine cells: fixed borders, stretched (or tiled) edges and middle.
    private void Sliced(UIMesh mesh, Rect r, bool tiled)
    {
        var sprite = _sprite!;
        var uv = OuterUV();
        var b = sprite.border;
        float ppu = multipliedPixelsPerUnit;
        float l = b.X / ppu, bo = b.Y / ppu, ri = b.Z / ppu, t = b.W / ppu;
        // Borders shrink together when the rectangle is smaller than they are.
        if (l + ri > r.width && l + ri > 0f) { float s = r.width / (l + ri); l *= s; ri *= s; }
        // Borders of 30 and 10 in a height of 20 scale by 0.5 to 15 and 5, leaving no middle row.
        // Only positions shrink; texture coordinates still span the full borders, so the art is
        // squeezed rather than cropped.
        if (bo + t > r.height && bo + t > 0f) { float s = r.height / (bo + t); bo *= s; t *= s; }
        float sw = Math.Max(1f, sprite.rect.width), sh = Math.Max(1f, sprite.rect.height);
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        // Cell i lies between entries i and i + 1, in step with the position arrays. A 64 pixel
        // sprite with side borders of 16 over the whole texture gives 0, 0.25, 0.75 and 1.
        Span<float> us = stackalloc float[] { uv.xMin, uv.xMin + uv.width * b.X / sw, uv.xMax - uv.width * b.Z / sw, uv.xMax };
        Span<float> vs = stackalloc float[] { uv.yMin, uv.yMin + uv.height * b.Y / sh, uv.yMax - uv.height * b.W / sh, uv.yMax };
        // Tiles of the middle keep the sprite middle's size in canvas units.
        float tileW = (sw - b.X - b.Z) / ppu, tileH = (sh - b.Y - b.W) / ppu;
        if (tiled)
        {
            float innerW = xs[2] - xs[1], innerH = ys[2] - ys[1];
            // Borders that use up the whole sprite leave no middle to repeat, so one tile spans
            // the inner area.
            if (tileW <= 0f) tileW = innerW;
            if (tileH <= 0f) tileH = innerH;
            float tiles = (tileW > 0f ? MathF.Ceiling(innerW / tileW) : 1f) * (tileH > 0f ? MathF.Ceiling(innerH / tileH) : 1f);
            // Both sides grow, hence the square root: 128 by 128 tiles are 4 times the limit, so
            // each side doubles and 64 by 64 remain.
            if (tiles > MaxTiles) { float grow = MathF.Sqrt(tiles / MaxTiles); tileW *= grow; tileH *= grow; }
        }
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !_fillCenter) continue;
                // Skips cells of a missing border or a squeezed-out middle, so Tile gets only
                // regions with a positive size.
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                if (!tiled)
                {
                    mesh.AddQuad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], Color32White);
                    continue;
                }
                // A cell repeats only along its middle axis: corners come out as one quad, and the
                // top and bottom edges repeat across but not upwards.
                float cw = i == 1 ? tileW : xs[i + 1] - xs[i];
                float ch = j == 1 ? tileH : ys[j + 1] - ys[j];
                Tile(mesh, xs[i], ys[j], xs[i + 1], ys[j + 1], cw, ch, us[i], vs[j], us[i + 1], vs[j + 1]);
            }
        }
    }

    // Repeats one texture cell over a region; the last row and column are cut short (with their texture coordinates).
    private static void Tile(UIMesh mesh, float x0, float y0, float x1, float y1, float tw, float th, float u0, float v0, float u1, float v1)
    {
        // A step of zero would never advance the loop below.
        if (tw <= 0f) tw = x1 - x0;
        if (th <= 0f) th = y1 - y0;
        // The small tolerance stops rounding in the summed steps from adding a sliver of a tile at
        // the end.
        for (float y = y0; y < y1 - 1e-4f; y += th)
        {
            float ye = Math.Min(y + th, y1);
            // With tiles 10 high and 4 units left, the texture also stops at 40% of its span, so
            // the last row is cropped and not squashed.
            float ve = v0 + (v1 - v0) * (ye - y) / th;
            for (float x = x0; x < x1 - 1e-4f; x += tw)
            {
                float xe = Math.Min(x + tw, x1);
                float ue = u0 + (u1 - u0) * (xe - x) / tw;
                mesh.AddQuad(x, y, xe, ye, u0, v0, ue, ve, Color32White);
            }
        }
    }

    private void Filled(UIMesh mesh, Rect r)
    {
        float a = _fillAmount;
        if (a <= 0f) return;
        var uv = OuterUV();
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                bool horizontal = _fillMethod == FillMethod.Horizontal;
                bool fromFar = _fillOrigin == 1;
                // An amount of 0.25 from the far side covers 0.75 to 1. The same fractions cut the
                // texture, so the fill uncovers the picture instead of squeezing it.
                float n0 = fromFar ? 1f - a : 0f, n1 = fromFar ? 1f : a;
                float x0 = 0, x1 = 1, y0 = 0, y1 = 1;
                if (horizontal) { x0 = n0; x1 = n1; } else { y0 = n0; y1 = n1; }
                mesh.AddQuad(r.xMin + r.width * x0, r.yMin + r.height * y0, r.xMin + r.width * x1, r.yMin + r.height * y1,
                    uv.xMin + uv.width * x0, uv.yMin + uv.height * y0, uv.xMin + uv.width * x1, uv.yMin + uv.height * y1, Color32White);
                return;
            }
            default:
                Radial(mesh, r, uv, a);
                return;
        }
    }

    // A fan from the fill centre over the swept angle, clipped to the rectangle (worked in the unit square).
    private void Radial(UIMesh mesh, Rect r, Rect uv, float amount)
    {
        // The mask brings any integer into 0 to 3 (5 becomes 1), so the discard arms below stand
        // for 3.
        int o = _fillOrigin & 3;
        Vector2 centre;
        float middle, total;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                centre = o switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                // Middle is the direction, in degrees counter-clockwise from the right, that
                // halves the full fill area as seen from the centre.
                middle = o switch { 0 => 45f, 1 => -45f, 2 => -135f, _ => 135f };
                total = 90f;
                break;
            case FillMethod.Radial180:
                centre = o switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                middle = o switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f };
                total = 180f;
                break;
            default:
                centre = new Vector2(0.5f, 0.5f);
                // The fill starts pointing at the origin's edge and sweeps all the way round.
                middle = (o switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f }) + (_fillClockwise ? -180f : 180f);
                total = 360f;
                break;
        }
        float dir = _fillClockwise ? -1f : 1f;
        // Steps back half the range against the fill direction. Radial90 at origin 0, clockwise,
        // starts at 45 + 45 = 90 degrees and turns towards 0. For a full circle this cancels the
        // 180 added above: -270 + 180 = -90, straight down.
        float start = (middle - dir * total * 0.5f) * MathF.PI / 180f;
        float sweep = total * amount * MathF.PI / 180f;

        Span<Vector2> points = stackalloc Vector2[8];
        Span<float> angles = stackalloc float[4];
        int n = 0;
        points[n++] = Boundary(centre, start);
        // Corners inside the sweep, in sweep order.
        int corners = 0;
        Span<Vector2> cornerPts = stackalloc Vector2[4];
        for (int k = 0; k < 4; k++)
        {
            var c = new Vector2(k == 1 || k == 2 ? 1 : 0, k >= 2 ? 1 : 0);
            // A corner that is itself the centre has no direction and would only add empty
            // triangles.
            if (Vector2.DistanceSquared(c, centre) < 1e-8f) continue;
            float phi = MathF.Atan2(c.Y - centre.Y, c.X - centre.X);
            // The angle travelled from the start in the fill direction, from 0 up to a full turn,
            // so both directions share the comparisons below.
            float delta = Wrap((phi - start) * dir);
            // Corners at either end of the sweep are left out because the Boundary points already
            // cover them.
            if (delta <= 1e-5f || delta >= sweep - 1e-5f) continue;
            int at = corners++;
            // Insertion sort by travelled angle, moving both arrays together. The loop visits
            // corners counter-clockwise from the bottom left, and a fan joined in that order could
            // cross itself.
            while (at > 0 && angles[at - 1] > delta) { angles[at] = angles[at - 1]; cornerPts[at] = cornerPts[at - 1]; at--; }
            angles[at] = delta;
            cornerPts[at] = c;
        }
        for (int k = 0; k < corners; k++) points[n++] = cornerPts[k];
        // At most six points result: the start, four corners and the end. A full circle uses all
        // six, giving five triangles.
        points[n++] = Boundary(centre, start + dir * sweep);

        var cv = Vertex(r, uv, centre);
        for (int k = 0; k + 1 < n; k++) mesh.AddTriangle(cv, Vertex(r, uv, points[k]), Vertex(r, uv, points[k + 1]));
    }

    private static float Wrap(float a)
    {
        const float Tau = MathF.PI * 2f;
        // The remainder keeps the sign of its input, so a quarter turn back becomes three quarters
        // forward.
        a %= Tau;
        return a < 0f ? a + Tau : a;
    }

    // Where a ray from the centre leaves the unit square.
    private static Vector2 Boundary(Vector2 c, float angle)
    {
        float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
        float t = float.MaxValue;
        // The nearest side in the ray's direction wins. Nearly zero components are skipped because
        // dividing by them gives huge distances. From the middle at 45 degrees both sides are
        // about 0.707 away, which lands on the corner (1, 1).
        if (dx > 1e-6f) t = Math.Min(t, (1f - c.X) / dx);
        else if (dx < -1e-6f) t = Math.Min(t, -c.X / dx);
        if (dy > 1e-6f) t = Math.Min(t, (1f - c.Y) / dy);
        else if (dy < -1e-6f) t = Math.Min(t, -c.Y / dy);
        if (t == float.MaxValue) t = 0f;
        return new Vector2(Mathf.Clamp01(c.X + dx * t), Mathf.Clamp01(c.Y + dy * t));
    }

    /// <summary>
    /// One fraction places both the position and the texture coordinate. Radial's angles therefore
    /// belong to the unit square: 45 degrees from a corner meets the opposite corner even in an
    /// oblong rectangle.
    /// </summary>
    private static UIVertex Vertex(Rect r, Rect uv, Vector2 n) =>
        new(new Vector2(r.xMin + r.width * n.X, r.yMin + r.height * n.Y), new Vector2(uv.xMin + uv.width * n.X, uv.yMin + uv.height * n.Y), Color32White);
}
