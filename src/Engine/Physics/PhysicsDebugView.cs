namespace Engine.Physics;

/// <summary>What a host draws for the physics debug view: the debug lines and the wireframes of the colliders.</summary>
public static class PhysicsDebugView
{
    /// <summary>Wire colour of solid colliders.</summary>
    public static readonly Color ColliderColor = new(0f, 1f, 0f, 1f);

    /// <summary>Wire colour of triggers.</summary>
    public static readonly Color TriggerColor = new(1f, 0.5f, 0f, 1f);

    /// <summary>Wire colour of character controllers.</summary>
    public static readonly Color ControllerColor = new(0f, 1f, 1f, 1f);

    /// <summary>Mesh colliders with more triangles show only their bounds, so that a big level stays drawable.</summary>
    public const int MaxWireTriangles = 4096;

    private const int CircleSegments = 24;

    /// <summary>The lines of <see cref="Debug.DrawLine(Vector3, Vector3, Color, float, bool)"/> and <see cref="Debug.DrawRay(Vector3, Vector3, Color, float, bool)"/>.</summary>
    public static DebugLineList Lines => PhysicsWorld.Lines;

    /// <summary>Adds the edges of every collider taking part now to <paramref name="into"/> (world space, not cleared first).</summary>
    public static void CollectWireframes(List<(Vector3 Start, Vector3 End, Color Color)> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        PhysicsWorld.Sync();
        foreach (var c in PhysicsWorld.Colliders)
        {
            Color color = c is CharacterController ? ControllerColor : c.isTrigger ? TriggerColor : ColliderColor;
            if (c.TryGetBox(out Box box)) AddBox(into, box, color);
            else if (c.TryGetSegment(out var a, out var b, out float r)) AddCapsule(into, a, b, r, color);
            else if (c is MeshCollider { Bvh: { } bvh } mesh)
            {
                if (bvh.TriangleCount > MaxWireTriangles) AddBox(into, BoundsBox(mesh.WorldBounds), color);
                else
                    for (int t = 0; t < bvh.TriangleCount; t++)
                    {
                        mesh.WorldTriangle(t, out var v0, out var v1, out var v2);
                        into.Add((v0, v1, color));
                        into.Add((v1, v2, color));
                        into.Add((v2, v0, color));
                    }
            }
        }
    }

    private static Box BoundsBox(Bounds b) => new() { Center = b.center, AxisX = Vector3.right, AxisY = Vector3.up, AxisZ = Vector3.forward, Half = b.extents };

    private static void AddBox(List<(Vector3, Vector3, Color)> into, in Box box, Color color)
    {
        for (int i = 0; i < 12; i++)
        {
            box.LocalEdge(i, out Vector3 p, out Vector3 q);
            into.Add((box.ToWorld(p), box.ToWorld(q), color));
        }
    }

    private static void AddCapsule(List<(Vector3, Vector3, Color)> into, Vector3 a, Vector3 b, float r, Color color)
    {
        Vector3 axis = b - a;
        Vector3 up = axis.sqrMagnitude > 1e-12f ? axis.normalized : Vector3.up;
        Vector3 side = Vector3.Cross(up, MathF.Abs(up.y) < 0.9f ? Vector3.up : Vector3.right).normalized;
        Vector3 other = Vector3.Cross(up, side);
        // A circle round each end, and one through the axis in each of two planes: a sphere shows as three circles.
        AddCircle(into, a, side, other, r, color);
        if (axis.sqrMagnitude > 1e-12f) AddCircle(into, b, side, other, r, color);
        for (int i = 0; i < 4; i++)
        {
            Vector3 offset = (i switch { 0 => side, 1 => -side, 2 => other, _ => -other }) * r;
            into.Add((a + offset, b + offset, color));
        }
        AddStadium(into, a, b, up, side, r, color);
        AddStadium(into, a, b, up, other, r, color);
    }

    private static void AddCircle(List<(Vector3, Vector3, Color)> into, Vector3 center, Vector3 x, Vector3 y, float r, Color color)
    {
        Vector3 prev = center + x * r;
        for (int i = 1; i <= CircleSegments; i++)
        {
            float angle = i * 2f * MathF.PI / CircleSegments;
            Vector3 next = center + (x * MathF.Cos(angle) + y * MathF.Sin(angle)) * r;
            into.Add((prev, next, color));
            prev = next;
        }
    }

    // The outline of a capsule in the plane of its axis and one side: half circles over both ends.
    private static void AddStadium(List<(Vector3, Vector3, Color)> into, Vector3 a, Vector3 b, Vector3 up, Vector3 side, float r, Color color)
    {
        int half = CircleSegments / 2;
        for (int end = 0; end < 2; end++)
        {
            Vector3 c = end == 0 ? b : a;
            Vector3 dir = end == 0 ? up : -up;
            Vector3 prev = c + side * r;
            for (int i = 1; i <= half; i++)
            {
                float angle = i * MathF.PI / half;
                Vector3 next = c + (side * MathF.Cos(angle) + dir * MathF.Sin(angle)) * r;
                into.Add((prev, next, color));
                prev = next;
            }
        }
    }
}
