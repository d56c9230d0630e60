/*
 * Checks what a single ray reports: whether it hits, and the distance, point, normal and mesh data
 * of the hit. A table of cases feeds one theory method, which builds the shape, casts the ray and
 * compares the result with values worked out by hand. A second table feeds unusable rays and
 * distances to three forms of the ray query, which must find nothing and not throw. Null buffers
 * are the exception and must throw.
 */
using Engine.Physics;

namespace Engine.Tests.Collision;

// The engine's namespace of the same name would hide the class here.
using Physics = Engine.Physics.Physics;

public class RaycastTests : PhysicsTest
{
    /// <summary>One shape, one ray: whether it hits, and where.</summary>
    public sealed record RayCase(string Name, Func<Collider> Make, Vector3 Origin, Vector3 Direction, float MaxDistance, float? Distance, Vector3? Normal)
    {
        /// <summary>
        /// Gives the case a short readable text in place of the record's full list of values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Half the diagonal of a unit square, about 0.7071: how far a unit box turned by 45 degrees
    /// reaches along the axis.
    /// </summary>
    private static readonly float Diagonal = 0.5f * MathF.Sqrt(2f);

    /// <summary>
    /// A null Distance means the ray must miss. Each case holds a function, so its collider is
    /// created inside the test that uses it. For the box turned by 45 degrees, the ray at x = 0.2
    /// meets the slanted face at z = -(0.7071 - 0.2), a distance of 5.2 - 0.7071 = 4.4929. The
    /// sphere scaled by (1, 3, -1) has radius 0.5 * 3 = 1.5, so it is hit at 5 - 1.5 = 3.5. A ray
    /// that starts inside a shape or on the box's surface misses it, and a hit at exactly the
    /// maximum distance counts.
    /// </summary>
    public static TheoryData<RayCase> Cases => new()
    {
        new("box from outside", () => Box("b", Vector3.zero), new(0, 0, -5), Vector3.forward, float.PositiveInfinity, 4.5f, Vector3.back),
        new("box from inside", () => Box("b", Vector3.zero), new(0.1f, 0.2f, 0), Vector3.forward, float.PositiveInfinity, null, null),
        new("box from its surface", () => Box("b", Vector3.zero), new(0, 0, -0.5f), Vector3.forward, float.PositiveInfinity, null, null),
        new("box behind the ray", () => Box("b", Vector3.zero), new(0, 0, 5), Vector3.forward, float.PositiveInfinity, null, null),
        new("box rotated 45 degrees", () => Box("b", Vector3.zero, euler: new(0, 45, 0)), new(0.2f, 0, -5), Vector3.forward, float.PositiveInfinity, 5.2f - Diagonal, new Vector3(1, 0, -1).normalized),
        new("box rotated and moved", () => Box("b", new(3, 0, 0), euler: new(0, 0, 90), scale: new(2, 1, 1)), new(3, 5, 0), Vector3.down, float.PositiveInfinity, 4f, Vector3.up),
        new("box scaled along x", () => Box("b", Vector3.zero, scale: new(4, 1, 1)), new(-5, 0, 0), Vector3.right, float.PositiveInfinity, 3f, Vector3.left),
        new("box sized and scaled", () => Box("b", Vector3.zero, size: new(1, 2, 1), scale: new(1, 2, 1)), new(0, 5, 0), Vector3.down, float.PositiveInfinity, 3f, Vector3.up),
        new("box grazed along its top face", () => Box("b", Vector3.zero), new(-5, 0.5f, 0), Vector3.right, float.PositiveInfinity, 4.5f, Vector3.left),
        new("box missed just above", () => Box("b", Vector3.zero), new(-5, 0.5001f, 0), Vector3.right, float.PositiveInfinity, null, null),
        new("box beyond the distance", () => Box("b", Vector3.zero), new(0, 0, -5), Vector3.forward, 4.4f, null, null),
        new("box at exactly the distance", () => Box("b", Vector3.zero), new(0, 0, -5), Vector3.forward, 4.5f, 4.5f, Vector3.back),
        new("box with distance 0", () => Box("b", Vector3.zero), new(0, 0, -0.5f), Vector3.forward, 0f, null, null),
        new("unnormalized direction", () => Box("b", Vector3.zero), new(0, 0, -5), new(0, 0, 10), float.PositiveInfinity, 4.5f, Vector3.back),
        new("sphere from outside", () => Sphere("s", Vector3.zero, 1f), new(-5, 0, 0), Vector3.right, float.PositiveInfinity, 4f, Vector3.left),
        new("sphere from inside", () => Sphere("s", Vector3.zero, 1f), Vector3.zero, Vector3.right, float.PositiveInfinity, null, null),
        new("sphere grazed", () => Sphere("s", Vector3.zero, 1f), new(-5, 1, 0), Vector3.right, float.PositiveInfinity, 5f, Vector3.up),
        new("sphere scaled by the largest axis", () => { var s = Sphere("s", Vector3.zero, 0.5f); s.transform.localScale = new(1, 3, -1); return s; }, new(-5, 0, 0), Vector3.right, float.PositiveInfinity, 3.5f, Vector3.left),
        new("capsule side", () => Capsule("c", Vector3.zero), new(-5, 0.3f, 0), Vector3.right, float.PositiveInfinity, 4.5f, Vector3.left),
        new("capsule end", () => Capsule("c", Vector3.zero), new(0, 5, 0), Vector3.down, float.PositiveInfinity, 4f, Vector3.up),
        new("capsule from inside", () => Capsule("c", Vector3.zero), new(0, 0.9f, 0), Vector3.up, float.PositiveInfinity, null, null),
        new("mesh front face", () => MeshObject("m", Quad(), Vector3.zero), new(0.25f, 0.25f, -3), Vector3.forward, float.PositiveInfinity, 3f, Vector3.back),
        new("mesh back face", () => MeshObject("m", Quad(), Vector3.zero), new(0.25f, 0.25f, 3), Vector3.back, float.PositiveInfinity, null, null),
        new("mesh scaled unevenly", () => MeshObject("m", Quad(), new(0, 0, 2), scale: new(4, 1, 3)), new(1.5f, 0, -3), Vector3.forward, float.PositiveInfinity, 5f, Vector3.back),
        new("convex mesh from outside", () => MeshObject("m", CubeMesh(), Vector3.zero, convex: true), new(0, -5, 0), Vector3.up, float.PositiveInfinity, 4.5f, Vector3.down),
        new("convex mesh from inside", () => MeshObject("m", CubeMesh(), Vector3.zero, convex: true), Vector3.zero, Vector3.up, float.PositiveInfinity, null, null),
        new("closed mesh from inside sees only back faces", () => MeshObject("m", CubeMesh(), Vector3.zero), new(0.1f, 0, 0), Vector3.left, float.PositiveInfinity, null, null),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RayAgainstOneShape(RayCase c)
    {
        // The ray is cast straight after this, with no physics step, so a new collider must be
        // visible to queries at once.
        Collider target = c.Make();
        bool hit = Physics.Raycast(c.Origin, c.Direction, out RaycastHit info, c.MaxDistance);
        Assert.Equal(c.Distance is not null, hit);
        // An expected miss ends here, since its hit data has nothing to compare with.
        if (c.Distance is not { } expected) return;
        Assert.Equal(expected, info.distance, 3);
        Near(c.Normal!.Value, info.normal);
        // Distance is in world units whatever the length of the direction: for (0, 0, 10) it is
        // 4.5 and not 0.45, so the direction is normalized before the point is worked out.
        Near(c.Origin + c.Direction.normalized * expected, info.point);
        Assert.Same(target, info.collider);
        Assert.Same(target.transform, info.transform);
        // Only mesh colliders, convex ones included, report a triangle; other shapes give a
        // negative index.
        Assert.Equal(target is MeshCollider, info.triangleIndex >= 0);
    }

    [Fact]
    public void MeshHitCarriesTriangleAndTextureCoordinate()
    {
        MeshObject("quad", Quad(), Vector3.zero);
        Assert.True(Physics.Raycast(new Vector3(0.25f, -0.25f, -1), Vector3.forward, out var hit));
        Assert.Equal(1, hit.triangleIndex); // the lower-right triangle 0, 2, 3
        // The quad runs from -0.5 to 0.5 and its texture from 0 to 1, so x = 0.25 gives 0.75 and y
        // = -0.25 gives 0.25.
        Assert.Equal(0.75f, hit.textureCoord.x, 4);
        Assert.Equal(0.25f, hit.textureCoord.y, 4);

        // The box stands in front of the quad and takes the next hit. That hit goes into the same
        // variable, so the triangle and texture values of the mesh hit must not remain in it.
        Box("box", new Vector3(0, 0, -3));
        Assert.True(Physics.Raycast(new Vector3(0, 0, -5), Vector3.forward, out hit));
        Assert.Equal(-1, hit.triangleIndex);
        Assert.Equal(Vector2.zero, hit.textureCoord);
    }

    /// <summary>
    /// Each row spoils one value of a ray that would otherwise hit the unit box at the origin, so a
    /// miss can only come from the bad value.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> BadInput => new()
    {
        { "NaN origin", new(float.NaN, 0, -5), Vector3.forward, 10f },
        { "infinite origin", new(0, 0, float.NegativeInfinity), Vector3.forward, 10f },
        { "NaN direction", new(0, 0, -5), new(0, float.NaN, 1), 10f },
        { "infinite direction", new(0, 0, -5), new(0, 0, float.PositiveInfinity), 10f },
        { "zero direction", new(0, 0, -5), Vector3.zero, 10f },
        { "negative distance", new(0, 0, -5), Vector3.forward, -1f },
        { "NaN distance", new(0, 0, -5), Vector3.forward, float.NaN },
        { "negative infinite distance", new(0, 0, -5), Vector3.forward, float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadInputHitsNothingAndThrowsNothing(string what, Vector3 origin, Vector3 direction, float distance)
    {
        // The text only labels the case in the test results; the discard marks it as used.
        _ = what;
        Box("b", Vector3.zero);
        Assert.False(Physics.Raycast(origin, direction, out _, distance));
        // The list and buffer forms must treat bad input like the single ray: an empty array and a
        // count of 0, not null or an exception.
        Assert.Empty(Physics.RaycastAll(origin, direction, distance));
        Assert.Equal(0, Physics.RaycastNonAlloc(origin, direction, new RaycastHit[4], distance));
    }

    [Fact]
    public void NullBuffersAreRefused()
    {
        // A null buffer throws even though the rest of the call is valid, while a buffer of length
        // 0 is accepted.
        Assert.Throws<ArgumentNullException>(() => Physics.RaycastNonAlloc(Vector3.zero, Vector3.up, null!));
        Assert.Throws<ArgumentNullException>(() => Physics.OverlapSphereNonAlloc(Vector3.zero, 1f, null!));
    }
}
