/*
 * Pins down the role motor in exact numbers: how it splits a frame into sub-steps, walks, jumps,
 * falls, applies named forces, checks its spheres and reacts to triggers and boxes. A test takes a
 * role standing on the base class's mesh, or a floating one that forces alone move, then steps
 * frames by hand and compares positions, events and counters. Settings that the motor's init reads
 * go in through the settings callback, because they must be in place before the object turns
 * active. Several tests use sub-steps that are powers of two, so that the number of sub-steps
 * comes out whole.
 */
using Engine;
using Engine.Physics;
using Tovrell;

namespace Framework.Tests.Characters;

public sealed class RoleNavMeshTests : RoleTest
{
    /// <summary>
    /// The last sub-step takes what is left, so the expected lengths add up to the frame: 3 × 0.01
    /// + 0.005 = 0.035. Negative and NaN limits fall back to 0.001 just as 0 does.
    /// </summary>
    public static TheoryData<float, float, float[]> Splits() => new()
    {
        { 0.01f, 0.035f, [0.01f, 0.01f, 0.01f, 0.005f] },
        { 0.01f, 0.01f, [0.01f] },
        { 0f, 0.0035f, [0.001f, 0.001f, 0.001f, 0.0005f] },     // 0 would never end: counted as 0.001
        { -1f, 0.0025f, [0.001f, 0.001f, 0.0005f] },
        { float.NaN, 0.0025f, [0.001f, 0.001f, 0.0005f] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void A_frame_runs_in_sub_steps_of_at_most_the_simulation_time(float maxSimulationTime, float frame, float[] expected)
    {
        RoleNavMesh motor = Role(new Vector3(5, 0, 5));
        // Lets the role settle on the ground first, so that the sub-steps counted below are idle
        // ones.
        Step(1, 0.02f);
        motor.maxSimulationTime = maxSimulationTime;
        var steps = new List<float>();
        // With no stick input a standing role raises OnIdle once per sub-step, and DeltaTime then
        // holds the length of that sub-step, not of the frame.
        motor.OnIdle += _ => steps.Add(motor.DeltaTime);
        EngineLoop.Step(frame);
        Assert.Equal(expected.Length, steps.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], steps[i], 4);
    }

    [Fact]
    public void Stick_input_walks_the_role_over_the_mesh_and_is_cleared_after_the_frame()
    {
        RoleNavMesh motor = Role(new Vector3(5, 0, 5));
        Step(1, 0.02f);
        int moves = 0;
        motor.OnMove += _ => moves++;
        motor.maxSimulationTime = 1f / 32f; // exact in binary: 4 whole sub-steps
        motor.MovementInput = new Vector3(0, 0, 1);
        motor.MovementSpeed = 3f;
        EngineLoop.Step(0.125f);
        // 3 units a second for 0.125 s give 0.375 on z. The input has to last through all four
        // sub-steps and be cleared only after the last one.
        Near(new Vector3(5, 0, 5.375f), motor.transform.position);
        Assert.Equal(4, moves);
        Assert.Equal(Vector3.zero, motor.MovementInput);
        // A second frame without new input must leave the role where it is, which shows that the
        // cleared stick is really not used again.
        EngineLoop.Step(0.125f);
        Near(new Vector3(5, 0, 5.375f), motor.transform.position);
    }

    [Fact]
    public void Five_jumps_in_the_air_raise_four_events_and_the_fifth_is_silent()
    {
        RoleNavMesh motor = Floating(new Vector3(5, 5, 5));
        var jumps = new List<int>();
        motor.OnJump += jumps.Add;
        var forces = new List<Force?>();
        for (int i = 0; i < 5; i++)
        {
            // Jump answers true for the fifth call as well, and JumpCount still rises to 5; only
            // the event and the restart of the force stop after four.
            Assert.True(motor.Jump());
            forces.Add(motor.GetForce("Jump"));
        }
        Assert.Equal([1, 2, 3, 4], jumps);
        Assert.Equal(5, motor.JumpCount);
        Assert.True(motor.IsJumping);
        Assert.Equal(4, forces.Distinct().Count()); // each of the first four restarts the force
        Assert.Same(forces[3], forces[4]);
        Assert.Null(motor.GetForce("JumpMomentum")); // no stick input, no momentum
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(10f)]
    public void The_jump_momentum_is_four_units_a_second_whatever_the_speed(float speed)
    {
        // With no jump force the momentum is the only thing that moves the role, so the distance
        // below measures it alone.
        RoleNavMesh motor = Floating(new Vector3(5, 5, 5), m => m.jumpForce = Vector3.zero);
        motor.MovementSpeed = speed;
        motor.MovementInput = new Vector3(2, 0, 0);
        Assert.True(motor.Jump());
        Force momentum = motor.GetForce("JumpMomentum")!;
        // The stick gives only the direction: an input of length 2 becomes a force of length 4,
        // and neither that length nor MovementSpeed scales it.
        Assert.Equal(new Vector3(4, 0, 0), momentum.From);
        Assert.Equal(new Vector3(4, 0, 0), momentum.To);
        EngineLoop.Step(0.1f);
        // 4 units a second for 0.1 s give 0.4 on x.
        Near(new Vector3(5.4f, 5, 5), motor.transform.position);
    }

    [Fact]
    public void A_jump_ending_in_the_air_leaves_a_fading_fall_momentum_that_landing_removes()
    {
        RoleNavMesh motor = Floating(new Vector3(5, 5, 2), m =>
        {
            m.jumpForce = Vector3.zero;
            m.maxSimulationTime = 1f / 64f; // exact in binary: the jump's 0.75 s are 48 whole sub-steps
        });
        motor.MovementInput = new Vector3(0, 0, 1);
        motor.Jump();
        Step(48, 1f / 64f); // the momentum acts in the first 47 (the 48th ends it): 2.94 units
        Near(new Vector3(5, 5, 4.9375f), motor.transform.position);
        Assert.False(motor.IsJumping);
        // The fall momentum starts at the jump's 4 units a second and fades to zero over one
        // second, so the role does not stop dead in the air when the jump ends.
        Force fall = motor.GetForce("FallMomentum")!;
        Assert.Equal((new Vector3(0, 0, 4), Vector3.zero, 1f), (fall.From, fall.To, fall.Time));
        Step(32, 1f / 64f); // half the fade: about 4 × (0.5 − 0.125) = 1.5 units
        // Discrete sub-steps cover slightly less than the integral: taking each speed at the end
        // of its sub-step gives about 1.484, and 4.9375 + 1.484 is about 6.42. The wider tolerance
        // allows for this.
        Near(new Vector3(5, 5, 6.42f), motor.transform.position, 0.01f);

        motor.transform.position = new Vector3(5, 0.08f, 6.5f); // one gravity sub-step puts it within 0.1 of the mesh
        // Floating switched off both the ground find and gravity, and a landing needs the two of
        // them.
        motor.enableFindGround = true;
        int lands = 0;
        motor.OnLand += _ => lands++;
        motor.gravityEnabled = true;
        Step(2, 1f / 64f);
        Assert.Equal(1, lands);
        // Without this removal the rest of the fade would keep pushing the role after it has
        // landed.
        Assert.Null(motor.GetForce("FallMomentum"));
        Assert.Equal(0, motor.JumpCount);
    }

    [Fact]
    public void Two_jumps_raise_the_fall_time_to_six_and_a_half_for_good()
    {
        RoleNavMesh motor = Floating(new Vector3(5, 5, 5), m => m.jumpForce = Vector3.zero);
        motor.Jump();
        motor.Jump();
        Step(1, 0.03f);
        Assert.Equal(6.5f, motor.fallTime);
        motor.transform.position = new Vector3(5, 0, 5);
        motor.navMeshAgent!.enabled = true;
        motor.enableFindGround = true;
        // Two frames back on the mesh count as a landing: JumpCount returns to 0, but the raised
        // fallTime stays.
        Step(2, 0.03f);
        Assert.Equal(0, motor.JumpCount);
        Assert.Equal(6.5f, motor.fallTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_long_fall_pulls_the_role_back_past_its_last_ground_point_once(bool findGround)
    {
        // Standing near the edge at x = 9.5 gives the motor the last ground point that the
        // pull-back starts from.
        RoleNavMesh motor = Role(new Vector3(9.5f, 0, 5));
        Step(2, 0.02f); // stands (the agent puts it back on the mesh after the first frame's gravity sub-step)
        motor.navMeshAgent!.enabled = false;
        motor.transform.position = new Vector3(12, 0, 5); // off the edge, out of the ground find's reach
        motor.CurrentGround!.IsTouching = false;          // (a find that finds nothing keeps the last state)
        motor.enableFindGround = findGround;
        var pulls = new List<Vector3>();
        // Records the position at the moment of the event, since the role moves on in later
        // sub-steps.
        motor.OnPullBack += _ => pulls.Add(motor.transform.position);
        int lands = 0;
        motor.OnLand += _ => lands++;
        // 59 frames are 5.9 s of falling, just short of the limit; the three after them reach 6.2
        // s.
        Step(59, 0.1f);
        Assert.Empty(pulls);
        Step(3, 0.1f); // past 6 s of falling
        Assert.Single(pulls);
        // The pull goes from x = 12 towards the last ground point at 9.5 and 0.25 beyond it, to
        // 9.25, so the role comes down inside the mesh and not on its rim. It is set 0.1 above the
        // mesh.
        Near(new Vector3(9.25f, 0.1f, 5), pulls[0]);
        // 15 s more is over twice the fall time. Without the ground find the role never lands, and
        // even then no second pull may follow.
        Step(150, 0.1f);
        Assert.Single(pulls);
        if (findGround)
        {
            Assert.Equal(1, lands); // the next sub-step's fall puts it on the mesh
            Assert.True(motor.IsTouchingGround);
            Assert.True(motor.navMeshAgent.enabled);
        }
        else Assert.Equal(0, lands);
    }

    [Fact]
    public void Removing_then_adding_a_force_before_the_next_pass_keeps_the_new_force()
    {
        RoleNavMesh motor = Floating(new Vector3(5, 5, 5));
        motor.AddForce("Push", new Vector3(1, 0, 0), new Vector3(1, 0, 0), 10f);
        // A removal is only carried out at the start of the next pass, so adding the same name in
        // between has to cancel it, or the new force would be dropped with the old one.
        motor.RemoveForce("Push");
        motor.AddForce("Push", new Vector3(0, 0, 2), new Vector3(0, 0, 2), 10f);
        EngineLoop.Step(0.1f);
        // Only the second force acted: 2 units a second for 0.1 s give 0.2 on z, and x is
        // unchanged.
        Near(new Vector3(5, 5, 5.2f), motor.transform.position);
        Assert.Equal(["Push"], motor.ForceKeys);

        motor.RemoveForce("Push"); // dropped at the start of the next pass: no more movement
        EngineLoop.Step(0.1f);
        Near(new Vector3(5, 5, 5.2f), motor.transform.position);
        Assert.Null(motor.GetForce("Push"));
        Assert.Empty(motor.ForceKeys);
    }

    [Fact]
    public void Forces_act_in_the_target_axes_end_with_their_callback_and_time_zero_moves_nothing()
    {
        RoleNavMesh motor = Floating(new Vector3(5, 5, 5), m => m.maxSimulationTime = 1f / 128f);
        motor.transform.rotation = Quaternion.Euler(0, 90, 0); // local forward is world +x
        var done = new List<Force>();
        motor.AddForce("Dash", new Vector3(0, 0, 2), new Vector3(0, 0, 2), 4f / 128f, done.Add);
        // A time of 0 still stores the force and calls its callback, but the large y value must
        // not move the role even once.
        motor.AddForce("Nothing", new Vector3(0, 9, 0), new Vector3(0, 9, 0), 0f, done.Add);
        Force dash = motor.GetForce("Dash")!, nothing = motor.GetForce("Nothing")!;
        EngineLoop.Step(8f / 128f);
        Near(new Vector3(5 + 3 * 2f / 128f, 5, 5), motor.transform.position); // three whole sub-steps; the fourth ends it
        // The order is that of ending, not of adding: the force of time 0 ends in the first
        // sub-step, Dash in the fourth.
        Assert.Equal([nothing, dash], done);
        Assert.Empty(motor.ForceKeys);
    }

    /// <summary>
    /// The time must be neither negative nor NaN, and each component of both vectors must be
    /// finite.
    /// </summary>
    public static TheoryData<float, Vector3, Vector3> BadForces() => new()
    {
        { -1f, Vector3.zero, Vector3.zero },
        { float.NaN, Vector3.zero, Vector3.zero },
        { 1f, new Vector3(float.NaN, 0, 0), Vector3.zero },
        { 1f, Vector3.zero, new Vector3(0, float.PositiveInfinity, 0) },
    };

    [Theory]
    [MemberData(nameof(BadForces))]
    public void A_bad_force_is_an_argument_error_naming_it_and_nothing_is_stored(float time, Vector3 from, Vector3 to)
    {
        RoleNavMesh motor = Floating(new Vector3(5, 5, 5));
        // ThrowsAny also accepts types derived from ArgumentException, so the motor may throw a
        // more exact one.
        var e = Assert.ThrowsAny<ArgumentException>(() => motor.AddForce("Wind", from, to, time));
        Assert.Contains("\"Wind\"", e.Message);
        Assert.Null(motor.GetForce("Wind"));
        Assert.Empty(motor.ForceKeys);
        motor.AddForce("", Vector3.one, Vector3.one, 1f); // an empty name is ignored
        motor.RemoveForce("");
        Assert.Empty(motor.ForceKeys);
    }

    /// <summary>
    /// Each sphere is given by its height, whether it is the feet and whether it is the head. A
    /// valid set has exactly one of each; spheres that are neither do not matter.
    /// </summary>
    public static TheoryData<CollisionSphere?[]?, bool> SphereSets() => new()
    {
        { [new(0.4f, true, false), new(0.75f, false, false), new(1.15f, false, true)], true },
        { [new(0.4f, true, false), new(0.75f, false, false), new(1.15f, true, false)], false }, // two feet, no head
        { [new(0.4f, true, false), null, new(1.15f, false, true)], true },                    // empty slots are skipped
        { [new(0.8f, true, true)], true },                                                      // one sphere can be both
        { [new(0.4f, true, false), new(1.15f, false, true), new(1.2f, false, true)], false },  // two heads
        { [new(0.4f, true, false)], false },                                                    // no head
        { [], false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(SphereSets))]
    public void Init_keeps_the_motor_enabled_only_with_one_feet_and_one_head_sphere(CollisionSphere?[]? set, bool valid)
    {
        // The set is assigned while the object is inactive, so the init that runs on activation
        // already sees it.
        RoleNavMesh motor = Role(new Vector3(5, 0, 5), m => m.spheres = set);
        Assert.Equal(valid, motor.enabled);
        Step(1, 0.02f); // a disabled motor does not step; an enabled one with its spheres does
    }

    [Fact]
    public void A_re_enable_starts_with_a_fresh_ground_record()
    {
        RoleNavMesh motor = Role(new Vector3(5, 0, 5));
        Step(1, 0.02f);
        RoleNavMesh.Ground first = motor.CurrentGround!;
        Assert.True(first.IsTouching && first.IsInited);
        motor.enabled = false;
        motor.enabled = true;
        // Enabling makes a new record instead of resetting the old one, so a reference kept from
        // before goes stale. The new one touches nothing until a step finds the ground.
        Assert.NotSame(first, motor.CurrentGround);
        Assert.False(motor.CurrentGround!.IsTouching);
    }

    /// <summary>
    /// The layer is an index, while the motor's layer fields are masks: a box on layer 8 is seen
    /// with 1 &lt;&lt; 8.
    /// </summary>
    private static BoxCollider Box(Vector3 at, Vector3 size, int layer, bool trigger = false, string name = "box")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    [Fact]
    public void Two_overlapping_triggers_alternate_and_leaving_is_told_once_past_the_entry_distance()
    {
        RoleNavMesh motor = Role(new Vector3(5, 0, 5), m => m.triggerLayer = 1 << 8);
        BoxCollider a = Box(new Vector3(5, 1, 5), new Vector3(2, 2, 2), 8, trigger: true, "a");
        BoxCollider b = Box(new Vector3(5, 1, 5.5f), new Vector3(2, 2, 2), 8, trigger: true, "b");
        var calls = new List<string>();
        motor.OnTrigger = (model, isEnter) => calls.Add(model.name + (isEnter ? "+" : "-"));
        EngineLoop.Step(0.01f);
        // Three spheres times two boxes make six calls in one sub-step. CurrentTrigger holds a
        // single trigger, so b displaces a and a counts as newly entered at the next sphere. Being
        // displaced raises no leave call.
        Assert.Equal(["a+", "b+", "a+", "b+", "a+", "b+"], calls); // every sphere, every sub-step
        Assert.Same(b, motor.CurrentTrigger);

        // Both boxes are switched off so that no new entry can mix with the leave call awaited
        // below.
        calls.Clear();
        a.gameObject.SetActive(false);
        b.gameObject.SetActive(false);
        EngineLoop.Step(0.01f);
        Assert.Empty(calls); // not farther than at entry yet
        motor.navMeshAgent!.Move(new Vector3(0, 0, -1));
        EngineLoop.Step(0.01f);
        // Only b is told as left, because it was the current trigger; a gets no call of its own.
        Assert.Equal(["b-"], calls);
        Assert.Null(motor.CurrentTrigger);
    }

    [Fact]
    public void The_feet_sphere_ignores_a_box_below_it_while_standing_and_is_pushed_up_in_the_air()
    {
        Box(new Vector3(5, -0.4f, 5), new Vector3(2, 1.2f, 2), 9); // top at 0.2: under the feet sphere only
        RoleNavMesh standing = Role(new Vector3(5, 0, 5), m => m.characterLayer = 1 << 9);
        Step(1, 0.01f);
        Near(new Vector3(5, 0, 5), standing.transform.position);

        // The first role is switched off so that it does not step along with the second one at the
        // same place.
        standing.gameObject.SetActive(false);
        RoleNavMesh floating = Floating(new Vector3(5, 0, 5), m => m.characterLayer = 1 << 9);
        EngineLoop.Step(0.01f);
        Near(new Vector3(5, 0.2f, 5), floating.transform.position); // out by min(|v|, r − |v|) = 0.2
    }

    [Theory]
    [InlineData(0.3f, false)] // more than bodyRadius × 0.25 above the head's centre: the jump ends
    [InlineData(0.1f, true)]
    public void A_box_above_the_head_ends_a_running_jump_only_when_higher_than_a_quarter_radius(float above, bool stillJumping)
    {
        // The box is 1 high, so adding half its height puts its underside exactly the given
        // distance above the head's centre at 1.15.
        Box(new Vector3(5, 1.15f + above + 0.5f, 5), new Vector3(2, 1, 2), 9);
        RoleNavMesh motor = Floating(new Vector3(5, 0, 5), m =>
        {
            m.characterLayer = 1 << 9;
            // A real jump force would lift the role towards the box and change the distance under
            // test.
            m.jumpForce = Vector3.zero;
        });
        Assert.True(motor.Jump());
        EngineLoop.Step(0.01f);
        Assert.Equal(stillJumping, motor.IsJumping);
    }

    [Fact]
    public void Closest_points_on_boxes_turned_boxes_and_spheres()
    {
        BoxCollider box = Box(new Vector3(0, 0, 0), new Vector3(2, 2, 2), 0);
        // The box reaches from -1 to 1 on each axis, so only x is clamped, from 3 to 1, and y
        // keeps its 0.5.
        Near(new Vector3(1, 0.5f, 0), RoleCollisions.ClosestPointOn(box, new Vector3(3, 0.5f, 0)));
        box.transform.rotation = Quaternion.Euler(0, 45, 0);
        Near(new Vector3(MathF.Sqrt(2), 0, 0), RoleCollisions.ClosestPointOn(box, new Vector3(3, 0, 0))); // the corner
        var go = new GameObject("ball");
        go.transform.position = new Vector3(10, 0, 0);
        go.transform.localScale = new Vector3(2, 1, 1);
        var ball = go.AddComponent<SphereCollider>();
        ball.radius = 0.5f;
        ball.center = new Vector3(0, 5, 0); // not added
        // The answer at height 1 means that the radius 0.5 grew with the x scale of 2, although
        // the point lies along y, where the scale is 1.
        Near(new Vector3(10, 1, 0), RoleCollisions.ClosestPointOn(ball, new Vector3(10, 4, 0)));
    }
}
