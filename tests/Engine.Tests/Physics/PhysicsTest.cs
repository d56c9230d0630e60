/*
 * Gives the physics tests short builders for scenes and meshes. Each collider builder creates its
 * own GameObject, places it, adds one collider and returns it, so a test can go on to change the
 * collider or its transform. The mesh builders return plain Mesh objects with known winding, which
 * MeshObject turns into colliders. Clean-up is not done here but left to the base class.
 */
using Engine.Physics;
using Engine.Tests.Core;

namespace Engine.Tests.Collision;

// The engine's namespace of the same name would hide the class here.
using Physics = Engine.Physics.Physics;

/// <summary>Builders for small physics scenes.</summary>
public abstract class PhysicsTest : EngineTest
{
    /// <summary>
    /// Arguments left null keep the engine's defaults. The size belongs to the collider and the
    /// scale to the transform, so a test can set either one or both.
    /// </summary>
    protected static BoxCollider Box(string name, Vector3 position, Vector3? size = null, Vector3? euler = null, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        if (euler is { } e) go.transform.eulerAngles = e;
        if (scale is { } s) go.transform.localScale = s;
        var box = go.AddComponent<BoxCollider>();
        if (size is { } sz) box.size = sz;
        return box;
    }

    protected static SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        return s;
    }

    protected static CapsuleCollider Capsule(string name, Vector3 position, float radius = 0.5f, float height = 2f)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        return c;
    }

    protected static MeshCollider MeshObject(string name, Mesh mesh, Vector3 position, bool convex = false, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        if (scale is { } s) go.transform.localScale = s;
        var m = go.AddComponent<MeshCollider>();
        m.convex = convex;
        m.sharedMesh = mesh;
        return m;
    }

    /// <summary>A unit quad in the XY plane facing -Z (its front), with UVs 0..1.</summary>
    protected static Mesh Quad()
    {
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) },
        };
        // One UV per vertex in the same order, so that each coordinate equals the vertex position
        // plus 0.5.
        mesh.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        // Seen from -Z the corners run clockwise, and this order is what makes that side the
        // front. Swapping two indices of a triangle would turn it around.
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return mesh;
    }

    /// <summary>A closed unit cube whose triangles face outward.</summary>
    protected static Mesh CubeMesh()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        Vector3[] normals = { Vector3.right, Vector3.left, Vector3.up, Vector3.down, Vector3.forward, Vector3.back };
        foreach (var n in normals)
        {
            // The first edge direction must not be parallel to the normal, or the cross product
            // below would be zero and the face would collapse. The top and bottom faces therefore
            // use right instead of up.
            Vector3 u = MathF.Abs(n.y) > 0.5f ? Vector3.right : Vector3.up;
            // The order of the operands decides the winding. For the normal (1, 0, 0), u is up and
            // v becomes (0, 0, -1), so the triangles face +X. Swapped operands would turn each
            // face inward.
            Vector3 v = Vector3.Cross(u, n);
            Vector3 c = n * 0.5f;
            // Index of the face's first vertex. Faces share no vertices, so the second one starts
            // at 4 and adds 4, 5, 6 and 4, 6, 7, and the cube ends up with 24 vertices.
            int b = vertices.Count;
            vertices.Add(c - u * 0.5f - v * 0.5f);
            vertices.Add(c - u * 0.5f + v * 0.5f);
            vertices.Add(c + u * 0.5f + v * 0.5f);
            vertices.Add(c + u * 0.5f - v * 0.5f);
            triangles.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var mesh = new Mesh { vertices = vertices.ToArray() };
        mesh.triangles = triangles.ToArray();
        return mesh;
    }

    /// <summary>
    /// Compares the length of the difference, not each component on its own. A distance equal to
    /// the tolerance still passes.
    /// </summary>
    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");
}
