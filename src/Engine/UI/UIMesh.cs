namespace Critterfold.Engine.UI;

/// <summary>
/// A graphic's geometry: quads of four vertices (counter-clockwise from the bottom left; a triangle
/// repeats its last corner). Reused between rebuilds, so rebuilding an unchanged-size mesh allocates nothing.
/// </summary>
public sealed class UIMesh
{
    private UIVertex[] _vertices = new UIVertex[16];
    private int _count;

    public int vertexCount => _count;
    public ReadOnlySpan<UIVertex> vertices => _vertices.AsSpan(0, _count);

    public void Clear() => _count = 0;

    public void AddVertex(in UIVertex v)
    {
        if (_count == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_count++] = v;
    }

    /// <summary>An axis-aligned quad from (x0, y0) to (x1, y1) showing the texture area (u0, v0)-(u1, v1).</summary>
    public void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        AddVertex(new UIVertex(new Vector2(x0, y0), new Vector2(u0, v0), color));
        AddVertex(new UIVertex(new Vector2(x1, y0), new Vector2(u1, v0), color));
        AddVertex(new UIVertex(new Vector2(x1, y1), new Vector2(u1, v1), color));
        AddVertex(new UIVertex(new Vector2(x0, y1), new Vector2(u0, v1), color));
    }

    public void AddTriangle(in UIVertex a, in UIVertex b, in UIVertex c)
    {
        AddVertex(a);
        AddVertex(b);
        AddVertex(c);
        AddVertex(c);
    }

    /// <summary>The covered area (sum of the quads' areas), for checks of fill geometry.</summary>
    public float Area()
    {
        float sum = 0f;
        for (int q = 0; q + 3 < _count; q += 4)
        {
            float a = 0f;
            for (int i = 0; i < 4; i++)
            {
                var p = _vertices[q + i].position;
                var n = _vertices[q + (i + 1) % 4].position;
                a += p.X * n.Y - n.X * p.Y;
            }
            sum += MathF.Abs(a) * 0.5f;
        }
        return sum;
    }
}
