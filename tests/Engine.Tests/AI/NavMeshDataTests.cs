/*
 * Checks the rules that mesh data must meet, and its way through JSON and asset bundles.
 * NavMeshData.Create takes vertices and polygons as index lists, refuses bad ones and links
 * polygons that share an edge. FromJson refuses bad data in the same manner, and a bundle turns
 * such a refusal into a null asset and a logged error. Each refusal must name the asset, so that a
 * broken file can be found from the message.
 */
using System.Text;
using Engine.AI;

namespace Engine.Tests.AI;

public sealed class NavMeshDataTests : NavMeshTest
{
    private static readonly Vector3[] Quad = { new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1) };

    /// <summary>
    /// Each row gives the asset name, the vertices, the polygons and a piece of the expected
    /// message. The upright triangle has area but none seen from above, so it counts as degenerate
    /// too; in the row with three triangles, all of them use the edge 0-1.
    /// </summary>
    public static TheoryData<string, Vector3[], int[][], string> BadData => new()
    {
        { "index out of range", Quad, new[] { new[] { 0, 1, 4 } }, "vertex 4" },
        { "negative index", Quad, new[] { new[] { 0, -1, 2 } }, "vertex -1" },
        { "two corners", Quad, new[] { new[] { 0, 1 } }, "2 corners" },
        { "seven corners", Enumerable.Range(0, 7).Select(i => new Vector3(MathF.Cos(i), 0, MathF.Sin(i))).ToArray(), new[] { new[] { 0, 1, 2, 3, 4, 5, 6 } }, "7 corners" },
        { "repeated vertex", Quad, new[] { new[] { 0, 1, 1, 2 } }, "twice" },
        { "collinear", new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0) }, new[] { new[] { 0, 1, 2 } }, "degenerate" },
        { "upright", new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) }, new[] { new[] { 0, 1, 2 } }, "degenerate" },
        { "not convex", new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 2), new Vector3(1, 0, 0.5f), new Vector3(0, 0, 2) }, new[] { new[] { 0, 1, 2, 3, 4 } }, "not convex" },
        { "edge of three", new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0.5f, 0, 1), new Vector3(0.5f, 0, -1), new Vector3(0.5f, 0.5f, 1) },
            new[] { new[] { 0, 1, 2 }, new[] { 1, 0, 3 }, new[] { 0, 1, 4 } }, "three or more" },
        { "not finite", new[] { new Vector3(0, 0, 0), new Vector3(float.NaN, 0, 0), new Vector3(0, 0, 1) }, new[] { new[] { 0, 1, 2 } }, "not finite" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_polygons_are_refused_naming_the_asset(string name, Vector3[] vertices, int[][] polygons, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => NavMeshData.Create(name, vertices, polygons));
        Assert.Contains($"'{name}'", ex.Message);
        // The reason must match as well, or a polygon refused by the wrong rule would pass.
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Shared_edges_become_neighbours_and_either_winding_is_accepted()
    {
        // Both polygons run through the shared edge from 1 to 2, which means that they wind in
        // opposite directions.
        var data = NavMeshData.Create("pair", Quad.Append(new Vector3(2, 0, 0)).Append(new Vector3(2, 0, 1)).ToArray(),
            new[] { new[] { 0, 1, 2, 3 }, new[] { 1, 2, 5, 4 } });
        // One entry per polygon edge, in corner order, with -1 for a boundary. The edge 1-2 is the
        // first polygon's second edge and the second polygon's first.
        Assert.Equal(new[] { -1, 1, -1, -1 }, data.Neighbours[0..4].ToArray());
        Assert.Equal(new[] { 0, -1, -1, -1 }, data.Neighbours[4..8].ToArray());
    }

    [Fact]
    public void The_json_form_reads_back_and_bad_json_names_the_asset()
    {
        // Area 2 is not the default, so an area lost on the way through JSON would show.
        var data = NavMeshData.Create("quad", Quad, new[] { new[] { 0, 1, 2, 3 } }, new[] { 2 });
        var back = NavMeshData.FromJson(data.ToJson(), "quad");
        Assert.Equal(data.vertices, back.vertices);
        Assert.Equal(new[] { 0, 1, 2, 3 }, back.GetPolygon(0));
        Assert.Equal(2, back.GetArea(0));

        var ex = Assert.Throws<InvalidDataException>(() => NavMeshData.FromJson(Encoding.UTF8.GetBytes("{\"vertices\": [[0,0]]}"), "assets/nav/broken.navmesh"));
        Assert.Contains("assets/nav/broken.navmesh", ex.Message);
        // Well-formed JSON, but three vertices allow only the indices 0 to 2.
        ex = Assert.Throws<InvalidDataException>(() => NavMeshData.FromJson(Encoding.UTF8.GetBytes("{\"vertices\": [[0,0,0],[1,0,0],[0,0,1]], \"polygons\": [[0,1,3]]}"), "assets/nav/bad.navmesh"));
        Assert.Contains("assets/nav/bad.navmesh", ex.Message);
        Assert.Contains("vertex 3", ex.Message);
    }

    [Fact]
    public void A_bundle_gives_its_navigation_mesh_and_refuses_a_broken_one_naming_it()
    {
        var writer = new BundleWriter("assets/nav");
        writer.AddEntry("assets/nav/good.navmesh", "NavMeshData", NavMeshData.Create("x", Quad, new[] { new[] { 0, 1, 2, 3 } }).ToJson());
        writer.AddEntry("assets/nav/bad.navmesh", "NavMeshData", Encoding.UTF8.GetBytes("{\"vertices\": [[0,0,0],[1,0,0],[2,0,0]], \"polygons\": [[0,1,2]]}"));
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray())!;
        var good = bundle.LoadAsset<NavMeshData>("assets/nav/good.navmesh");
        Assert.NotNull(good);
        // The name comes from the entry's path, not from the "x" given to Create.
        Assert.Equal("good", good!.name);
        // Unlike FromJson, loading from a bundle does not throw: the caller gets null and the
        // reason goes to the log.
        Assert.Null(bundle.LoadAsset<NavMeshData>("assets/nav/bad.navmesh"));
        Assert.Contains(Console.Entries, e => e.Type == LogType.Error && e.Message.Contains("'assets/nav/bad.navmesh'") && e.Message.Contains("degenerate"));
        bundle.Unload(true);
    }
}
