/*
 * Streams 25 NPCs onto a navigation mesh with holes and follows each one through 900 frames, which
 * is 30 seconds. The floor, the animator states and the NPC list are built first, then the scene
 * manager is asked for what lies around one point and two steps let the NPCs appear. The frame
 * loop keeps the last position, the walking flag and the count of still frames per NPC, and turns
 * them into totals that are checked at the end. Those totals guard against a run in which nobody
 * moves and the per-frame checks pass idly.
 */
using Engine;
using Engine.AI;
using Engine.Animation;
using Tovrell;

namespace Framework.Tests.Streaming;

/// <summary>
/// Streamed NPCs wandering on a real navigation mesh: a 40 × 40 floor of unit cells with a one-cell hole in
/// every NPC's square, stepped for 900 frames.
/// </summary>
public class NpcWanderTests : StreamingTest
{
    /// <summary>
    /// Range is half the side of an NPC's square and Speed is in units per second, so a frame may
    /// move an NPC by at most 0.8 / 30, about 0.027, plus Eps.
    /// </summary>
    private const float Range = 3f, Speed = 0.8f, Eps = 1e-3f;

    private static bool IsHole(int x, int z) => x % 6 == 3 && z % 6 == 3;

    /// <summary>
    /// Vertices are laid out row by row, 41 to a row, so the corner (x, z) has the index z * 41 +
    /// x. Cell (1, 0) thus uses 1, 2, 43 and 42. The loops below must keep z outside and x inside,
    /// or the cells would join the wrong corners.
    /// </summary>
    private static NavMeshData Floor()
    {
        var vertices = new List<Vector3>();
        for (int z = 0; z <= 40; z++)
            for (int x = 0; x <= 40; x++)
                vertices.Add(new Vector3(x, 0, z));
        var cells = new List<int[]>();
        for (int z = 0; z < 40; z++)
            for (int x = 0; x < 40; x++)
                if (!IsHole(x, z))
                    cells.Add([z * 41 + x, z * 41 + x + 1, (z + 1) * 41 + x + 1, (z + 1) * 41 + x]);
        return NavMeshData.Create("floor with holes", vertices, cells);
    }

    private static AnimatorController Animations()
    {
        var c = DataAsset.CreateInstance<AnimatorController>();
        c.states.Add(new AnimatorState { name = "idle" });
        c.states.Add(new AnimatorState { name = "walk" });
        return c;
    }

    // Whether the straight way from a to b passes through the inside of a hole cell (the agent must go round).
    private static bool CrossesAHole(Vector3 a, Vector3 b)
    {
        // Tests 199 points between the ends. The longest way in a square is its diagonal, about
        // 8.5, so the points lie at most about 0.043 apart. The 0.05 margin ignores ways that only
        // graze a hole's edge.
        for (int i = 1; i < 200; i++)
        {
            Vector3 p = Vector3.Lerp(a, b, i / 200f);
            int cx = (int)MathF.Floor(p.x), cz = (int)MathF.Floor(p.z);
            if (IsHole(cx, cz) && p.x - cx > 0.05f && p.x - cx < 0.95f && p.z - cz > 0.05f && p.z - cz < 0.95f)
                return true;
        }
        return false;
    }

    [Fact]
    public void StreamedNpcs_WanderInsideTheirSquares_AroundHoles_AtTheirSpeed_PlayingWalkThenIdle()
    {
        new GameObject("ground").AddComponent<NavMeshSurface>().navMeshData = Floor();
        AnimatorController animations = Animations();
        Template("t/npc", go => go.AddComponent<Animator>().runtimeAnimatorController = animations);
        var data = new SceneNpcData();
        for (int i = 1; i <= 5; i++)
            for (int j = 1; j <= 5; j++) // the square [6i - 1, 6i + 5] holds the hole cell [6i + 3, 6i + 4] whole
                data.DataList.Add(Npc("npc" + i + j, 6 * i + 2, 0, 6 * j + 2));
        Data("d/npcs", data);
        SceneLoadManager manager = Manager(Group(SceneLoadManager.ItemsType.npc, "d/npcs"));
        manager.CheckDynamicInfo(new Vector3(20, 0, 20));
        StepAll(2);

        var npcs = Root.GetComponentsInChildren<SceneNpcComponent>().Select(c => c.gameObject).ToArray();
        Assert.Equal(25, npcs.Length);
        // The starting points are the middles of the squares; the first, at (8, 8), may roam from
        // 5 to 11 and has its hole at 9 to 10.
        Vector3[] start = [.. npcs.Select(n => n.transform.position)];
        Vector3[] last = [.. start];
        int[] still = new int[npcs.Length];
        bool[] walking = new bool[npcs.Length];
        int walks = 0, arrivals = 0, detours = 0;
        float travelled = 0;
        for (int frame = 0; frame < 900; frame++)
        {
            StepAll();
            for (int n = 0; n < npcs.Length; n++)
            {
                Vector3 p = npcs[n].transform.position;
                var agent = npcs[n].GetComponent<NavMeshAgent>()!;
                AnimatorStateInfo state = npcs[n].GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0);
                float step = Vector3.Distance(p, last[n]);
                Assert.True(step <= Speed * Frame + Eps, $"{npcs[n].name} moved {step} in frame {frame}");
                Assert.True(Math.Abs(p.x - start[n].x) <= Range + Eps && Math.Abs(p.z - start[n].z) <= Range + Eps,
                    $"{npcs[n].name} left its square at {p} in frame {frame}");
                int cx = (int)MathF.Floor(p.x), cz = (int)MathF.Floor(p.z);
                // Strictly inside the cell by more than Eps, since going round a hole may take the
                // agent along its very edge.
                bool inside = p.x - cx > Eps && p.x - cx < 1 - Eps && p.z - cz > Eps && p.z - cz < 1 - Eps;
                Assert.False(IsHole(cx, cz) && inside, $"{npcs[n].name} stands in a hole at {p} in frame {frame}");
                Assert.True(agent.isOnNavMesh);
                travelled += step;
                last[n] = p;

                // Distance left means the NPC is under way. A walk is counted only on the change
                // from standing to walking, and an arrival on the change back.
                if (agent.remainingDistance > 0)
                {
                    Assert.True(state.IsName("walk"), $"{npcs[n].name} walks without the walk state in frame {frame}");
                    if (!walking[n])
                    {
                        walks++;
                        // last[n] already holds this frame's position, so the straight line runs
                        // from where the NPC is now to its target.
                        if (CrossesAHole(last[n], agent.destination)) detours++;
                    }
                    walking[n] = true;
                    still[n] = 0;
                    continue;
                }
                if (walking[n])
                {
                    arrivals++;
                    Assert.True(Vector3.Distance(p, agent.destination) < Eps, $"{npcs[n].name} stopped short of its target");
                    walking[n] = false;
                }
                // The arrival frame may still show "walk"; the NPC's next step turns it to "idle".
                if (++still[n] >= 2)
                    Assert.True(state.IsName("idle"), $"{npcs[n].name} stands still in {(state.IsName("walk") ? "walk" : "another state")} in frame {frame}");
            }
        }
        Assert.True(walks >= 10, $"only {walks} walks in 900 frames");
        Assert.True(detours >= 1, $"none of {walks} walks had a hole in its straight way");
        // Each NPC can have at most one walk still open when the frames run out.
        Assert.True(arrivals >= walks - npcs.Length);
        Assert.True(travelled > walks * 0.5f);
        Assert.False(Log.Has(LogLevel.Exception));
    }
}
