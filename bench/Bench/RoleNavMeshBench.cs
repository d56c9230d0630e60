using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.AI;
using Engine.Physics;
using Tovrell;

namespace Bench;

/// <summary>
/// 100 roles on the field scene's floor (12 × 12 with the low wall's cell cut out) under stick input, one frame of
/// 1/30 s each (four sub-steps: 3 × 0.01 + 0.0033): <see cref="RoleNavMesh"/>'s per-frame step against the bare
/// engine work it asks for in the same sub-steps, the agent's <see cref="NavMeshAgent.Move"/> and the nine overlap
/// queries of its three body spheres (goal ≤ 1.5× and 0 bytes allocated per frame).
/// </summary>
[MemoryDiagnoser]
public class RoleNavMeshBench
{
    private const int Roles = 100;
    private const float Frame = 1f / 30f, SubStep = 0.01f, Speed = 3f, BodyRadius = 0.5f;
    private static readonly float[] s_sphereOffsets = [0.4f, 0.75f, 1.15f];
    private const int CharacterMask = 1 << 9, WalkableMask = 1 << 10, TriggerMask = 1 << 8;

    private readonly RoleNavMesh[] _motors = new RoleNavMesh[Roles];
    private readonly Action[] _steps = new Action[Roles];
    private readonly NavMeshAgent[] _bareAgents = new NavMeshAgent[Roles];
    private readonly Collider[] _buffer = new Collider[10];
    private float _direction = 1f;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        NavMesh.AddNavMeshData(FieldFloor());
        var wall = new GameObject("LowWall") { layer = 10 };
        wall.transform.position = new Vector3(-2.5f, 0.4f, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.8f, 3f);
        MethodInfo update = typeof(RoleNavMesh).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!;
        for (int i = 0; i < Roles; i++)
        {
            var at = new Vector3(-5.5f + (i % 10) * 1.2f, 0, -5.5f + (i / 10) * 1.2f);
            RoleNavMesh motor = Role("role" + i, at).AddComponent<RoleNavMesh>();
            motor.characterLayer = CharacterMask;
            motor.walkable = WalkableMask;
            motor.triggerLayer = TriggerMask;
            _motors[i] = motor;
            _steps[i] = update.CreateDelegate<Action>(motor);
            _bareAgents[i] = Role("bare" + i, at).GetComponent<NavMeshAgent>()!;
        }
        EngineLoop.Step(0f); // every motor's start
        Time.timeScale = 1f;
        EngineLoop.Step(Frame); // stand: the first sub-step lands each role on the mesh
        SetDelta(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    private static GameObject Role(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<NavMeshAgent>().speed = Speed;
        return go;
    }

    // The frame's delta as the motors read it, without running the rest of a frame.
    private static void SetDelta(float delta) =>
        typeof(Time).GetProperty(nameof(Time.deltaTime))!.SetValue(null, delta);

    // The field's floor: its ground in a grid of rectangles without the cell round the wall.
    private static NavMeshData FieldFloor()
    {
        float[] xs = [-6, -2.9f, -2.1f, 6], zs = [-6, -1.7f, 1.7f, 6];
        var verts = new List<Vector3>();
        foreach (float z in zs) foreach (float x in xs) verts.Add(new Vector3(x, 0, z));
        var polys = new List<IReadOnlyList<int>>();
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1) continue;
                int a = j * 4 + i;
                polys.Add(new[] { a, a + 4, a + 5, a + 1 });
            }
        return NavMeshData.Create("field floor", verts, polys);
    }

    // Roles walk forward one frame and back the next, so they stay on the floor however long the run.
    private Vector3 NextInput()
    {
        _direction = -_direction;
        return new Vector3(0, 0, _direction);
    }

    [Benchmark(Baseline = true)]
    public void BareAgentMovesAndQueries()
    {
        Vector3 input = NextInput();
        for (int r = 0; r < Roles; r++)
        {
            NavMeshAgent agent = _bareAgents[r];
            Transform t = agent.transform;
            float left = Frame;
            while (left > 0f)
            {
                float dt = MathF.Min(left, SubStep);
                left -= SubStep;
                agent.Move(t.TransformDirection(input * (Speed * dt)));
                Vector3 p = t.position;
                foreach (float offset in s_sphereOffsets)
                {
                    Vector3 centre = new(p.x, p.y + offset, p.z);
                    Physics.OverlapSphereNonAlloc(centre, BodyRadius, _buffer, TriggerMask, QueryTriggerInteraction.Collide);
                    Physics.OverlapSphereNonAlloc(centre, BodyRadius, _buffer, CharacterMask);
                    Physics.OverlapSphereNonAlloc(centre, BodyRadius, _buffer, WalkableMask);
                }
            }
        }
    }

    [Benchmark]
    public void RoleNavMeshFrames()
    {
        Vector3 input = NextInput();
        for (int r = 0; r < Roles; r++)
        {
            _motors[r].MovementInput = input;
            _steps[r]();
        }
    }
}
