/*
 * Exercises the RoleCharacter motor on scenes built from boxes: which surface counts as ground,
 * when a slope makes the role slide, and how jumps, falls, landings and the pull-back behave. Each
 * test places its boxes before it calls Character, because that helper runs the first ground find
 * at once. After that a test either calls FindGround with a chosen tolerance or steps the engine
 * loop, and then reads the motor's state and the callbacks it raised. Tests of slopes share
 * OnSlope, which also works out the downhill direction.
 */
using Engine;
using Engine.Physics;
using Tovrell;

namespace Framework.Tests.Characters;

public sealed class RoleCharacterTests : PhysicsRoleTest
{
    // A plate of another object whose top is 0.15 above the floor the role stands on.
    [Theory]
    [InlineData(0.2f, 0.15f, true)]     // the move tolerance: the clamp lifts the role onto it
    [InlineData(0.025f, 0f, true)]      // the idle and fall tolerance: the floor stays the ground
    public void A_ledge_of_another_object_counts_as_ground_only_within_the_move_tolerance(float clampEpsilon, float groundY, bool touching)
    {
        Floor();
        // Centre 0.1 and thickness 0.1 put the top at 0.15; x runs from 0 to 5, so a role at 0.5
        // has the ledge over its feet.
        Box("ledge", new Vector3(2.5f, 0.1f, 0f), new Vector3(5f, 0.1f, 20f));
        RoleCharacter motor = Character(new Vector3(0.5f, 0f, 0f));
        // Character has already searched with the fall tolerance and left the role on the floor,
        // so this second search alone decides whether 0.15 is within reach: it is for 0.2, not for
        // 0.025.
        motor.FindGround(clampEpsilon);
        Assert.Equal(groundY, motor.CurrentGround!.Point.y, 4);
        Assert.Equal(groundY, motor.transform.position.y, 4);
        Assert.Equal(touching, motor.IsTouchingGround);
    }

    [Theory]
    [InlineData(true, 0.15f)]
    [InlineData(false, 0f)]
    public void After_a_move_onto_a_ledge_the_role_stands_on_it_and_idling_beside_it_does_not(bool move, float expectedY)
    {
        Floor();
        Box("ledge", new Vector3(2.5f, 0.1f, 0f), new Vector3(5f, 0.1f, 20f));
        // The moving role starts 0.02 short of the ledge's edge at x = 0 and has to cross it; the
        // idle one starts over the ledge but on the floor.
        RoleCharacter motor = Character(new Vector3(move ? -0.02f : 0.5f, 0f, 0f));
        // Each move is capped at its length of travel, lift included, so the role creeps onto the ledge.
        for (int i = 0; i < 10; i++)
        {
            // The input is set again before every step, so the role is moving, or idle, in each of
            // the ten frames.
            motor.MovementInput = move ? new Vector3(1, 0, 0) : Vector3.zero;
            EngineLoop.Step(0.01f);
        }
        Assert.Equal(expectedY, motor.transform.position.y, 4);
        Assert.True(motor.IsTouchingGround);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0.6f, 0f)]
    public void A_step_of_the_object_stood_on_counts_as_ground_up_to_half_a_unit(float stepTop, float expectedY)
    {
        BoxCollider floor = Floor();
        // The step is a second collider on the floor's own object, not an object of its own, and
        // so falls under the half-unit limit instead of the clamp tolerance.
        var step = floor.gameObject.AddComponent<BoxCollider>();
        step.center = new Vector3(2.5f, stepTop + 0.45f, 0f); // floor node at -0.5: a thin plate with its top at stepTop
        step.size = new Vector3(5f, 0.1f, 20f);
        RoleCharacter motor = Character(new Vector3(1f, 0f, 0f));
        // Both tolerances must give the same result, since a step of 0.4 is accepted even with the
        // small fall tolerance.
        foreach (float epsilon in new[] { motor.fallClampEpsilon, motor.moveClampEpsilon })
        {
            // The previous pass may have lifted the role to 0.4, so it is put back at floor height
            // before the next search.
            motor.transform.position = new Vector3(1f, 0f, 0f);
            motor.FindGround(epsilon);
            Assert.Equal(expectedY, motor.transform.position.y, 4);
            Assert.True(motor.IsTouchingGround);
        }
    }

    [Fact]
    public void On_a_bridge_the_ground_is_the_deck_under_the_feet_not_the_floor_below_it()
    {
        Floor();
        // The deck's top is at 2.9 + 0.1 = 3, exactly where the role is placed, with the floor 3
        // units below as the wrong candidate.
        Box("bridge", new Vector3(0f, 2.9f, 0f), new Vector3(4f, 0.2f, 4f));
        RoleCharacter motor = Character(new Vector3(0f, 3f, 0f));
        Assert.True(motor.IsTouchingGround);
        Step(30, 1f / 30f);
        Assert.Equal(3f, motor.transform.position.y, 3);
        Assert.Equal("bridge", motor.CurrentGround!.Transform!.name);
    }

    /// <summary>
    /// Builds a box tilted about the z axis, stands a role on it above its centre and returns the
    /// motor with the direction of steepest descent. The box must be the only ground, as the normal
    /// is read from whatever the motor finds.
    /// </summary>
    private static (RoleCharacter Motor, Vector3 Downhill) OnSlope(float degrees)
    {
        Box("slope", Vector3.zero, new Vector3(40f, 1f, 40f), Quaternion.Euler(0f, 0f, degrees));
        // Half the thickness is measured along the normal; straight up it is longer by 1 / cos. At
        // 46 degrees that is 0.5 / 0.695 = 0.72.
        float top = 0.5f / MathF.Cos(degrees * MathF.PI / 180f);
        RoleCharacter motor = Character(new Vector3(0f, top, 0f));
        motor.FindGround(motor.moveClampEpsilon);
        Vector3 n = motor.CurrentGround!.Normal;
        // The double cross product takes from the down vector its part along the normal, which
        // leaves its projection onto the slope. Its length is the sine of the slope angle, so
        // normalize it where only the direction is wanted.
        return (motor, Vector3.Cross(Vector3.Cross(n, Vector3.down), n));
    }

    [Fact]
    public void A_slope_steeper_than_45_degrees_slides_the_role_downhill_at_gravity_times_sine_times_half()
    {
        var (motor, downhill) = OnSlope(46f);
        // 0.25 s divided by 1/64 s gives exactly 16 sub-steps, both values being exact in binary,
        // so the slide callbacks can be counted.
        motor.maxSimulationTime = 1f / 64f;
        Assert.True(motor.IsTouchingGround);
        int slides = 0;
        motor.OnSlide = i => { Assert.Equal(0, i); slides++; };
        Vector3 start = motor.transform.position;
        EngineLoop.Step(0.25f); // 16 sub-steps
        Assert.Equal(16, slides);
        Assert.True(motor.IsSliding);
        Vector3 moved = motor.transform.position - start;
        // 10 × sin 46° × 0.5 gives a speed of about 3.6, which over 0.25 s makes about 0.9 units.
        Assert.Equal(10f * MathF.Sin(46f * MathF.PI / 180f) * 0.5f * 0.25f, moved.magnitude, 2);
        Assert.True(Vector3.Dot(moved, downhill) > 0f);
    }

    [Fact]
    public void A_wall_close_downhill_stops_the_slide_before_it_starts_and_a_gentle_slope_never_slides()
    {
        var (motor, downhill) = OnSlope(46f);
        Vector3 at = motor.transform.position;
        Vector3 d = downhill.normalized;
        // The face lies 0.4 along the slope from the role, about 0.28 in x; the wall's centre is
        // then set half its thickness further on.
        float faceX = at.x + d.x * 0.4f;
        // Layer 0 is outside the walkable mask, so the wall can only block the role and is not a
        // candidate for ground.
        Box("wall", new Vector3(faceX + MathF.Sign(d.x) * 0.5f, 0f, 0f), new Vector3(1f, 40f, 40f), layer: 0);
        int slides = 0;
        motor.OnSlide = _ => slides++;
        EngineLoop.Step(0.25f);
        Assert.Equal(0, slides);
        Assert.False(motor.IsSliding);
        Near(at, motor.transform.position);

        // The first slope, wall and role must go, or the gentle slope would share its space with
        // them.
        ResetForNext();
        var (gentle, _) = OnSlope(44f);
        gentle.OnSlide = _ => slides++;
        EngineLoop.Step(0.25f);
        Assert.Equal(0, slides);
    }

    private static void ResetForNext()
    {
        // DestroyImmediate is needed: a deferred destroy would leave the object to be found again,
        // and the loop would not end. Looping until Find fails also removes several objects of one
        // name.
        foreach (var go in new[] { "slope", "wall", "walker" })
            while (GameObject.Find(go) is { } found && found) Engine.Object.DestroyImmediate(found);
    }

    [Fact]
    public void Walking_off_into_a_void_removes_the_ground_so_the_role_cannot_jump()
    {
        // The floor ends at x = 1, half a unit ahead of the role, with nothing below the edge.
        Floor(maxX: 1f);
        RoleCharacter motor = Character(new Vector3(0.5f, 0f, 0f));
        Assert.True(motor.HasGround);
        for (int i = 0; i < 10 && motor.HasGround; i++)
        {
            motor.MovementInput = new Vector3(1, 0, 0);
            EngineLoop.Step(1f / 16f);
        }
        Assert.False(motor.HasGround);
        Assert.False(motor.IsTouchingGround);
        Assert.NotNull(motor.GetForce("FallMomentum"));
        Assert.False(motor.Jump());
    }

    [Fact]
    public void A_third_jump_before_landing_returns_true_but_pushes_and_raises_nothing()
    {
        Floor();
        RoleCharacter motor = Character(Vector3.zero);
        var jumps = new List<int>();
        motor.OnJump = jumps.Add;
        Assert.True(motor.Jump());
        Assert.True(motor.Jump());
        // The force is fetched between the second and third jumps so that the identity check below
        // can show the third did not replace it.
        Force second = motor.GetForce("Jump")!;
        Assert.True(motor.Jump());
        Assert.Equal([1, 2], jumps);
        Assert.Same(second, motor.GetForce("Jump"));
        Assert.Equal(3, motor.JumpCount);
        Assert.Equal(new Vector3(0, 20, 0), second.From);
    }

    // Sub-steps longer than the fall tolerance allows: a fall of 0.2 a sub-step used to stop 0.1 above the floor,
    // where the feet sphere's push-back held the role. Frames of 1/30 s and of whole sub-steps.
    [Theory]
    [InlineData(0.01f, 1.13f, 1f / 30f)]
    [InlineData(0.0125f, 1.13f, 0.0125f)]
    [InlineData(0.02f, 1.13f, 0.02f)]
    [InlineData(0.02f, 1.13f, 1f / 30f)]
    [InlineData(0.03f, 1.25f, 0.03f)]
    [InlineData(0.04f, 1.2f, 0.04f)]
    public void A_fall_in_long_sub_steps_lands_on_the_floor(float subStep, float height, float frame)
    {
        Floor();
        // The sub-step length is passed as a setting so that it is in place before the role is
        // activated. Frames of 1/30 s are not whole multiples of 0.01 or 0.02, which covers uneven
        // frames too.
        RoleCharacter motor = Character(new Vector3(1f, height, 1f), m => m.maxSimulationTime = subStep);
        int lands = 0;
        motor.OnLand = _ => lands++;
        Step(30, frame);
        Assert.True(motor.IsTouchingGround, $"hovers at {motor.transform.position.y}");
        Assert.Equal(0f, motor.transform.position.y, 4);
        Assert.Equal(1, lands);
    }

    [Fact]
    public void A_long_fall_is_pulled_back_half_a_unit_past_the_last_ground_point_once()
    {
        Floor(maxX: 1f);
        RoleCharacter motor = Character(new Vector3(0.9f, 0f, 0f));
        var pulls = new List<Vector3>();
        int lands = 0;
        // The position is recorded inside the callback, because the role falls on to the floor in
        // the steps that follow.
        motor.OnPullBack = _ => pulls.Add(motor.transform.position);
        motor.OnLand = _ => lands++;
        // Short steps keep the last ground point close to the edge, which the range checked below
        // relies on.
        while (motor.HasGround)
        {
            motor.MovementInput = new Vector3(1, 0, 0);
            EngineLoop.Step(0.01f);
        }
        for (int i = 0; i < 70 && pulls.Count == 0; i++) EngineLoop.Step(0.1f);
        Assert.True(pulls.Count == 1, $"{motor.transform.position} {motor.HasGround} {motor.IsTouchingGround} {Time.time} {Time.realtimeSinceStartup}");
        Assert.InRange(pulls[0].x, 0.46f, 0.5f); // the last ground point lay within one step's travel of the edge at 1
        // The role is set down 0.1 above the floor, so a short drop and one landing are still to
        // come.
        Assert.Equal(0.1f, pulls[0].y, 3);
        Step(5, 0.1f);
        Assert.Single(pulls);
        Assert.True(motor.IsTouchingGround);
        Assert.Equal(0f, motor.transform.position.y, 4);
        Assert.Equal(1, lands);
    }

    [Fact]
    public void Capsules_on_the_walkable_layers_are_reported_as_not_supported_and_push_nothing()
    {
        Floor();
        var capsule = new GameObject("pillar") { layer = WalkableLayer };
        capsule.transform.position = new Vector3(0.3f, 0.75f, 0f);
        capsule.AddComponent<CapsuleCollider>();
        RoleCharacter motor = Character(Vector3.zero);
        // Capturing starts once the role is built, so the warning has to come from the step.
        using var console = Debug.Capture();
        EngineLoop.Step(1f / 64f);
        Assert.True(console.Contains(LogType.Warning, "[RoleCharacter] CapsuleCollider is not supported"));
        Near(Vector3.zero, motor.transform.position);
    }

    /// <summary>
    /// In each sphere the first flag marks feet and the second head. A null entry counts as no
    /// sphere, and the rows with a duplicate also hold the other kind, so just one rule is broken.
    /// </summary>
    public static TheoryData<string, CollisionSphere?[]?> SphereSets() => new()
    {
        { "No spheres found", null },
        { "No spheres found", [null] },
        { "More then one feet sphere found", [new(0.4f, true, false), new(0.5f, true, false), new(1f, false, true)] },
        { "More then one head sphere found", [new(0.4f, true, false), new(1f, false, true), new(1.2f, false, true)] },
        { "No feet sphere found", [new(1f, false, true)] },
        { "No head sphere found", [new(0.4f, true, false)] },
    };

    [Theory]
    [MemberData(nameof(SphereSets))]
    public void A_sphere_set_that_cannot_serve_disables_the_motor_with_a_warning(string reason, CollisionSphere?[]? set)
    {
        using var console = Debug.Capture();
        // The set is assigned while the role is inactive, so the motor meets it on waking;
        // Character then skips its ground find because the motor is disabled.
        RoleCharacter motor = Character(Vector3.zero, m => m.spheres = set);
        Assert.False(motor.enabled);
        Assert.True(console.Contains(LogType.Warning, "[RoleCharacter] " + reason + ", disabling"));
    }

    [Fact]
    public void The_debug_switches_write_the_slide_clamp_and_force_lines()
    {
        var (motor, _) = OnSlope(46f);
        motor.displayDebugInfo = true;
        motor.displayExtendedDebugInfo = true;
        // A force of zero moves nothing and is gone within the single step below, which is enough
        // to have its removal written.
        motor.AddForce("Push", Vector3.zero, Vector3.zero, 0f);
        using var console = Debug.Capture();
        EngineLoop.Step(1f / 32f);
        Assert.True(console.Contains(LogType.Log, "[RoleCharacter] Sliding Started"));
        Assert.True(console.Contains(LogType.Log, "[RoleCharacter] Removing Force: Push"));
    }
}
