using System.Reflection;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Tovrell;

namespace Bench;

/// <summary>
/// 100 physics-motor roles on a walkable floor, half of them walking, one frame of 1/30 s each (four sub-steps:
/// 3 × 0.01 + 0.0033): <see cref="RoleCharacter"/>'s per-frame step against the bare engine work it asks for in the
/// same sub-steps, the vertical ground ray of up to 10 hits, the walkers' move and the six overlap queries of the
/// three body spheres (goal ≤ 1.5× and 0 bytes allocated per frame).
/// </summary>
[MemoryDiagnoser]
public class RoleCharacterBench
{
    private const int Roles = 100;
    private const float Frame = 1f / 30f, SubStep = 0.01f, Speed = 4f, BodyRadius = 0.5f;
    private static readonly float[] s_sphereOffsets = [0.4f, 0.75f, 1.15f];
    private const int CharacterMask = 1 << 9, WalkableMask = 1 << 10;

    private readonly RoleCharacter[] _motors = new RoleCharacter[Roles];
    private readonly Action[] _steps = new Action[Roles];
    private readonly Transform[] _bare = new Transform[Roles];
    private readonly Collider[] _buffer = new Collider[10];
    private readonly RaycastHit[] _hits = new RaycastHit[10];
    private float _direction = 1f;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        var floor = new GameObject("Floor") { layer = 10 };
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        MethodInfo update = typeof(RoleCharacter).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!;
        for (int i = 0; i < Roles; i++)
        {
            var at = new Vector3(-6f + (i % 10) * 1.2f, 0, -6f + (i / 10) * 1.2f);
            var go = new GameObject("role" + i);
            go.transform.position = at;
            RoleCharacter motor = go.AddComponent<RoleCharacter>();
            motor.characterLayer = CharacterMask;
            motor.walkable = WalkableMask;
            motor.displayDebugInfo = false;
            motor.displayExtendedDebugInfo = false;
            _motors[i] = motor;
            _steps[i] = update.CreateDelegate<Action>(motor);
            var bare = new GameObject("bare" + i);
            bare.transform.position = at;
            _bare[i] = bare.transform;
        }
        EngineLoop.Step(0f); // every motor's start
        EngineLoop.Step(Frame); // stand: the first sub-steps land each role on the floor
        typeof(Time).GetProperty(nameof(Time.deltaTime))!.SetValue(null, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();

    // Walkers go forward one frame and back the next, so they stay on the floor however long the run.
    private Vector3 NextInput()
    {
        _direction = -_direction;
        return new Vector3(0, 0, _direction);
    }

    [Benchmark(Baseline = true)]
    public void BareRaysAndQueries()
    {
        Vector3 input = NextInput();
        for (int r = 0; r < Roles; r++)
        {
            Transform t = _bare[r];
            bool walks = r % 2 == 0;
            float left = Frame;
            while (left > 0f)
            {
                float dt = MathF.Min(left, SubStep);
                left -= SubStep;
                if (walks) t.Translate(input * (Speed * dt), Space.Self);
                Vector3 p = t.position;
                Physics.RaycastNonAlloc(new Vector3(p.x, 2048f, p.z), Vector3.down, _hits, 4096f, WalkableMask);
                foreach (float offset in s_sphereOffsets)
                {
                    Vector3 centre = new(p.x, p.y + offset, p.z);
                    Physics.OverlapSphereNonAlloc(centre, BodyRadius, _buffer, CharacterMask);
                    Physics.OverlapSphereNonAlloc(centre, BodyRadius, _buffer, WalkableMask);
                }
            }
        }
    }

    [Benchmark]
    public void RoleCharacterFrames()
    {
        Vector3 input = NextInput();
        for (int r = 0; r < Roles; r++)
        {
            if (r % 2 == 0) _motors[r].MovementInput = input;
            _steps[r]();
        }
    }
}
