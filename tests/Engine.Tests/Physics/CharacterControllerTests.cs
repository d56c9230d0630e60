/*
 * Checks how CharacterController moves, stops, climbs and slides in small scenes made with the
 * PhysicsTest builders. Most tests place a controller, call Move with fixed steps and compare its
 * position and collision flags with values worked out from the geometry. Two tests move it from a
 * component's Update instead, because the velocity depends on the frame time. The controllers keep
 * their default shape and limits, so the expected numbers rest on a radius of 0.5, a height of 2
 * and the skin below.
 */
using Engine.Physics;

namespace Engine.Tests.Collision;

// The engine's namespace of the same name would hide the class here.
using Physics = Engine.Physics.Physics;

/// <summary>The first-person walker's gravity: last velocity, damped, plus twice the gravity each frame.</summary>
public class GravityWalker : MonoBehaviour
{
    public float speedBeforeMove;
    private CharacterController? _controller;

    private void Start() => _controller = GetComponent<CharacterController>();

    private void Update()
    {
        // The velocity comes from what the last Move achieved, not from what was asked. On the
        // ground it is zero, so the fall speed starts afresh each frame instead of building up.
        Vector3 movement = _controller!.velocity;
        movement.y *= 0.5f;
        movement += Physics.gravity * 2f * Time.deltaTime;
        speedBeforeMove = movement.y;
        _controller.Move(movement * Time.deltaTime);
    }
}

public class CharacterControllerTests : PhysicsTest
{
    /// <summary>
    /// Must equal the skin width of a newly added controller, since the tests set none. The resting
    /// heights and wall distances are derived from it.
    /// </summary>
    private const float Skin = 0.08f;

    /// <summary>A floor whose top is at height 0, wide enough for every walk here.</summary>
    private static BoxCollider Floor() => Box("floor", new Vector3(0, -0.5f, 0), size: new Vector3(40, 1, 40));

    private static CharacterController Controller(Vector3 position)
    {
        var go = new GameObject("walker");
        go.transform.position = position;
        return go.AddComponent<CharacterController>();
    }

    [Fact]
    public void AtRestOnTheGroundItStaysPutAndGrounded()
    {
        Floor();
        var cc = Controller(new Vector3(0, 1, 0)); // the capsule's bottom on the floor
        var walker = cc.gameObject.AddComponent<GravityWalker>();
        Vector3 start = cc.transform.position;
        for (int frame = 0; frame < 20; frame++)
        {
            Step(delta: 1f / 30f);
            // With zero velocity, gravity of -9.81 and a frame of 1/30 s, the speed is -9.81 * 2 /
            // 30 = -0.654. Had the last frame left a velocity of -0.654, this would be -0.327 -
            // 0.654 = -0.981.
            Assert.Equal(-0.654f, walker.speedBeforeMove, 3);
            Assert.True(cc.isGrounded);
            Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
            Assert.True(cc.transform.position.Equals(start), $"moved to {cc.transform.position}");
            Assert.True(cc.velocity.Equals(Vector3.zero));
        }
    }

    [Fact]
    public void FallingItLandsOneSkinAboveTheFloor()
    {
        Floor();
        var cc = Controller(new Vector3(0, 3, 0));
        // The bottom falls from height 2 to 0.5 and touches nothing. The second move asks for 1.5
        // again but gets only 0.42, which leaves the bottom one skin above the floor and the
        // centre at 1.08.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, -1.5f, 0)));
        Assert.False(cc.isGrounded);
        Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0, -1.5f, 0)));
        Assert.Equal(1f + Skin, cc.transform.position.y, 3);
        Assert.True(cc.isGrounded);
        Vector3 rest = cc.transform.position;
        // A small push down while at rest must not eat into the skin, or repeated moves would sink
        // the controller bit by bit.
        cc.Move(new Vector3(0, -0.02f, 0));
        Assert.True(cc.transform.position.Equals(rest));
    }

    [Fact]
    public void WallsStopItAndItSlidesAlongThem()
    {
        Floor();
        Box("wall", new Vector3(0, 1, 3), size: new Vector3(20, 2, 1)); // face at z = 2.5
        // The bottom is 0.1 above the floor, more than the skin, so the floor adds no flag and the
        // result is Sides alone.
        var cc = Controller(new Vector3(0, 1.1f, 0));
        Assert.Equal(CollisionFlags.Sides, cc.Move(new Vector3(0, 0, 5)));
        Assert.Equal(2.5f - 0.5f - Skin, cc.transform.position.z, 3);
        Assert.False(cc.isGrounded);

        cc.transform.position = new Vector3(0, 1.1f, 1.5f);
        // Only 0.42 of the 2 units toward the wall are free, up to z = 2.5 - 0.5 - 0.08 = 1.92.
        // The 2 units along x must come through in full.
        cc.Move(new Vector3(2, 0, 2));
        Assert.Equal(2.5f - 0.5f - Skin, cc.transform.position.z, 3);
        Assert.Equal(2f, cc.transform.position.x, 3); // the part along the wall is kept
    }

    /// <summary>
    /// The heights lie on both sides of the default step offset: 0.3 must still be climbed and 0.45
    /// must not.
    /// </summary>
    public static TheoryData<float, bool> Steps => new() { { 0.15f, true }, { 0.3f, true }, { 0.45f, false } };

    [Theory]
    [MemberData(nameof(Steps))]
    public void ItClimbsStepsUpToTheStepOffset(float height, bool climbs)
    {
        Floor();
        Box("step", new Vector3(0, height / 2f, 3), size: new Vector3(4, height, 2)); // front edge at z = 2
        var cc = Controller(new Vector3(0, 1 + Skin, 0));
        // The moves ask for 4 units forward in total, enough to get well onto the step, which
        // spans z = 2 to 4. The small downward part keeps the controller on the ground.
        for (int i = 0; i < 40; i++) cc.Move(new Vector3(0, -0.05f, 0.1f));
        Vector3 p = cc.transform.position;
        if (climbs)
        {
            Assert.True(p.z > 2.5f, $"stopped at {p}");
            Assert.Equal(height + 1f + Skin, p.y, 2);
            Assert.True(cc.isGrounded);
        }
        else
        {
            // Held at the step's edge, which its rounded bottom touches below its middle.
            float reach = 0.5f + Skin, below = reach - height;
            // The centre of the rounded bottom is one reach (0.58) above the floor, and the step's
            // edge is also one reach away from it. For a height of 0.45 the edge lies 0.13 lower,
            // so the horizontal distance is sqrt(0.58² - 0.13²), about 0.565, and z is about
            // 1.435.
            Assert.Equal(2f - MathF.Sqrt(reach * reach - below * below), p.z, 3);
            Assert.Equal(1f + Skin, p.y, 3);
            Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, cc.collisionFlags);
        }
    }

    /// <summary>
    /// The angles 44 and 46 enclose the default slope limit from both sides.
    /// </summary>
    public static TheoryData<float, bool> Slopes => new() { { 30f, true }, { 44f, true }, { 46f, false } };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void SlopesSteeperThanTheLimitAreWalls(float angle, bool walkable)
    {
        Floor();
        // A ramp rising toward +Z from z = 2: a long thin box turned about X, its low end sunk below the floor.
        float rad = angle * Mathf.Deg2Rad;
        var ramp = Box("ramp", Vector3.zero, size: new Vector3(6, 0.2f, 10), euler: new Vector3(-angle, 0, 0));
        // Places the box so that the low edge of its top face lies at height 0, near z = 2, and
        // leaves no lip to step over. At 30 degrees the centre is at about y = 2.413 and z =
        // 6.330.
        ramp.transform.position = new Vector3(0, 5f * MathF.Sin(rad) - 0.1f * MathF.Cos(rad), 2f + 5f * MathF.Cos(rad));
        var cc = Controller(new Vector3(0, 1 + Skin, 0));
        for (int i = 0; i < 60; i++) cc.Move(new Vector3(0, -0.02f, 0.1f));
        Vector3 p = cc.transform.position;
        if (walkable)
        {
            Assert.True(p.y > 1.5f, $"did not climb: {p}");
            Assert.True(cc.isGrounded);
        }
        else
        {
            // The centre starts at 1.08, so these bounds allow a slight lift at the foot of the
            // ramp but no climb.
            Assert.True(p.y < 1.3f, $"climbed the wall: {p}");
            Assert.True(p.z < 2.1f, $"went in: {p}");
        }
    }

    [Fact]
    public void OnAMeshFloorItStandsWalksAndClimbsAMeshRamp()
    {
        // A floor of two triangles facing up from z = -5 to 2, then a ramp rising at 30 degrees from z = 2 to 6.
        float rise = 4f * MathF.Tan(30f * Mathf.Deg2Rad);
        var mesh = new Mesh
        {
            vertices = new[]
            {
                new Vector3(-3, 0, -5), new Vector3(-3, 0, 2), new Vector3(3, 0, 2), new Vector3(3, 0, -5),
                new Vector3(-3, rise, 6), new Vector3(3, rise, 6),
            },
        };
        // The ramp's triangles reuse vertices 1 and 2 of the floor, so the two surfaces meet
        // without a gap at z = 2. The corners run clockwise as seen from above, which makes them
        // face up.
        mesh.triangles = new[] { 0, 1, 2, 0, 2, 3, 1, 4, 5, 1, 5, 2 };
        MeshObject("ground", mesh, Vector3.zero);
        var cc = Controller(new Vector3(0, 3, -3));
        // The moves ask for 8 units down where only 1.92 are free, so the controller has landed
        // well before the loop ends.
        for (int i = 0; i < 40; i++) cc.Move(new Vector3(0, -0.2f, 0));
        Assert.Equal(1f + Skin, cc.transform.position.y, 3);
        Assert.True(cc.isGrounded);
        // Fifty moves over the floor, then fifty up the ramp, where the slope takes part of each step.
        for (int i = 0; i < 100; i++) cc.Move(new Vector3(0, -0.02f, 0.1f));
        Vector3 p = cc.transform.position;
        Assert.True(p.z > 4.5f, $"stopped at {p}");
        // On the ramp the capsule's bottom keeps one skin from the surface below it.
        float surface = (p.z - 2f) * MathF.Tan(30f * Mathf.Deg2Rad);
        // The skin is kept at right angles to the slope, but this gap is measured straight down
        // from the capsule's middle. For exact contact it would be 0.58 / cos 30° - 0.5, about
        // 0.17, which is why the range reaches beyond 0.08.
        Assert.InRange(p.y - 1f - surface, 0.02f, 0.2f);
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void OnASlopeTooSteepToStandItSlidesDown()
    {
        Floor();
        var ramp = Box("ramp", new Vector3(0, 2, 3), size: new Vector3(6, 0.2f, 10), euler: new Vector3(-60, 0, 0));
        var cc = Controller(new Vector3(0, 6, 3.5f));
        float startZ = cc.transform.position.z;
        bool stoodOnSlope = false;
        for (int i = 0; i < 60; i++)
        {
            // The moves point straight down, so a change in z can only come from sliding. The ramp
            // rises toward +Z, which makes downhill a falling z.
            CollisionFlags flags = cc.Move(new Vector3(0, -0.1f, 0));
            // Above the floor, whatever it touches is the slope: never ground there.
            if (cc.transform.position.y > 1.5f && (flags & CollisionFlags.Below) != 0) stoodOnSlope = true;
        }
        Vector3 p = cc.transform.position;
        Assert.True(p.z < startZ - 0.2f, $"did not slide: {p}");
        Assert.False(stoodOnSlope);
        // Confirms that the ramp really is steep: turned by 60 degrees, it is 10 * sin 60° + 0.2 *
        // cos 60° high, about 8.76.
        Assert.True(ramp.bounds.size.y > 8f);
    }

    [Fact]
    public void CeilingsOwnCollidersAndTriggersAreTreatedApart()
    {
        Floor();
        Box("ceiling", new Vector3(0, 3.5f, 0), size: new Vector3(4, 1, 4)); // bottom at 3
        var cc = Controller(new Vector3(0, 1 + Skin, 0));
        // This box surrounds the controller and the trigger pad lies in its way up. Neither may
        // stop it, so only the ceiling does, with the centre at 3 - 1 - 0.08 = 1.92.
        var own = cc.gameObject.AddComponent<BoxCollider>();
        own.size = new Vector3(3, 3, 3);
        var pad = Box("pad", new Vector3(0, 2.5f, 0));
        pad.isTrigger = true;
        Assert.Equal(CollisionFlags.Above, cc.Move(new Vector3(0, 2, 0)));
        Assert.Equal(3f - 1f - Skin, cc.transform.position.y, 3);
    }

    [Fact]
    public void VelocityIsTheLastDisplacementOverTheFrameTime()
    {
        Floor();
        var cc = Controller(new Vector3(0, 1 + Skin, 0));
        var mover = cc.gameObject.AddComponent<ForwardMover>();
        Step(delta: 0.05f);
        // A move of 0.1 in a frame of 0.05 s gives a speed of 2.
        Assert.Equal(new Vector3(0, 0, 2), cc.velocity);
        // A move that is not a number must touch nothing and count as no displacement, which
        // resets the velocity to zero.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(float.NaN, 0, 0)));
        Assert.Equal(Vector3.zero, cc.velocity);
        _ = mover;
    }

    [Fact]
    public void ItIsSeenByQueriesAsACapsule()
    {
        var cc = Controller(new Vector3(0, 1, 0));
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), Vector3.down, out var hit));
        Assert.Same(cc, hit.collider);
        // The capsule's top is at height 2, and the ray starts at 5.
        Assert.Equal(3f, hit.distance, 4);
        Assert.Equal(new Bounds(new Vector3(0, 1, 0), new Vector3(1, 2, 1)), cc.bounds);
    }
}

public class ForwardMover : MonoBehaviour
{
    private void Update() => GetComponent<CharacterController>()!.Move(new Vector3(0, 0, 0.1f));
}
