/*
 * Stores a corner and a size, and derives the edges and centre from them on each read. A negative
 * width or height is kept as given: xMin, xMax, yMin and yMax put the edges in order, and Contains
 * and Overlaps go through them, while position, size and equality use the raw fields.
 */
using System.Globalization;
using System.Numerics;

namespace Critterfold.Engine;

/// <summary>An axis-aligned rectangle: position of the minimum corner plus size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect zero => default;

    /// <summary>
    /// Swapped arguments are not reordered: xmin 5 and xmax 2 store x 5 and width -3, which still
    /// reads back as edges 2 and 5.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position { readonly get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.X; height = value.Y; } }
    /// <summary>
    /// Setting it moves the corner by half the current size, so set the size first when changing
    /// both.
    /// </summary>
    public Vector2 center { readonly get => new(x + width * 0.5f, y + height * 0.5f); set { x = value.X - width * 0.5f; y = value.Y - height * 0.5f; } }
    public Vector2 min => new(xMin, yMin);
    public Vector2 max => new(xMax, yMax);

    /// <summary>
    /// The far edge is read before x changes so that it stays put: x 2, width 3, then xMin = 4
    /// gives x 4, width 1.
    /// </summary>
    public float xMin { readonly get => Math.Min(x, x + width); set { float xmax = xMax; x = value; width = xmax - x; } }
    public float yMin { readonly get => Math.Min(y, y + height); set { float ymax = yMax; y = value; height = ymax - y; } }
    /// <summary>
    /// Measures the new width from x, which stays unchanged.
    /// </summary>
    public float xMax { readonly get => Math.Max(x, x + width); set => width = value - x; }
    public float yMax { readonly get => Math.Max(y, y + height); set => height = value - y; }

    /// <summary>
    /// Minimum edges are inside and maximum edges outside, so a point on the border of two
    /// adjoining rectangles belongs to one only, and a zero-width rectangle contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;
    public readonly bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));
    /// <summary>
    /// Strict comparisons: rectangles that only touch do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}
