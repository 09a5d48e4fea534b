namespace Critterfold.Engine.Physics;

/// <summary>
/// A convex mesh collider's shape in the mesh's own space: its distinct vertices (the hull is what they
/// span) and the planes of the mesh triangles that bound every vertex (for a convex mesh, all of its faces).
/// Made once per mesh version; read-only afterwards, so shapes share it freely.
/// </summary>
internal sealed class ConvexHull
{
    public readonly Vector3[] Vertices;
    public readonly Vector3[] PlaneNormals;
    public readonly float[] PlaneOffsets;
    public readonly Vector3 Centroid;

    private ConvexHull(Vector3[] vertices, Vector3[] normals, float[] offsets)
    {
        Vertices = vertices;
        PlaneNormals = normals;
        PlaneOffsets = offsets;
        var sum = Vector3.Zero;
        foreach (var v in vertices) sum += v;
        Centroid = vertices.Length > 0 ? sum / vertices.Length : Vector3.Zero;
    }

    public static ConvexHull? FromMesh(Mesh mesh)
    {
        var raw = mesh.vertices;
        if (raw.Length == 0) return null;
        var unique = new List<Vector3>(raw.Length);
        var seen = new HashSet<Vector3>();
        foreach (var v in raw)
            if (seen.Add(v)) unique.Add(v);
        var verts = unique.ToArray();

        var min = verts[0];
        var max = verts[0];
        foreach (var v in verts)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        float tolerance = MathF.Max(1e-5f, (max - min).Length() * 1e-4f);

        var normals = new List<Vector3>();
        var offsets = new List<float>();
        var tris = mesh.triangles;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            Vector3 a = raw[tris[t]], b = raw[tris[t + 1]], c = raw[tris[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            // Winding decides nothing: the plane faces away from the vertices it bounds.
            if (!BoundsAll(verts, n, Vector3.Dot(n, a), tolerance))
            {
                n = -n;
                if (!BoundsAll(verts, n, Vector3.Dot(n, a), tolerance)) continue;
            }
            float d = Vector3.Dot(n, a);
            bool known = false;
            for (int i = 0; i < normals.Count && !known; i++)
                known = Vector3.Dot(normals[i], n) > 1f - 1e-5f && MathF.Abs(offsets[i] - d) <= tolerance;
            if (known) continue;
            normals.Add(n);
            offsets.Add(d);
        }
        return new ConvexHull(verts, normals.ToArray(), offsets.ToArray());
    }

    private static bool BoundsAll(Vector3[] verts, Vector3 n, float d, float tolerance)
    {
        foreach (var v in verts)
            if (Vector3.Dot(n, v) > d + tolerance) return false;
        return true;
    }

    /// <summary>The vertex furthest along the local direction <paramref name="d"/>.</summary>
    public Vector3 Support(Vector3 d)
    {
        var verts = Vertices;
        int best = 0;
        float bestDot = Vector3.Dot(verts[0], d);
        for (int i = 1; i < verts.Length; i++)
        {
            float dot = Vector3.Dot(verts[i], d);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = i;
            }
        }
        return verts[best];
    }
}
