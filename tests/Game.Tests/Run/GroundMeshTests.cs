/*
 * Checks the ground strips that GroundMeshGenerator builds and the pieces that carry them. The
 * first tests look at the bare mesh: vertex layout, texture coordinates, winding and the cases
 * that give an empty mesh. The later ones go through GenerateGroundPiece, which reads the ground
 * type from the piece's name, takes the material from the art set's list and parents the piece to
 * a segment. The last test follows a piece through Recycle and back into use, which works only for
 * a generator that was given a holder.
 */
namespace Critterfold.Tests.Run;

public sealed class GroundMeshTests : HostTest
{
    /// <summary>
    /// Made without a holder, so it cannot keep pieces for reuse; the recycling test creates its
    /// own generators.
    /// </summary>
    private readonly GroundMeshGenerator _gen = new();

    // type, rows → vertices, indices, the x of one edge, the u of one edge, v of the last edge
    public static TheoryData<int, int, int, int, float[], float[], float> Strips => new()
    {
        { 0, 1, 8, 18, new[] { -13.75f, -6.85f, 6.85f, 13.75f }, new[] { 0f, 0f, 1f, 1f }, 0.33333334f },
        { 0, 3, 16, 54, new[] { -13.75f, -6.85f, 6.85f, 13.75f }, new[] { 0f, 0f, 1f, 1f }, 1f },
        { 1, 1, 4, 6, new[] { -7f, 7f }, new[] { 0f, 1f }, 1f },
        { 1, 4, 10, 24, new[] { -7f, 7f }, new[] { 0f, 1f }, 4f },
        { 2, 3, 16, 54, new[] { -27f, -2.5f, 2.5f, 27f }, new[] { 0f, 0.45f, 0.55f, 1f }, 1f },
        { 2, 6, 28, 108, new[] { -27f, -2.5f, 2.5f, 27f }, new[] { 0f, 0.45f, 0.55f, 1f }, 2f },
    };

    /// <summary>
    /// A strip of n rows has n + 1 edges, so the vertex count is (n + 1) times the vertices per
    /// edge, and each row has two triangles between neighbouring vertices. Three rows of
    /// four-vertex edges give 4 * 4 = 16 vertices and 3 * 3 * 6 = 54 indices. The v coordinate
    /// grows by a third per row for types 0 and 2 and by 1 per row for type 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Strips))]
    public void A_strip_has_its_edges_every_five_units_from_minus_two_and_a_half_with_faces_up(
        int type, int rows, int vertexCount, int indexCount, float[] xs, float[] us, float lastV)
    {
        var mesh = _gen.GenerateGroundMesh(type, rows);
        var v = mesh.vertices;
        var uv = mesh.uv;
        var tris = mesh.triangles;

        Assert.Equal((vertexCount, indexCount, vertexCount), (v.Length, tris.Length, uv.Length));
        int perEdge = xs.Length;
        for (int e = 0; e <= rows; e++)
            for (int k = 0; k < perEdge; k++)
            {
                // Vertices are stored edge by edge, and by rising x within an edge. The triangle
                // indices depend on this order.
                var p = v[e * perEdge + k];
                Assert.Equal((xs[k], 0f, 5f * e - 2.5f), (p.X, p.Y, p.Z));
                Assert.Equal(us[k], uv[e * perEdge + k].X);
            }
        Assert.Equal(0f, uv[0].Y);
        Assert.Equal(lastV, uv[^1].Y);                         // exactly: three rows end at 1
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitY, n));
        // Clockwise seen from above: every triangle's face points up.
        for (int t = 0; t < tris.Length; t += 3)
            Assert.True(Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]).Y > 0f);
    }

    /// <summary>
    /// Vertices 0 to 3 are the near edge and 4 to 7 the far one. The outer quads are split along
    /// 0-5 and 2-7, the middle one along 2-5, so its diagonal runs the other way.
    /// </summary>
    [Fact]
    public void The_first_row_of_a_four_vertex_strip_is_six_triangles_in_order()
    {
        var tris = _gen.GenerateGroundMeshNormal(1).triangles;
        Assert.Equal(new[] { 0, 4, 5, 0, 5, 1, 1, 5, 2, 2, 5, 6, 2, 6, 7, 2, 7, 3 }, tris);
        Assert.Equal(new[] { 0, 2, 3, 0, 3, 1 }, _gen.GenerateGroundMeshBoardwalk(1).triangles);
    }

    /// <summary>
    /// Zero or negative row counts give a mesh without vertices, not null or an exception. Type 3
    /// is a known type that is blank at any length, while type 7 is unknown and is also logged.
    /// </summary>
    [Fact]
    public void No_rows_a_blank_strip_and_an_unknown_type_give_empty_meshes()
    {
        Log.Expect("Mesh Generator does not have a function for ground type 7");
        Assert.Equal(0, _gen.GenerateGroundMeshNormal(0).vertexCount);
        Assert.Equal(0, _gen.GenerateGroundMeshWater(-1).vertexCount);
        Assert.Equal(0, _gen.GenerateGroundMesh(3, 4).vertexCount);
        Assert.Equal(0, _gen.GenerateGroundMesh(7, 4).vertexCount);
        Assert.True(Log.Contains("Mesh Generator does not have a function for ground type 7"));
    }

    [Fact]
    public void A_piece_sits_at_its_parents_origin_with_the_art_sets_material_and_a_bad_name_gives_none()
    {
        Log.Expect("name for ground tile is not formatted properly!!! GT");
        Log.Expect("name for ground tile is not formatted properly!!! GT_x");
        Log.Expect("name for ground tile is not formatted properly!!! GT_0_1");
        Log.Expect("name for ground tile is not formatted properly!!! GT_");
        var tracks = new GameObject("TrackDataManager").AddComponent<TrackDataManager>();
        // GenerateGroundPiece is given only the art set's name, so the lists that hold the
        // materials have to be reachable through this instance first.
        TrackDataManager.instance = tracks;
        var water = new Material(Shader.toon) { name = "Beach water" };
        var beach = TestTrackData.List("Beach");
        // The number in the piece's name is the index into this list: GT_02 finds the water
        // material, while GT_03 is past the end and gets none.
        beach.groundMaterials = new Material?[] { null, null, water };
        tracks.ArtSetPrefabLists.Add(TestTrackData.List("Meadow"));
        tracks.ArtSetPrefabLists.Add(beach);
        var segment = new GameObject("Segment").transform;
        segment.position = new Vector3(0f, 0f, 40f);

        var gap = _gen.GenerateGroundPiece(segment, "Beach", "GT_03", 4)!;
        var stream = _gen.GenerateGroundPiece(segment, "Beach", "GT_02", 2)!;
        var unknownSet = _gen.GenerateGroundPiece(segment, "Cliffs", "GT_00", 2)!;

        // The length is rows times 5, here 4 * 5 = 20, even though the blank type has no vertices.
        // The track can thus have a gap that still takes up space.
        Assert.Equal(("GT_03", 20f, 0), (gap.name, gap.length, gap.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount));
        Assert.Same(segment, gap.transform.parent);
        Assert.Equal(new Vector3(0f, 0f, 40f), gap.transform.position);
        Assert.Same(water, stream.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Null(unknownSet.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Null(gap.GetComponent<MeshRenderer>()!.sharedMaterial);        // no material for a gap in the list

        // The name must be one prefix, one underscore and a number. The four names fail by having
        // no underscore, no digits, a second underscore and nothing after the underscore.
        foreach (var bad in new[] { "GT", "GT_x", "GT_0_1", "GT_" })
        {
            Assert.Null(_gen.GenerateGroundPiece(segment, "Beach", bad, 2));
            Assert.True(Log.Contains("name for ground tile is not formatted properly!!! " + bad));
        }
        // Only the three good pieces hang under the segment, so a rejected name leaves no
        // half-made object behind.
        Assert.Equal(3, segment.childCount);
    }

    /// <summary>
    /// Gathers the state that a reused piece could carry over from its earlier use. A missing
    /// collider and a disabled one count as the same, so reuse may switch the collider off without
    /// removing it.
    /// </summary>
    private static (string, string, int, float, Transform?, float, float, bool, bool, Vector3, Vector3, bool) Looks(TerrainTile t) =>
        (t.name, t.tag, t.gameObject.layer, t.length, t.stitchPoint, t.bendDirectionX, t.bendDirectionY, t.showPathPoints, t.GetComponent<BoxCollider>() is { enabled: true },
            t.transform.localPosition, t.transform.localScale, t.gameObject.activeSelf);

    [Fact]
    public void A_passed_piece_waits_switched_off_under_its_holder_and_comes_back_as_a_new_piece_would()
    {
        var holder = new GameObject("LevelGenerator").transform;
        var gen = new GroundMeshGenerator(holder);
        var segment = new GameObject("Segment").transform;
        var used = gen.GenerateGroundPiece(segment, "Meadow", "GT_00", 3)!;
        // Everything from here to the scale is changed away from what a new piece has, so a value
        // that reuse fails to reset shows up in the comparison. A field added to the tile that can
        // change in play belongs here and in Looks.
        used.tag = Critterfold.Runner.GroundTag;
        used.gameObject.layer = 5;
        used.gameObject.AddComponent<BoxCollider>();
        used.stitchPoint = new GameObject("End").transform;
        used.bendDirectionX = used.bendDirectionY = 2f;
        used.showPathPoints = true;
        used.transform.localPosition = new Vector3(1f, 2f, 3f);
        used.transform.localScale = new Vector3(2f, 2f, 2f);

        gen.Recycle(used);
        Assert.Same(holder, used.transform.parent);
        Assert.False(used.gameObject.activeSelf);
        Assert.DoesNotContain(used.gameObject, SceneManager.GetActiveScene().GetRootGameObjects());

        // Comes from a separate generator, which has no recycled pieces and must build a new one.
        // The name and row count differ from the first use, so the reused piece also needs its
        // mesh rebuilt.
        var fresh = new GroundMeshGenerator(holder).GenerateGroundPiece(segment, "Meadow", "GT_01", 2)!;
        var again = gen.GenerateGroundPiece(segment, "Meadow", "GT_01", 2)!;
        Assert.Same(used, again);
        Assert.Same(segment, again.transform.parent);
        Assert.Equal(Looks(fresh), Looks(again));
        Assert.Equal(fresh.GetComponent<MeshFilter>()!.sharedMesh!.vertices, again.GetComponent<MeshFilter>()!.sharedMesh!.vertices);

        // Without a holder there is nowhere to keep it.
        var loose = new GroundMeshGenerator();
        var piece = loose.GenerateGroundPiece(segment, "Meadow", "GT_00", 1)!;
        loose.Recycle(piece);
        // Checked only after a frame has passed, which leaves room for the destruction to be
        // deferred.
        Host.Step();
        Assert.False(piece.IsAlive());
    }
}
