namespace Critterfold;

/// <summary>Copies of vectors with coordinates replaced; the argument is never changed.</summary>
public static class CoreVectorExtensions
{
    public static Vector2 Clone(this Vector2 inVector2) => inVector2;
    public static Vector3 Clone(this Vector3 inVector3) => inVector3;

    public static Vector2 SetX(this Vector2 inVector2, float inX) => new(inX, inVector2.Y);
    public static Vector2 SetY(this Vector2 inVector2, float inY) => new(inVector2.X, inY);

    public static Vector3 SetX(this Vector3 inVector3, float inX) => new(inX, inVector3.Y, inVector3.Z);
    public static Vector3 SetY(this Vector3 inVector3, float inY) => new(inVector3.X, inY, inVector3.Z);
    public static Vector3 SetZ(this Vector3 inVector3, float inZ) => new(inVector3.X, inVector3.Y, inZ);

    public static Vector3 SetXY(this Vector3 inVector3, float inX, float inY) => new(inX, inY, inVector3.Z);
    public static Vector3 SetXZ(this Vector3 inVector3, float inX, float inZ) => new(inX, inVector3.Y, inZ);
    public static Vector3 SetYZ(this Vector3 inVector3, float inY, float inZ) => new(inVector3.X, inY, inZ);

    /// <summary>Exact equality of x, y and z, with no tolerance.</summary>
    public static bool IsEqual(this Vector3 inVector3_1, Vector3 inVector3_2) =>
        inVector3_1.X == inVector3_2.X && inVector3_1.Y == inVector3_2.Y && inVector3_1.Z == inVector3_2.Z;
}

/// <summary>Screen rectangle and corners of an axis-aligned box.</summary>
public static class CoreBoundsExtensions
{
    /// <summary>The box's rectangle on the screen, measured from the top of the screen; the zero rectangle without a camera.</summary>
    public static Rect ToScreenSpace(this Bounds bounds, Camera? camera)
    {
        if (!camera.IsAlive()) return new Rect(0, 0, 0, 0);
        Vector3 min = bounds.min, max = bounds.max, center = bounds.center;
        var p1 = camera.WorldToScreenPoint(new Vector3(min.X, max.Y, center.Z));
        var p2 = camera.WorldToScreenPoint(new Vector3(max.X, min.Y, center.Z));
        return new Rect(p1.X, Screen.height - p1.Y, p2.X - p1.X, p1.Y - p2.Y);
    }

    /// <summary>The eight corners: min, max, then the six mixed corners in a fixed order.</summary>
    public static Vector3[] GetBoundPoints(this Bounds bounds)
    {
        Vector3 n = bounds.min, x = bounds.max;
        return new[]
        {
            new Vector3(n.X, n.Y, n.Z),
            new Vector3(x.X, x.Y, x.Z),
            new Vector3(n.X, n.Y, x.Z),
            new Vector3(n.X, x.Y, n.Z),
            new Vector3(x.X, n.Y, n.Z),
            new Vector3(n.X, x.Y, x.Z),
            new Vector3(x.X, n.Y, x.Z),
            new Vector3(x.X, x.Y, n.Z),
        };
    }
}
