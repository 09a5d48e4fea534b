namespace Critterfold;

/// <summary>
/// Wire shapes for debug drawing. Each shape except the arrow draws in a drawing matrix of its own and
/// puts the previous one back; the lines go to the engine's debug sink, which the running game leaves empty.
/// A rotation of all zeros (the default) stands for no rotation.
/// </summary>
public static class CoreGizmosExtensions
{
    private static readonly Quaternion Zero = default;

    public static void DrawWireCube(Vector3 center, Vector3 size, Quaternion rotation = default)
    {
        var kept = Gizmos.matrix;
        Gizmos.matrix = TRS(center, OrIdentity(rotation), size);
        Gizmos.DrawWireCube(Vector3.Zero, Vector3.One);
        Gizmos.matrix = kept;
    }

    /// <summary>A line with a two-line head at <paramref name="to"/>, drawn in the current matrix.</summary>
    public static void DrawArrow(Vector3 from, Vector3 to, float arrowHeadLength = 0.25f, float arrowHeadAngle = 20f)
    {
        Gizmos.DrawLine(from, to);
        var look = Quaternion.LookRotation(to - from);
        var right = Vector3.Transform(Vector3.UnitZ, look * Quaternion.Euler(0f, 180f + arrowHeadAngle, 0f));
        var left = Vector3.Transform(Vector3.UnitZ, look * Quaternion.Euler(0f, 180f - arrowHeadAngle, 0f));
        Gizmos.DrawLine(to, to + right * arrowHeadLength);
        Gizmos.DrawLine(to, to + left * arrowHeadLength);
    }

    public static void DrawWireSphere(Vector3 center, float radius, Quaternion rotation = default)
    {
        var kept = Gizmos.matrix;
        Gizmos.matrix = TRS(center, OrIdentity(rotation), Vector3.One);
        Gizmos.DrawWireSphere(Vector3.Zero, radius);
        Gizmos.matrix = kept;
    }

    public static void DrawWireCircle(Vector3 center, float radius, int segments = 20, Quaternion rotation = default) =>
        DrawWireArc(center, radius, 360f, segments, rotation);

    /// <summary>An arc of <paramref name="angle"/> degrees from the frame's forward axis, in the x-z plane of the frame at <paramref name="center"/>.</summary>
    public static void DrawWireArc(Vector3 center, float radius, float angle, int segments = 20, Quaternion rotation = default) =>
        DrawWireArc(TRS(center, rotation, Vector3.One), radius, angle, segments);

    /// <summary>An arc in the frame at <paramref name="centerOfRotation"/>, each point moved by <paramref name="centerOfRotation"/> minus <paramref name="center"/>.</summary>
    public static void DrawWireArc(Vector3 center, float radius, float angle, int segments, Quaternion rotation, Vector3 centerOfRotation)
    {
        var kept = Gizmos.matrix;
        Gizmos.matrix = TRS(centerOfRotation, OrIdentity(rotation), Vector3.One);
        ArcLines(radius, angle, segments, centerOfRotation - center);
        Gizmos.matrix = kept;
    }

    public static void DrawWireArc(Matrix4x4 matrix, float radius, float angle, int segments)
    {
        var kept = Gizmos.matrix;
        Gizmos.matrix = matrix;
        ArcLines(radius, angle, segments, Vector3.Zero);
        Gizmos.matrix = kept;
    }

    /// <summary>Four side lines and an end circle at each end.</summary>
    public static void DrawWireCylinder(Vector3 center, float radius, float height, Quaternion rotation = default)
    {
        rotation = OrIdentity(rotation);
        var kept = Gizmos.matrix;
        Gizmos.matrix = TRS(center, rotation, Vector3.One);
        float h = height / 2f;
        Gizmos.DrawLine(new Vector3(radius, -h, 0f), new Vector3(radius, h, 0f));
        Gizmos.DrawLine(new Vector3(-radius, -h, 0f), new Vector3(-radius, h, 0f));
        Gizmos.DrawLine(new Vector3(0f, -h, radius), new Vector3(0f, h, radius));
        Gizmos.DrawLine(new Vector3(0f, -h, -radius), new Vector3(0f, h, -radius));
        DrawWireArc(center + h * Vector3.UnitY, radius, 360f, 20, rotation, center);
        DrawWireArc(center - h * Vector3.UnitY, radius, 360f, 20, rotation, center);
        Gizmos.matrix = kept;
    }

    /// <summary>A cylinder closed by two half circles across each end.</summary>
    public static void DrawWireCapsule(Vector3 center, float radius, float height, Quaternion rotation = default)
    {
        rotation = OrIdentity(rotation);
        var kept = Gizmos.matrix;
        float h = height / 2f - radius;
        DrawWireCylinder(center, radius, height - 2f * radius, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var down = -up;
        var aboutForward = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 90f * Mathf.Deg2Rad);
        var aboutForwardBack = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -90f * Mathf.Deg2Rad);
        var aboutUp = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 90f * Mathf.Deg2Rad);
        DrawWireArc(TR(center + h * up, rotation * aboutForward), radius, 180f, 20);
        DrawWireArc(TR(center + h * up, rotation * aboutUp * aboutForward), radius, 180f, 20);
        DrawWireArc(TR(center + h * down, rotation * aboutUp * aboutForwardBack), radius, 180f, 20);
        DrawWireArc(TR(center + h * down, rotation * aboutForwardBack), radius, 180f, 20);
        Gizmos.matrix = kept;
    }

    /// <summary>
    /// The arc's points in the current matrix: every step degrees from 0 up to the angle, the first line of
    /// length zero. The step is the angle per segment rounded to whole degrees, at least one, so the loop
    /// always advances; fewer than one segment counts as one. Past a full turn of one-degree steps the
    /// points would only retrace the circle, so no arc draws more lines than that.
    /// </summary>
    internal static void ArcLines(float radius, float angle, int segments, Vector3 offset)
    {
        if (!(angle >= 0f)) return;
        int step = ArcStep(angle, segments);
        var previous = new Vector3(0f, 0f, radius) + offset;
        for (long a = 0, n = 0; a <= angle && n < MaxArcLines; a += step, n++)
        {
            float rad = a * Mathf.Deg2Rad;
            var point = new Vector3(MathF.Sin(rad) * radius, 0f, MathF.Cos(rad) * radius) + offset;
            Gizmos.DrawLine(previous, point);
            previous = point;
        }
    }

    private const int MaxArcLines = 362;

    internal static int ArcStep(float angle, int segments)
    {
        float ratio = angle / Math.Max(1, segments);
        if (!(ratio >= 1f)) return 1;
        if (ratio >= int.MaxValue) return int.MaxValue;
        return Math.Max(1, Mathf.RoundToInt(ratio));
    }

    private static Quaternion OrIdentity(Quaternion q) => q == Zero ? Quaternion.Identity : q;

    // Scale, then rotate, then move (row vectors).
    private static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    private static Matrix4x4 TR(Vector3 position, Quaternion rotation) => TRS(position, rotation, Vector3.One);
}
