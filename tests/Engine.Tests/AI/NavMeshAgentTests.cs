/*
 * Checks how an agent binds to the navigation mesh, plans paths, walks them and reacts when the
 * mesh or its own transform changes. A test adds mesh data first, then creates an agent that binds
 * to it, sets a destination and advances the engine by steps. Walking happens only in those steps,
 * while binding, planning and dropping a path show in the agent's properties at once. Most
 * expected numbers follow from speed × step time × steps.
 */
using Engine.AI;

namespace Engine.Tests.AI;

public sealed class NavMeshAgentTests : NavMeshTest
{
    /// <summary>
    /// The position is set before the component is added, because the agent binds to the mesh where
    /// the object then stands. Mesh data therefore has to be in place before this call if the agent
    /// is to start on it.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float speed = 2f, string name = "npc")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        return agent;
    }

    /// <summary>
    /// Adds up the straight pieces between successive corners, as a second measure to hold against
    /// remainingDistance. With fewer than two corners the sum is 0.
    /// </summary>
    private static float CornerLength(NavMeshAgent agent)
    {
        Span<Vector3> corners = stackalloc Vector3[64];
        int n = agent.GetCorners(corners);
        float sum = 0;
        for (int i = 1; i < n; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    private static Vector3[] Corners(NavMeshAgent agent)
    {
        var corners = new Vector3[64];
        // Cut to the count GetCorners returns, so that unused zero entries are not taken for
        // corners at the origin.
        return corners[..agent.GetCorners(corners)];
    }

    /// <summary>Steps until the agent has no path, and answers the frames it took; fails after the limit.</summary>
    private static int WalkToEnd(NavMeshAgent agent, int limit = 2000, float delta = 0.1f)
    {
        // Read before the first step, so that this step is held to the rule as well; the 1e-4
        // allows for float rounding.
        float last = agent.remainingDistance;
        for (int frame = 1; frame <= limit; frame++)
        {
            EngineLoop.Step(delta);
            Assert.True(agent.remainingDistance <= last + 1e-4f, "the remaining distance never rises while walking");
            last = agent.remainingDistance;
            // Frames count from 1, so the step that arrives is included in the answer.
            if (!agent.hasPath) return frame;
        }
        Assert.Fail($"the agent did not arrive in {limit} frames");
        return limit;
    }

    [Fact]
    public void A_path_is_ready_at_once_and_its_remaining_distance_reads_exactly_zero_on_arrival()
    {
        NavMesh.AddNavMeshData(Square());
        var agent = Agent(new Vector3(1, 0, 1));
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(9, 0, 9)));
        Assert.False(agent.pathPending);
        Assert.True(agent.hasPath);
        // From (1, 1) to (9, 9) is 8 along both axes: √128, about 11.31.
        Assert.Equal(MathF.Sqrt(128), agent.remainingDistance, 4);
        Assert.Equal(CornerLength(agent), agent.remainingDistance, 4);
        // Two steps of 0.25 s at speed 2 cover exactly one unit.
        Step(2, 0.25f);
        Assert.Equal(MathF.Sqrt(128) - 1f, agent.remainingDistance, 4);
        int frames = WalkToEnd(agent);
        // The unit already walked leaves 10.31; at 0.2 a frame that is 51.6 frames, so the agent
        // arrives in the 52nd.
        Assert.Equal(52, frames); // 11.31 units at 2 per second in steps of 0.1 s
        Assert.Equal(0f, agent.remainingDistance);
        Assert.True(agent.transform.position.Equals(new Vector3(9, 0, 9)), $"landed at {agent.transform.position:F6}");
    }

    [Fact]
    public void A_path_bends_around_a_wall_and_never_crosses_it()
    {
        // A wall two cells thick across x = 4..6 from z = 0 to z = 8; the way round is over its top end.
        NavMesh.AddNavMeshData(Floor(10, 10, (x, z) => x is 4 or 5 && z < 8));
        var agent = Agent(new Vector3(1, 0, 1));
        Assert.True(agent.SetDestination(new Vector3(9, 0, 1)));
        var corners = Corners(agent);
        // Over the wall's two top corners; on a mesh of unit cells the corridor may add a bend or two on the way.
        Assert.Contains(corners, c => (c - new Vector3(4, 0, 8)).magnitude < 1e-4f);
        Assert.Contains(corners, c => (c - new Vector3(6, 0, 8)).magnitude < 1e-4f);
        // From (1, 1) to (4, 8) is √58, about 7.62; twice that plus 2 along the wall's end gives
        // 17.23. The 5 % on top leaves room for the extra bends.
        float shortest = 2 * Vector3.Distance(new Vector3(1, 0, 1), new Vector3(4, 0, 8)) + 2;
        Assert.InRange(agent.remainingDistance, shortest - 1e-3f, shortest * 1.05f);
        Assert.Equal(CornerLength(agent), agent.remainingDistance, 4);
        for (int i = 1; i < corners.Length; i++)
            for (float t = 0; t <= 1; t += 0.01f)
            {
                // Samples each piece of the path at about a hundred points. The forbidden box is
                // 0.01 smaller than the wall, since a right path touches the wall's corners.
                var p = Vector3.Lerp(corners[i - 1], corners[i], t);
                Assert.False(p.x > 4.01f && p.x < 5.99f && p.z < 7.99f, $"{p} is inside the wall");
            }
        WalkToEnd(agent);
        Assert.True(agent.transform.position.Equals(new Vector3(9, 0, 1)));
    }

    [Fact]
    public void Turning_off_and_on_drops_the_path()
    {
        NavMesh.AddNavMeshData(Square());
        var agent = Agent(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 1));
        Step();
        agent.enabled = false;
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
        // Enabling binds the agent to the mesh again but does not bring the path back; the five
        // steps below prove that it stays where it is.
        agent.enabled = true;
        Assert.True(agent.isOnNavMesh);
        Assert.False(agent.hasPath);
        var at = agent.transform.position;
        Step(5);
        Assert.Equal(at, agent.transform.position);
    }

    // Where the object stands, the agent's reach and base offset, and where it binds (null: off the mesh).
    public static TheoryData<float[], float, float, float[]?> BindCases => new()
    {
        { new[] { 5f, 1.5f, 5f }, 0.5f, 0f, new[] { 5f, 0f, 5f } },
        { new[] { 5f, -1.9f, 5f }, 0.5f, 0f, new[] { 5f, 0f, 5f } },
        { new[] { 5f, 2.5f, 5f }, 0.5f, 0f, null },                    // above its height
        { new[] { 10.4f, 0.3f, 5f }, 0.5f, 0f, new[] { 10f, 0f, 5f } }, // beside the edge within its radius
        { new[] { 10.6f, 0f, 5f }, 0.5f, 0f, null },
        { new[] { 10.6f, 0f, 5f }, 1f, 0f, new[] { 10f, 0f, 5f } },
        { new[] { 5f, 1f, 5f }, 0.5f, 1f, new[] { 5f, 1f, 5f } },       // the base offset raises the transform
    };

    /// <summary>
    /// With the agent's height left at its default, standing 1.5 above or 1.9 below the floor still
    /// binds, and 2.5 above does not. Sideways the radius decides: 0.6 beyond the edge is out of
    /// reach at radius 0.5 and within reach at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(BindCases))]
    public void An_agent_binds_within_its_radius_and_height(float[] at, float radius, float baseOffset, float[]? bound)
    {
        NavMesh.AddNavMeshData(Square());
        var go = new GameObject("npc");
        // Kept inactive while radius and base offset are set, because the agent binds on
        // activation and must already have the case's values then.
        go.SetActive(false);
        go.transform.position = new Vector3(at[0], at[1], at[2]);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.radius = radius;
        agent.baseOffset = baseOffset;
        go.SetActive(true);
        Assert.Equal(bound is not null, agent.isOnNavMesh);
        if (bound is not null) Near(new Vector3(bound[0], bound[1], bound[2]), go.transform.position);
        else Assert.Single(Console.Entries, e => e.Type == LogType.Warning);
    }

    [Fact]
    public void Moved_by_other_code_the_agent_binds_again_and_warns_once_while_off()
    {
        NavMesh.AddNavMeshData(Square());
        var agent = Agent(new Vector3(1, 0, 1));
        agent.SetDestination(new Vector3(9, 0, 9));
        // Far off the mesh. The next three checks run without a step, so the agent has to notice
        // the changed transform when it is asked.
        agent.transform.position = new Vector3(30, 0, 30);
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.hasPath);
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
        // Another move that is still off the mesh must not add a second warning, however many
        // frames pass.
        agent.transform.position = new Vector3(40, 0, 30);
        Step(3);
        Assert.Single(Console.Entries, e => e.Type == LogType.Warning);
        // Half a unit above the floor is within reach, so the agent binds again and its transform
        // is pulled down to height 0.
        agent.transform.position = new Vector3(2, 0.5f, 2);
        Assert.True(agent.isOnNavMesh);
        Near(new Vector3(2, 0, 2), agent.transform.position);
        Assert.True(agent.SetDestination(new Vector3(5, 0, 2)));
        // Binding in between ends the earlier spell off the mesh, so leaving once more gives a
        // second warning.
        agent.transform.position = new Vector3(-5, 0, 0);
        Step();
        Assert.Equal(2, Console.Entries.Count(e => e.Type == LogType.Warning));
    }

    [Fact]
    public void An_agent_added_at_run_time_walks_over_joined_pieces()
    {
        // Two area pieces streamed in as surfaces, meeting at x = 10.
        foreach (var x in new[] { 0f, 10f })
        {
            var area = new GameObject("area");
            area.transform.position = new Vector3(x, 0, 0);
            // Both surfaces hold the same square from 0 to 10; the object's transform puts the
            // second at x = 10 to 20.
            area.AddComponent<NavMeshSurface>().navMeshData = Square(name: "area");
        }
        Step();
        var agent = Agent(new Vector3(1, 0, 5), speed: 5);
        Assert.True(agent.isOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(19, 0, 6)));
        // A straight line across the seam, √(18² + 1²) or about 18.03, which is only possible if
        // the two pieces are joined.
        Assert.Equal(Vector3.Distance(new Vector3(1, 0, 5), new Vector3(19, 0, 6)), agent.remainingDistance, 3);
        WalkToEnd(agent);
        Near(new Vector3(19, 0, 6), agent.transform.position);
    }

    [Fact]
    public void A_destination_in_an_unconnected_piece_leads_to_the_nearest_reachable_point()
    {
        NavMesh.AddNavMeshData(Square());
        NavMesh.AddNavMeshData(Square(x: 30, name: "island"));
        var agent = Agent(new Vector3(1, 0, 5));
        Assert.True(agent.SetDestination(new Vector3(35, 0, 7)));
        // The destination reads back as the point the agent can reach, not the one asked for: (35,
        // 7) lies on the island, and the nearest point of the agent's own square is on its edge at
        // x = 10.
        Near(new Vector3(10, 0, 7), agent.destination);
        WalkToEnd(agent);
        Near(new Vector3(10, 0, 7), agent.transform.position);
    }

    [Fact]
    public void Removing_the_piece_under_an_agent_puts_it_off_the_mesh()
    {
        var keep = NavMesh.AddNavMeshData(Square());
        var gone = NavMesh.AddNavMeshData(Square(x: 20, name: "far"));
        // This agent stands on the piece that remains; its path must survive the removal that
        // costs the other agent its own.
        var stays = Agent(new Vector3(1, 0, 1), name: "stays");
        var agent = Agent(new Vector3(25, 0, 5));
        agent.SetDestination(new Vector3(28, 0, 8));
        stays.SetDestination(new Vector3(8, 0, 1));
        NavMesh.RemoveNavMeshData(gone);
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.hasPath);
        Assert.False(agent.SetDestination(new Vector3(28, 0, 8)));
        Step(5);
        Assert.True(stays.isOnNavMesh);
        Assert.True(stays.hasPath);
        Assert.True(keep.valid);
        Assert.DoesNotContain(Console.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_path_over_a_piece_that_goes_is_planned_again_within_what_is_left()
    {
        NavMesh.AddNavMeshData(Square());
        var middle = NavMesh.AddNavMeshData(Square(x: 10, name: "middle"));
        NavMesh.AddNavMeshData(Square(x: 20, name: "far"));
        var agent = Agent(new Vector3(1, 0, 5));
        agent.SetDestination(new Vector3(29, 0, 5));
        // Ten steps of 0.02 s at speed 2 move the agent 0.4 units, so it is still on the first
        // piece when the middle one goes.
        Step(10);
        NavMesh.RemoveNavMeshData(middle);
        // No step lies between the removal and these checks: the new plan is there at once and
        // ends at the edge facing the gap.
        Assert.True(agent.hasPath);
        Near(new Vector3(10, 0, 5), agent.destination);
        Assert.All(Corners(agent), c => Assert.True(c.x <= 10.0001f, $"{c} lies beyond the gap"));
        WalkToEnd(agent);
        Near(new Vector3(10, 0, 5), agent.transform.position);
    }

    [Fact]
    public void Move_slides_along_boundary_edges_takes_the_surface_height_and_keeps_the_path()
    {
        // The ramp rises 5 over 10 units of x, so the surface height is x / 2 everywhere.
        var ramp = NavMeshData.Create("ramp",
            new[] { new Vector3(0, 0, 0), new Vector3(10, 5, 0), new Vector3(10, 5, 10), new Vector3(0, 0, 10) },
            new[] { new[] { 0, 1, 2, 3 } });
        NavMesh.AddNavMeshData(ramp);
        var agent = Agent(new Vector3(9, 4.5f, 5));
        agent.SetDestination(new Vector3(1, 0, 5));
        // From x = 9 the move would end at x = 12. The edge at 10 stops that part while the z part
        // goes on, which gives (10, 5, 6).
        agent.Move(new Vector3(3, 0, 1));
        Near(new Vector3(10, 5, 6), agent.transform.position);
        Assert.True(agent.hasPath);
        // The end point is (1, 0.5, 5): the destination was given at height 0 and is taken onto
        // the ramp.
        Assert.Equal(Vector3.Distance(new Vector3(10, 5, 6), new Vector3(1, 0.5f, 5)), agent.remainingDistance, 3);
        // The move has no y part, yet the agent drops from 5 to 3, the ramp's height at x = 6.
        agent.Move(new Vector3(-4, 0, 0));
        Near(new Vector3(6, 3, 6), agent.transform.position);
    }

    [Fact]
    public void Walking_turns_the_object_toward_its_way_at_the_angular_speed()
    {
        NavMesh.AddNavMeshData(Square());
        var agent = Agent(new Vector3(1, 0, 1), speed: 1);
        agent.SetDestination(new Vector3(9, 0, 1)); // along +x, a quarter turn from the start heading +z
        Step(1, 0.25f);
        // 30 degrees in 0.25 s is 120 degrees a second. Three more steps could turn 90, but only
        // 60 are left, so the turn must stop at +x without overshooting.
        Assert.Equal(30f, Vector3.Angle(Vector3.forward, agent.transform.forward), 2);
        Step(3, 0.25f);
        Assert.Equal(0f, Vector3.Angle(Vector3.right, agent.transform.forward), 2);
        // The way back runs along -x; with rotation updates off the agent walks it still facing
        // +x.
        agent.updateRotation = false;
        agent.SetDestination(new Vector3(1, 0, 1));
        Step(3, 0.25f);
        Assert.Equal(0f, Vector3.Angle(Vector3.right, agent.transform.forward), 2);
    }

    [Fact]
    public void A_destination_set_in_a_per_frame_step_is_walked_in_the_same_frame()
    {
        NavMesh.AddNavMeshData(Square());
        var agent = Agent(new Vector3(1, 0, 1));
        agent.gameObject.AddComponent<Sender>();
        Step(1, 0.25f);
        // Half a unit in the only step shows that agents walk after Update has run in the same
        // frame.
        Near(new Vector3(1.5f, 0, 1), agent.transform.position);
    }

    [Fact]
    public void Walking_agents_allocate_nothing_per_frame()
    {
        NavMesh.AddNavMeshData(Floor(20, 20, (x, z) => x == 10 && z < 15));
        var agents = Enumerable.Range(0, 20).Select(i => Agent(new Vector3(1.5f, 0, i + 0.5f), speed: 0.5f)).ToArray();
        foreach (var agent in agents) agent.SetDestination(new Vector3(18.5f, 0, 19.5f - agent.transform.position.z));
        // Warm-up: what is allocated once in the first frames must not count toward the measured
        // steps.
        Step(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(50);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // In 70 steps of 0.02 s at speed 0.5 an agent covers 0.7 units of at least 17, so the
        // measured frames were all spent walking.
        Assert.All(agents, a => Assert.True(a.hasPath));
    }

    private sealed class Sender : MonoBehaviour
    {
        private void Update()
        {
            // Sets the destination in the first frame only, so later frames do not plan anew.
            if (Time.frameCount == 1) GetComponent<NavMeshAgent>()!.SetDestination(new Vector3(9, 0, 1));
        }
    }
}
