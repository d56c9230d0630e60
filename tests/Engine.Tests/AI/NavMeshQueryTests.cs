/*
 * Checks the position queries on the navigation mesh: the nearest surface point within a radius,
 * and the nearest boundary edge. Flat squares with known answers cover misses, bad input, area
 * masks and joined pieces, and a hilly floor is compared with a search through every polygon. Data
 * counts as soon as it is added and stops counting once it is removed, whether directly or through
 * a surface component, so no test here steps the engine.
 */
using Engine.AI;

namespace Engine.Tests.AI;

public sealed class NavMeshQueryTests : NavMeshTest
{
    // Source, radius, expected hit (null for a miss) and distance, on the 10 × 10 square at height 0.
    public static TheoryData<float[], float, float[]?, float> SampleCases => new()
    {
        { new[] { 5f, 0.9f, 5f }, 1f, new[] { 5f, 0f, 5f }, 0.9f },
        { new[] { 5f, 1.1f, 5f }, 1f, null, 0f },
        { new[] { 5f, -0.5f, 5f }, 1f, new[] { 5f, 0f, 5f }, 0.5f },
        { new[] { 10.5f, 0f, 5f }, 1f, new[] { 10f, 0f, 5f }, 0.5f },     // beside the edge
        { new[] { 10.3f, 0.4f, 5f }, 1f, new[] { 10f, 0f, 5f }, 0.5f },     // beside and above: 3D distance
        { new[] { 11.5f, 0f, 5f }, 1f, null, 0f },
        { new[] { -3f, 0f, -4f }, 5.5f, new[] { 0f, 0f, 0f }, 5f },      // nearest to a corner
        { new[] { 5f, 0f, 5f }, 0f, null, 0f },                          // a radius of 0
        { new[] { 5f, 0f, 5f }, -1f, null, 0f },
        { new[] { 5f, 0f, 5f }, float.NaN, null, 0f },
        { new[] { float.NaN, 0f, 5f }, 1f, null, 0f },
        { new[] { float.PositiveInfinity, 0f, 5f }, float.PositiveInfinity, null, 0f },
        { new[] { 500f, 30f, -200f }, float.PositiveInfinity, new[] { 10f, 0f, 0f }, MathF.Sqrt(490 * 490 + 900 + 200 * 200) },
    };

    /// <summary>
    /// Distances are measured in 3D: from (10.3, 0.4, 5) to the edge at x = 10 is √(0.09 + 0.16) =
    /// 0.5. A radius of 0 misses even for a point on the surface. An infinite radius is allowed,
    /// but a source that is infinite or not a number finds nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(SampleCases))]
    public void SamplePosition_finds_the_nearest_surface_point_within_the_radius(float[] source, float radius, float[]? expected, float distance)
    {
        NavMesh.AddNavMeshData(Square());
        bool found = NavMesh.SamplePosition(new Vector3(source[0], source[1], source[2]), out var hit, radius, NavMesh.AllAreas);
        Assert.Equal(expected is not null, found);
        Assert.Equal(found, hit.hit);
        if (expected is null)
        {
            // A miss fills the hit with infinity, so it cannot be mistaken for a hit at the
            // origin.
            Assert.Equal(float.PositiveInfinity, hit.distance);
            Assert.Equal(float.PositiveInfinity, hit.position.x);
            return;
        }
        Near(new Vector3(expected[0], expected[1], expected[2]), hit.position);
        Assert.Equal(distance, hit.distance, 3);
        Near(Vector3.up, hit.normal);
        // The mask is the bit of the polygon's area; the square has the default area 0, so it is 1
        // << 0.
        Assert.Equal(1, hit.mask);
    }

    [Fact]
    public void SamplePosition_keeps_to_the_area_mask_and_reports_the_area_bit()
    {
        // Two unit quads side by side: area 0 for x from 0 to 1 and area 3 for x from 1 to 2.
        var data = NavMeshData.Create("two areas",
            new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1), new Vector3(2, 0, 0), new Vector3(2, 0, 1) },
            new[] { new[] { 0, 1, 2, 3 }, new[] { 1, 4, 5, 2 } }, new[] { 0, 3 });
        NavMesh.AddNavMeshData(data);
        Assert.True(NavMesh.SamplePosition(new Vector3(1.5f, 0, 0.5f), out var hit, 1, NavMesh.AllAreas));
        Assert.Equal(1 << 3, hit.mask);
        // The source lies on the area 3 quad, but mask 1 admits only area 0, so the hit moves to
        // the shared edge half a unit away.
        Assert.True(NavMesh.SamplePosition(new Vector3(1.5f, 0, 0.5f), out hit, 1, 1));
        Near(new Vector3(1, 0, 0.5f), hit.position);
        Assert.False(NavMesh.SamplePosition(new Vector3(0.5f, 0, 0.5f), out _, 1, 1 << 5));
    }

    [Fact]
    public void SamplePosition_through_the_grid_agrees_with_looking_at_every_polygon()
    {
        // A hilly floor with holes, so that polygons differ in height and neighbours are missing.
        var verts = new List<Vector3>();
        const int n = 30;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) verts.Add(new Vector3(x * 0.7f, MathF.Sin(x * 0.5f) + MathF.Cos(z * 0.3f), z * 0.7f));
        var polys = new List<IReadOnlyList<int>>();
        // The fixed seed gives the same holes and the same sample points in each run on one
        // runtime.
        var rng = new System.Random(7);
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                if (rng.Next(5) == 0) continue;
                // Index of the cell's corner with the lowest x and z, in rows of n + 1 = 31
                // vertices: cell (2, 1) starts at 33, and its opposite corner is 33 + 32 = 65.
                // Both triangles share that diagonal.
                int a = z * (n + 1) + x;
                polys.Add(new[] { a, a + n + 2, a + 1 });
                polys.Add(new[] { a, a + n + 1, a + n + 2 });
            }
        NavMesh.AddNavMeshData(NavMeshData.Create("hills", verts, polys));
        for (int i = 0; i < 300; i++)
        {
            // The floor spans 0 to 21 in x and z; samples from -2 to 24 also fall outside it, and
            // heights from -3 to 3 lie above and below the hills.
            var p = new Vector3((float)rng.NextDouble() * 26 - 2, (float)rng.NextDouble() * 6 - 3, (float)rng.NextDouble() * 26 - 2);
            float radius = (float)rng.NextDouble() * 3;
            float best = float.PositiveInfinity;
            // The slow but plain answer: the least distance over all polygons. The query must find
            // a point exactly when this is within the radius, and at the same distance.
            for (int poly = 0; poly < NavMeshWorld.PolygonCount; poly++)
                best = MathF.Min(best, Vector3.Distance(NavMeshWorld.ClosestPoint(poly, p), p));
            bool found = NavMesh.SamplePosition(p, out var hit, radius, NavMesh.AllAreas);
            Assert.Equal(best <= radius, found);
            if (found) Assert.Equal(best, hit.distance, 4);
        }
    }

    /// <summary>
    /// The distance counts from the mapped point, not from the source: (5, 3, 9) drops to (5, 0,
    /// 9), which is 1 from the edge at z = 10. The normal points from the edge into the mesh, so
    /// the edge at x = 0 gives +x and the one at x = 10 gives -x.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 5f, 0f, 0f, 5f, 2f, 1f, 0f)]
    [InlineData(5f, 3f, 9f, 5f, 0f, 10f, 1f, 0f, -1f)]
    [InlineData(12f, 0f, 5f, 10f, 0f, 5f, 0f, -1f, 0f)]  // off the mesh: mapped onto the edge first
    public void FindClosestEdge_maps_the_source_onto_the_surface_then_finds_the_nearest_edge(
        float sx, float sy, float sz, float ex, float ey, float ez, float distance, float nx, float nz)
    {
        NavMesh.AddNavMeshData(Square());
        Assert.True(NavMesh.FindClosestEdge(new Vector3(sx, sy, sz), out var hit, NavMesh.AllAreas));
        Assert.True(hit.hit);
        Near(new Vector3(ex, ey, ez), hit.position);
        Assert.Equal(distance, hit.distance, 4);
        Near(new Vector3(nx, 0, nz), hit.normal);
    }

    [Fact]
    public void FindClosestEdge_without_a_mesh_or_with_a_bad_position_answers_false()
    {
        Assert.False(NavMesh.FindClosestEdge(new Vector3(1, 0, 1), out var hit, NavMesh.AllAreas));
        Assert.Equal(float.PositiveInfinity, hit.distance);
        NavMesh.AddNavMeshData(Square());
        Assert.False(NavMesh.FindClosestEdge(new Vector3(float.NaN, 0, 1), out _, NavMesh.AllAreas));
    }

    [Fact]
    public void Pieces_whose_boundary_edges_coincide_are_joined_while_both_are_present()
    {
        var left = NavMesh.AddNavMeshData(Square());
        // Off by less than the joining tolerance; the far piece's edge is split differently from nothing.
        var right = NavMesh.AddNavMeshData(NavMeshData.Create("right",
            new[] { new Vector3(10.005f, 0, 0), new Vector3(20, 0, 0), new Vector3(20, 0, 10), new Vector3(9.996f, 0, 10.004f) },
            new[] { new[] { 0, 1, 2, 3 } }));
        // Half a unit from the seam and 5 from the edges at z = 0 and z = 10. If the pieces were
        // not joined, the distance would be about 0.5.
        Assert.True(NavMesh.FindClosestEdge(new Vector3(10.5f, 0, 5), out var hit, NavMesh.AllAreas));
        Assert.Equal(5f, hit.distance, 2); // the seam at x = 10 is no edge any more
        NavMesh.RemoveNavMeshData(right);
        Assert.False(right.valid);
        Assert.True(left.valid);
        // With its partner gone, the left piece's edge at x = 10 is a boundary again.
        Assert.True(NavMesh.FindClosestEdge(new Vector3(9.5f, 0, 5), out hit, NavMesh.AllAreas));
        Assert.Equal(0.5f, hit.distance, 4);
    }

    [Fact]
    public void Pieces_further_apart_than_the_tolerance_stay_apart()
    {
        NavMesh.AddNavMeshData(Square());
        NavMesh.AddNavMeshData(Square(x: 10.02f, name: "gap"));
        Assert.True(NavMesh.FindClosestEdge(new Vector3(10.5f, 0, 5), out var hit, NavMesh.AllAreas));
        // The gap of 0.02 is too wide to join, so the right piece keeps its own edge at 10.02,
        // which is 0.48 from the source.
        Assert.Equal(0.48f, hit.distance, 3);
    }

    [Fact]
    public void A_surface_adds_its_data_at_its_transform_while_enabled()
    {
        var go = new GameObject("ground");
        go.transform.position = new Vector3(100, 2, 0);
        go.transform.rotation = Quaternion.Euler(0, 90, 0);
        var surface = go.AddComponent<NavMeshSurface>();
        // Assigned while the surface is already enabled, and it must take effect at once. The
        // sample point is the square's centre: local (5, 0, 5) turns into (5, 0, -5) and moves to
        // (105, 2, -5).
        surface.navMeshData = Square();
        // Turned a quarter right: local +x runs along world -z.
        Assert.True(NavMesh.SamplePosition(new Vector3(105, 2, -5), out var hit, 0.1f, NavMesh.AllAreas));
        Near(new Vector3(105, 2, -5), hit.position);
        surface.enabled = false;
        Assert.False(NavMesh.SamplePosition(new Vector3(105, 2, -5), out _, 0.1f, NavMesh.AllAreas));
        surface.enabled = true;
        Assert.True(NavMesh.SamplePosition(new Vector3(105, 2, -5), out _, 0.1f, NavMesh.AllAreas));
        // DestroyImmediate acts within the call, so the data must be gone without a step.
        Object.DestroyImmediate(go);
        Assert.False(NavMesh.SamplePosition(new Vector3(105, 2, -5), out _, 0.1f, NavMesh.AllAreas));
    }
}
