using Engine.AI;
using Engine.Tests.Core;
using TestSupport;

namespace Engine.Tests.AI;

/// <summary>Navigation tests run on a reset engine and an empty navigation mesh.</summary>
[Collection(EngineCollection.Name)]
public abstract class NavMeshTest : EngineTestBase
{
    protected static void Step(int frames = 1, float delta = 0.02f)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step(delta);
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A square of one quad from (x, y, z) to (x + size, y, z + size).</summary>
    protected static NavMeshData Square(float size = 10, float x = 0, float z = 0, float y = 0, string name = "square") =>
        NavMeshData.Create(name,
            new[] { new Vector3(x, y, z), new Vector3(x + size, y, z), new Vector3(x + size, y, z + size), new Vector3(x, y, z + size) },
            new[] { new[] { 0, 1, 2, 3 } });

    /// <summary>
    /// A floor of nx × nz unit quads from the origin, without the cells <paramref name="solid"/> marks, so those cells
    /// stand for obstacles.
    /// </summary>
    protected static NavMeshData Floor(int nx, int nz, Func<int, int, bool>? solid = null, float cell = 1f, string name = "floor")
    {
        var verts = new List<Vector3>();
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++) verts.Add(new Vector3(x * cell, 0, z * cell));
        var polys = new List<IReadOnlyList<int>>();
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                if (solid?.Invoke(x, z) == true) continue;
                int a = z * (nx + 1) + x;
                polys.Add(new[] { a, a + nx + 1, a + nx + 2, a + 1 });
            }
        return NavMeshData.Create(name, verts, polys);
    }
}
