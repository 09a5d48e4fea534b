namespace Critterfold.Engine;

/// <summary>
/// Debug line drawing for tools: shapes are made of lines placed by <see cref="matrix"/> and handed to
/// the installed <see cref="sink"/>; without one every call returns at once.
/// </summary>
public static class Gizmos
{
    private const int SphereSegments = 24;

    private sealed class State
    {
        public Matrix4x4 matrix = Matrix4x4.Identity;
        public Color color = Color.white;
        public IGizmoSink? sink;
    }

    private static State S => World.Current.Get<State>();

    public static Matrix4x4 matrix { get => S.matrix; set => S.matrix = value; }
    public static Color color { get => S.color; set => S.color = value; }
    public static IGizmoSink? sink { get => S.sink; set => S.sink = value; }

    public static void DrawLine(Vector3 from, Vector3 to)
    {
        var s = sink;
        if (s is null) return;
        var m = matrix;
        s.DrawLine(Vector3.Transform(from, m), Vector3.Transform(to, m), color);
    }

    /// <summary>The twelve edges of a box.</summary>
    public static void DrawWireCube(Vector3 center, Vector3 size)
    {
        if (sink is null) return;
        var h = size * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            // Each pair of signs picks one edge along each axis.
            float a = (i & 1) == 0 ? -1f : 1f, b = (i & 2) == 0 ? -1f : 1f;
            DrawLine(center + new Vector3(-h.X, a * h.Y, b * h.Z), center + new Vector3(h.X, a * h.Y, b * h.Z));
            DrawLine(center + new Vector3(a * h.X, -h.Y, b * h.Z), center + new Vector3(a * h.X, h.Y, b * h.Z));
            DrawLine(center + new Vector3(a * h.X, b * h.Y, -h.Z), center + new Vector3(a * h.X, b * h.Y, h.Z));
        }
    }

    /// <summary>Three great circles, one in each axis plane.</summary>
    public static void DrawWireSphere(Vector3 center, float radius)
    {
        if (sink is null) return;
        for (int i = 0; i < SphereSegments; i++)
        {
            float a0 = i * MathF.Tau / SphereSegments, a1 = (i + 1) * MathF.Tau / SphereSegments;
            float c0 = MathF.Cos(a0) * radius, s0 = MathF.Sin(a0) * radius, c1 = MathF.Cos(a1) * radius, s1 = MathF.Sin(a1) * radius;
            DrawLine(center + new Vector3(c0, s0, 0), center + new Vector3(c1, s1, 0));
            DrawLine(center + new Vector3(c0, 0, s0), center + new Vector3(c1, 0, s1));
            DrawLine(center + new Vector3(0, c0, s0), center + new Vector3(0, c1, s1));
        }
    }
}
