/*
 * Checks the baking of triangles into navigation meshes, from raw vertex lists up to a built and
 * loaded bundle. The geometric tests call NavMeshBaker directly and judge the result by its
 * polygon count, corner count and the area Footprint measures, so they need not know how the
 * triangles were merged. The later tests write descriptions, meshes and scenes into a GameFolder
 * and run the whole content build. Winding and normals matter throughout, because a triangle must
 * face up to be kept.
 */
using Engine;
using Engine.AI;
using global::ContentBuilder;

namespace Tools.Tests.ContentBuilder;

public sealed class NavMeshBakeTests : EngineStateTest
{
    private readonly GameFolder _game = new();

    public override void Dispose()
    {
        _game.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns six unindexed corners, three per triangle, with the diagonal from (x0, z1) to (x1,
    /// z0) in both. The baker therefore has to find the shared edge by position.
    /// </summary>
    private static IReadOnlyList<Vector3> Quad(float x0, float z0, float x1, float z1, float y = 0) => new[]
    {
        // Two triangles turning clockwise seen from above: their front faces look up.
        new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z0),
        new Vector3(x1, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1),
    };

    /// <summary>
    /// Adds up the signed shoelace area of the polygons on the x-z plane. Height is ignored, so a
    /// slope counts with its projection. The absolute value is taken after the sum, which means
    /// that polygons of opposite winding would cancel out instead of adding up.
    /// </summary>
    private static float Footprint(NavMeshData data)
    {
        float sum = 0;
        var v = data.vertices;
        for (int p = 0; p < data.polygonCount; p++)
        {
            var poly = data.GetPolygon(p);
            for (int i = 0; i < poly.Length; i++)
            {
                // The remainder wraps the last corner back to the first, which closes the outline.
                var a = v[poly[i]]; var b = v[poly[(i + 1) % poly.Length]];
                sum += a.x * b.z - b.x * a.z;
            }
        }
        return MathF.Abs(sum) / 2;
    }

    [Fact]
    public void Only_triangles_no_steeper_than_45_degrees_facing_up_are_kept_and_merged()
    {
        var tris = new List<Vector3>(Quad(0, 0, 2, 2));
        // A wall face, a 60° slope, a face turned downward and a 44° slope.
        tris.AddRange(new[] { new Vector3(0, 0, 3), new Vector3(0, 1, 3), new Vector3(1, 0, 3) });
        // Over a run of 1 the rise equals the tangent: about 1.73 for 60° and 0.97 for 44°, on
        // either side of the 1.0 that 45° would give.
        float t60 = MathF.Tan(60 * MathF.PI / 180), t44 = MathF.Tan(44 * MathF.PI / 180);
        tris.AddRange(new[] { new Vector3(5, 0, 0), new Vector3(5, 0, 1), new Vector3(6, t60, 0) });
        tris.AddRange(new[] { new Vector3(8, 0, 0), new Vector3(9, 0, 0), new Vector3(8, 0, 1) });
        tris.AddRange(new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 1), new Vector3(11, t44, 0) });
        var data = NavMeshBaker.Bake(tris, "test", "assets/nav/test.navmesh");
        Assert.Equal(2, data.polygonCount);        // the floor quad (two triangles merged) and the 44° slope
        Assert.Equal(4, data.GetPolygon(0).Length);
        // The floor gives 2 x 2 = 4, and the slope's projection is half a unit square, 0.5.
        Assert.Equal(4.5f, Footprint(data), 4);
    }

    [Fact]
    public void Normals_decide_which_side_faces_up_whatever_the_winding()
    {
        // A unit cube whose triangles wind the other way round from the floor's, with outward normals: only its
        // top is walkable, not its bottom.
        var v = new List<float[]>();
        var normals = new List<float[]>();
        var indices = new List<int>();
        // Builds just the top and the bottom face; the upright sides could not be walkable anyway.
        foreach (var (n, y) in new[] { (1f, 0.5f), (-1f, -0.5f) })
        {
            int b = v.Count;
            v.AddRange(new[] { new[] { -0.5f, y, -0.5f }, new[] { 0.5f, y, -0.5f }, new[] { -0.5f, y, 0.5f }, new[] { 0.5f, y, 0.5f } });
            for (int i = 0; i < 4; i++) normals.Add(new[] { 0f, n, 0f });
            // Each face is wound against its normal: the top's triangles turn as if facing down,
            // the bottom's as if facing up. A baker that went by winding would keep the bottom, at
            // y = -0.5.
            indices.AddRange(n > 0 ? new[] { b, b + 1, b + 2, b + 1, b + 3, b + 2 } : new[] { b, b + 2, b + 1, b + 1, b + 2, b + 3 });
        }
        // The invariant culture keeps the decimal point; a decimal comma would split one number
        // into two JSON values.
        string Json(IEnumerable<float[]> list) => "[" + string.Join(",", list.Select(p => "[" + string.Join(",", p.Select(x => x.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "]")) + "]";
        _game.Write("meshes/box.mesh.json", $$"""{"vertices": {{Json(v)}}, "normals": {{Json(normals)}}, "subMeshes": [{"indices": [{{string.Join(",", indices)}}]}]}""");
        var data = NavMeshBaker.BakeMesh(Path.Combine(_game.Game, "meshes/box.mesh.json"), "assets/meshes/box.navmesh");
        Assert.Equal(1, data.polygonCount);
        Assert.All(data.vertices, p => Assert.Equal(0.5f, p.y));
    }

    [Fact]
    public void Vertices_within_the_weld_distance_become_one_and_pieces_connect()
    {
        var tris = new List<Vector3>(Quad(0, 0, 1, 1));
        // The near corners miss those of the first quad by about 0.0005 and 0.0008 units, counting
        // the height difference, so the eight corners of the two quads must shrink to six.
        var right = Quad(1.0004f, 0, 2, 1.0006f, 0.0003f);
        tris.AddRange(right);
        var data = NavMeshBaker.Bake(tris, "test", "assets/nav/test.navmesh");
        Assert.Equal(6, data.vertexCount);
        NavMesh.AddNavMeshData(data);
        // Connected: the nearest edge from the seam is the outer border, not the seam.
        Assert.True(NavMesh.FindClosestEdge(new Vector3(1, 0, 0.5f), out var hit, NavMesh.AllAreas));
        // From (1, 0, 0.5) the borders at z = 0 and z = 1 are 0.5 away. An unconnected seam would
        // itself be a border, at a distance near 0.
        Assert.Equal(0.5f, hit.distance, 3);
    }

    [Fact]
    public void Merged_polygons_stay_convex_with_at_most_six_corners()
    {
        // An L of unit cells: merging may never swallow the inner corner.
        var tris = new List<Vector3>();
        for (int x = 0; x < 4; x++) tris.AddRange(Quad(x, 0, x + 1, 1));
        for (int z = 1; z < 4; z++) tris.AddRange(Quad(0, z, 1, z + 1));
        var data = NavMeshBaker.Bake(tris, "test", "assets/nav/l.navmesh");
        // Seven cells form the L. One convex polygon cannot cover it, hence at least 2; at most 7
        // means that each cell's two triangles were at least joined or made up for by other
        // merges.
        Assert.InRange(data.polygonCount, 2, 7);
        Assert.Equal(7f, Footprint(data), 4);
        for (int p = 0; p < data.polygonCount; p++) Assert.InRange(data.GetPolygon(p).Length, 3, 6);
    }

    [Fact]
    public void A_description_bakes_placed_meshes_and_scene_static_objects_into_a_loadable_asset()
    {
        // A unit square without normals, so its winding must face up. Its side of 1 makes the
        // scale equal to the size in the scenes below. Descriptions name the mesh by its source
        // path, while scene components use the built asset name.
        const string floor = """{"vertices": [[-0.5, 0, -0.5], [0.5, 0, -0.5], [-0.5, 0, 0.5], [0.5, 0, 0.5]], "subMeshes": [{"indices": [0, 2, 1, 1, 2, 3]}]}""";
        _game.Write("build.json", """
            { "bundles": [ { "name": "assets/nav", "assets": [ "nav/placed.navmesh.json", "nav/scene.navmesh.json" ] } ], "builtin": [ "*" ] }
            """)
            .Write("meshes/floor.mesh.json", floor)
            .Write("nav/placed.navmesh.json", """
                { "meshes": [ { "mesh": "meshes/floor.mesh.json", "position": [5, 1, 0], "scale": [4, 1, 2] },
                              { "mesh": "meshes/floor.mesh.json", "position": [9, 1, 0], "scale": [4, 1, 2], "rotation": [0, 90, 0] } ] }
                """)
            .Write("scenes/level.scene.json", """
                { "objects": [
                  { "id": 1, "name": "Ground", "static": true, "transform": { "localPosition": [0, 2, 0], "localScale": [10, 1, 10] },
                    "components": [ { "$type": "MeshFilter", "sharedMesh": { "$asset": "assets/meshes/floor.mesh" } } ] },
                  { "id": 2, "name": "Prop", "transform": { "localPosition": [30, 0, 0] },
                    "components": [ { "$type": "MeshFilter", "sharedMesh": { "$asset": "assets/meshes/floor.mesh" } } ] } ] }
                """)
            .Write("nav/scene.navmesh.json", """{ "scene": "scenes/level.scene.json" }""");
        new global::ContentBuilder.ContentBuild(BuildDescription.Load(_game.Game)).BuildTo(_game.Out);
        string zip = Path.Combine(_game.Out, "main.zip");
        var entry = ZipEntryIndex.Read(zip).Single(e => e.Name == "assets/nav");
        // Opens the bundle inside the zip by offset, which relies on the entry being stored and
        // not deflated.
        var bundle = AssetBundle.LoadFromFile(zip, 0, (ulong)entry.DataOffset)!;
        // The bundle is unloaded here, even after a failed assertion, because Dispose deletes the
        // folder with main.zip before the base teardown runs.
        try
        {
            var placed = bundle.LoadAsset<NavMeshData>("assets/nav/placed.navmesh")!;
            Assert.Equal("placed", placed.name);
            // Each placement covers 4 x 2 = 8. The quarter turn only swaps the second one's sides,
            // so it spans x from 8 to 10 and does not overlap the first, which ends at x = 7.
            Assert.Equal(8f + 8f, Footprint(placed), 3);
            var scene = bundle.LoadAsset<NavMeshData>("assets/nav/scene.navmesh")!;
            Assert.Equal(100f, Footprint(scene), 3);
            NavMesh.AddNavMeshData(scene);
            // The 10 x 10 ground reaches 5 units from its centre, so this point lies just inside a
            // corner and 0.5 above the surface at y = 2, within the search distance of 1.
            Assert.True(NavMesh.SamplePosition(new Vector3(4.9f, 2.5f, -4.9f), out var hit, 1, NavMesh.AllAreas));
            Assert.Equal(2f, hit.position.y, 4);
            Assert.False(NavMesh.SamplePosition(new Vector3(30, 0, 0), out _, 1, NavMesh.AllAreas)); // not static
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Each row holds a description, the text of wall.mesh.json (empty when none is to be written)
    /// and a part of the expected message. In the fourth row the triangles are flat and face up, so
    /// they pass the slope test, but the edge between vertices 0 and 2 belongs to three of them.
    /// </summary>
    public static TheoryData<string, string, string> BadDescriptions => new()
    {
        { """{ "meshes": [ { "mesh": "../../secret.mesh.json" } ] }""", "", "leaves the game folder" },
        { """{ "meshes": [ { "mesh": "meshes/none.mesh.json" } ] }""", "", "missing mesh" },
        { """{ "meshes": [ { "mesh": "meshes/wall.mesh.json" } ] }""", """{"vertices": [[0,0,0],[0,1,0],[1,0,0]], "subMeshes": [{"indices": [0,1,2]}]}""", "no walkable triangle" },
        { """{ "meshes": [ { "mesh": "meshes/wall.mesh.json" } ] }""",
            """{"vertices": [[0,0,0],[0,0,1],[1,0,0],[1,0,1],[0.5,0,-1],[0.5,0,2]], "subMeshes": [{"indices": [0,1,2, 2,1,3, 0,2,4, 2,0,5]}]}""", "three or more" },
        { """{ "meshes": [ { "position": [0, 0, 0] } ] }""", "", "not a navigation-mesh description" },
    };

    [Theory]
    [MemberData(nameof(BadDescriptions))]
    public void A_bad_description_is_a_build_error_naming_the_file(string description, string wall, string reason)
    {
        _game.Write("build.json", """{ "bundles": [ { "name": "assets/nav", "assets": [ "nav/bad.navmesh.json" ] } ], "builtin": [ "*" ] }""")
            .Write("nav/bad.navmesh.json", description);
        if (wall.Length > 0) _game.Write("meshes/wall.mesh.json", wall);
        // Loading and building both sit inside the lambda, so the error may come from either step.
        var ex = Assert.Throws<BuildException>(() => new global::ContentBuilder.ContentBuild(BuildDescription.Load(_game.Game)).BuildTo(_game.Out));
        Assert.Contains(reason, ex.Message);
        Assert.Contains("bad.navmesh.json", ex.Message);
    }
}
