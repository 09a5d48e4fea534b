using System.Globalization;

namespace Critterfold;

/// <summary>
/// Builds the flat ground strip under a track segment: one of four strip types chosen by the number
/// after the underscore of the ground tile name, as long as the segment, with the art set's ground
/// material. Rows are 5 units long and sit in the middle of their band, so a strip of R rows covers
/// local z -2.5 to 5R - 2.5.
/// </summary>
public class GroundMeshGenerator
{
    public enum eGroundType { Normal = 0, Boardwalk = 1, Water = 2, Blank = 3 }

    public const float RowLength = 5f;
    public const float StartZ = -2.5f;
    // One texture repeat spans three rows.
    public const float ThirdOfRepeat = 0.33333334f;

    private static readonly float[] NormalEdges = { -13.75f, -6.85f, 6.85f, 13.75f };
    private static readonly float[] NormalU = { 0f, 0f, 1f, 1f };
    private static readonly float[] BoardwalkEdges = { -7f, 7f };
    private static readonly float[] BoardwalkU = { 0f, 1f };
    private static readonly float[] WaterEdges = { -27f, -2.5f, 2.5f, 27f };
    private static readonly float[] WaterU = { 0f, 0.45f, 0.55f, 1f };

    private readonly Func<int, Mesh>[] _meshGenerationFunctions;
    // Strips of one type and length are alike: one mesh serves them all, made (and uploaded) once.
    private readonly Dictionary<(int Type, int Rows), Mesh> _strips = new();

    // Passed pieces wait here, switched off, out of the scene's roots; without a holder they are destroyed.
    private readonly Transform? _spareParent;

    public GroundMeshGenerator(Transform? inSpareParent = null)
    {
        _spareParent = inSpareParent;
        _meshGenerationFunctions = new Func<int, Mesh>[] { GenerateGroundMeshNormal, GenerateGroundMeshBoardwalk, GenerateGroundMeshWater, GenerateBlankMesh };
    }

    /// <summary>A strip object under <paramref name="inParent"/>'s origin; null (logged) when the tile name is not "name_number".</summary>
    public TerrainTile? GenerateGroundPiece(Transform inParent, string inArtSetName, string inTileName, int inNumRows)
    {
        if (!TryTileType(inTileName, out int type))
        {
            Dbg.LogError("name for ground tile is not formatted properly!!! " + inTileName);
            return null;
        }
        var tile = TakeSpare();
        GameObject go;
        MeshRenderer renderer;
        MeshFilter filter;
        if (tile != null)
        {
            // As a new piece would be: untagged, without a collider, at the parent's origin.
            go = tile.gameObject;
            go.name = inTileName;
            go.tag = "";
            go.layer = 0;
            tile.stitchPoint = null;
            tile.bendDirectionX = tile.bendDirectionY = 0f;
            tile.showPathPoints = false;
            if (go.GetComponent<BoxCollider>() is { } box) box.enabled = false;
            renderer = go.GetComponent<MeshRenderer>()!;
            filter = go.GetComponent<MeshFilter>()!;
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = Quaternion.Identity;
            go.transform.localScale = Vector3.One;
        }
        else
        {
            go = new GameObject(inTileName);
            renderer = go.AddComponent<MeshRenderer>();
            filter = go.AddComponent<MeshFilter>();
            tile = go.AddComponent<TerrainTile>();
        }
        filter.sharedMesh = SharedGroundMesh(type, inNumRows);
        renderer.sharedMaterial = GetMaterialForGround(inArtSetName, type);
        tile.length = inNumRows * RowLength;
        go.transform.SetParent(inParent, false);
        go.SetActive(true);
        return tile;
    }

    // Passed pieces wait switched off for the next strip: a strip is made every segment.
    private readonly Stack<TerrainTile> _spare = new();

    /// <summary>Takes a passed piece off the track; the next piece made reuses it.</summary>
    public void Recycle(TerrainTile? inTile)
    {
        if (!inTile.IsAlive()) return;
        if (!_spareParent.IsAlive())
        {
            Object.Destroy(inTile!.gameObject);
            return;
        }
        inTile!.gameObject.SetActive(false);
        inTile.transform.SetParent(_spareParent, false);
        _spare.Push(inTile);
    }

    /// <summary>Makes pieces ahead, switched off and waiting as passed ones do, until that many wait.</summary>
    public void MakeSpares(int inCount)
    {
        if (!_spareParent.IsAlive()) return;
        for (int i = _spare.Count; i < inCount; i++)
        {
            var go = new GameObject("Ground Strip");
            go.AddComponent<MeshRenderer>();
            go.AddComponent<MeshFilter>();
            var tile = go.AddComponent<TerrainTile>();
            // Walked-on strips get a box; a piece made ahead has it, switched off as a reused piece's is.
            go.AddComponent<BoxCollider>().enabled = false;
            Recycle(tile);
        }
    }

    private TerrainTile? TakeSpare()
    {
        while (_spare.Count > 0)
        {
            var tile = _spare.Pop();
            if (tile.IsAlive()) return tile;
        }
        return null;
    }

    /// <summary>The strip type a ground tile name ("name_number") names.</summary>
    public static bool TryTileType(string inTileName, out int type)
    {
        type = -1;
        // Read in place: a strip is made every segment.
        int bar = inTileName.IndexOf('_');
        if (bar < 0 || inTileName.IndexOf('_', bar + 1) >= 0) return false;
        return int.TryParse(inTileName.AsSpan(bar + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out type);
    }

    /// <summary>The one strip mesh of that type and length, made on first use; strips share it.</summary>
    public Mesh SharedGroundMesh(int inGroundType, int inNumRows)
    {
        if (_strips.TryGetValue((inGroundType, inNumRows), out var mesh) && mesh.IsAlive()) return mesh;
        mesh = GenerateGroundMesh(inGroundType, inNumRows);
        _strips[(inGroundType, inNumRows)] = mesh;
        return mesh;
    }

    public Mesh GenerateGroundMesh(int inGroundType, int inNumRows)
    {
        if (inGroundType >= 0 && inGroundType < _meshGenerationFunctions.Length) return _meshGenerationFunctions[inGroundType](inNumRows);
        Dbg.LogError("Mesh Generator does not have a function for ground type " + inGroundType);
        return new Mesh();
    }

    /// <summary>Entry <paramref name="inGroundType"/> of the ground materials of the first template list with that art-set name.</summary>
    public Material? GetMaterialForGround(string inArtSetName, int inGroundType)
    {
        var lists = TrackDataManager.instance?.ArtSetPrefabLists;
        if (lists == null) return null;
        foreach (var list in lists)
        {
            if (!list.IsAlive() || list.ArtSetName != inArtSetName) continue;
            var materials = list.groundMaterials;
            return materials != null && inGroundType >= 0 && inGroundType < materials.Length ? materials[inGroundType] : null;
        }
        return null;
    }

    public Mesh GenerateGroundMeshNormal(int inRowCount) => Strip(inRowCount, NormalEdges, NormalU, ThirdOfRepeat);

    public Mesh GenerateGroundMeshBoardwalk(int inRowCount) => Strip(inRowCount, BoardwalkEdges, BoardwalkU, 1f);

    public Mesh GenerateGroundMeshWater(int inRowCount) => Strip(inRowCount, WaterEdges, WaterU, ThirdOfRepeat);

    public Mesh GenerateBlankMesh(int inRowCount) => new();

    // Cross-sections ("edges") of the given x from the first at z -2.5, one more per row; v grows by
    // vStep per edge. Each band of a row is two triangles, clockwise seen from above so the face is up.
    private static Mesh Strip(int inRowCount, float[] inEdgeX, float[] inEdgeU, float inVStep)
    {
        if (inRowCount <= 0) return new Mesh();
        int perEdge = inEdgeX.Length;
        int edges = inRowCount + 1;
        var vertices = new Vector3[perEdge * edges];
        var uvs = new Vector2[vertices.Length];
        var triangles = new int[inRowCount * (perEdge - 1) * 6];
        for (int e = 0; e < edges; e++)
        {
            float z = e == 0 ? StartZ : RowLength * e + StartZ;
            float v = e * inVStep;
            for (int k = 0; k < perEdge; k++)
            {
                vertices[e * perEdge + k] = new Vector3(inEdgeX[k], 0f, z);
                uvs[e * perEdge + k] = new Vector2(inEdgeU[k], v);
            }
        }
        int t = 0;
        for (int r = 0; r < inRowCount; r++)
        {
            int a = r * perEdge, b = a + perEdge;
            if (perEdge == 4)
            {
                t = Tri(triangles, t, a, b, b + 1);
                t = Tri(triangles, t, a, b + 1, a + 1);
                t = Tri(triangles, t, a + 1, b + 1, a + 2);
                t = Tri(triangles, t, a + 2, b + 1, b + 2);
                t = Tri(triangles, t, a + 2, b + 2, b + 3);
                t = Tri(triangles, t, a + 2, b + 3, a + 3);
            }
            else
            {
                t = Tri(triangles, t, a, b, b + 1);
                t = Tri(triangles, t, a, b + 1, a + 1);
            }
        }
        var mesh = new Mesh { name = "Ground Strip" };
        mesh.vertices = vertices;
        mesh.triangles = triangles;
        mesh.uv = uvs;
        // The toon shader lights by vertex normals; a flat strip's are all up.
        mesh.RecalculateNormals();
        return mesh;
    }

    private static int Tri(int[] inTriangles, int inAt, int a, int b, int c)
    {
        inTriangles[inAt] = a;
        inTriangles[inAt + 1] = b;
        inTriangles[inAt + 2] = c;
        return inAt + 3;
    }
}
