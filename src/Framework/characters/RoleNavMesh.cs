using Engine;
using Engine.AI;
using Engine.Physics;

namespace Tovrell;

/// <summary>
/// The navigation-mesh motor of a role; open to Lua, which also hears about its trigger contacts. It moves
/// <see cref="target"/> in sub-steps of at most <see cref="maxSimulationTime"/> seconds: named timed forces, stick
/// movement handed to the navigation agent, gravity while off the mesh, counted jumps, one pull-back onto the
/// last ground point per long fall, and push-back of its body spheres out of colliders. It reports its state
/// through seven events raised inside the sub-steps.
/// </summary>
/// <remarks>
/// While the navigation agent is enabled the role stands on the mesh and never falls: falls and jumps happen
/// only while something (a jump, a script) has switched the agent off.
/// </remarks>
public partial class RoleNavMesh : MonoBehaviour
{
    /// <summary>The role's body entered (<paramref name="isEnter"/> true) or left a trigger on <paramref name="model"/>.</summary>
    public delegate void DoTriggerEnterDelegate(GameObject model, bool isEnter);

    public delegate void DoJump(int index);
    public delegate void DoLand(int index);
    public delegate void DoIdle(int index);
    public delegate void DoMove(int index);
    public delegate void DoFall(int index);
    public delegate void DoSlide(int index);
    public delegate void DoPullBack(int index);

    /// <summary>Sub-steps never get shorter than this, whatever <see cref="maxSimulationTime"/> holds (a value of
    /// 0 or less, or NaN, would otherwise split a frame into endless sub-steps).</summary>
    public const float MinSimulationTime = 0.001f;

    private const int ColliderBufferSize = 10;
    private const string FallMomentumName = ForceTable.FallMomentumName;

    private float _lastGroundTouch;
    private int _jumpCount;
    private bool _isFall;
    private bool _isPullBack;
    private readonly ForceTable _forces = new();
    private NavMeshHit _below;
    private Vector3 _lastHitPoint;
    private Vector3 _fallPos;
    private ClockStopwatch _fallWatch;
    private readonly Collider[] _characterColliders = new Collider[ColliderBufferSize];
    private readonly Collider[] _walkableColliders = new Collider[ColliderBufferSize];
    private readonly Collider[] _triggerColliders = new Collider[ColliderBufferSize];
    private Collider? _currentCollider;
    private float _colliderDis;
    private readonly Action<Force> _jumpDone;

    public bool displayConfigGizmos = true;
    public Transform? target;
    public NavMeshAgent? navMeshAgent;
    public LayerMask characterLayer;
    public LayerMask triggerLayer;
    public CollisionSphere?[]? spheres = [new(0.4f, true, false), new(0.75f, false, false), new(1.15f, false, true)];
    public float bodyRadius = 0.5f;
    public float fallClampEpsilon = 0.1f;
    public float moveClampEpsilon = 0.2f;
    public float maxSimulationTime = 0.01f;
    public LayerMask walkable;
    public bool gravityEnabled = true;
    public Vector3 gravityForce = new(0f, -10f, 0f);
    public Vector3 jumpForce = new(0f, 40f, 0f);
    public float jumpTime = 0.75f;
    public float jumpClampEpsilon = 4f;
    public float slideAngle = 45f;
    public float slideSpeedModifier = 0.5f;
    public float slideMagnitude = 0.5f;
    public float fallTime = 6f;

    public RoleNavMesh() => _jumpDone = _ => JumpDone();

    /// <summary>Move direction in the role's own axes for this frame; cleared after every frame.</summary>
    public Vector3 MovementInput { get; set; }

    /// <summary>Move speed, units per second.</summary>
    public float MovementSpeed { get; set; } = 3f;

    /// <summary>Raised with the jump count.</summary>
    public event DoJump? OnJump;
    /// <summary>Raised with 0 when the role lands from a fall.</summary>
    public event DoLand? OnLand;
    /// <summary>Raised with 0 in every grounded sub-step without movement.</summary>
    public event DoIdle? OnIdle;
    /// <summary>Raised with 0 in every grounded sub-step with movement.</summary>
    public event DoMove? OnMove;
    /// <summary>Raised with 0 in every sub-step off the ground.</summary>
    public event DoFall? OnFall;
    /// <summary>Never raised by this motor (it runs no slide step).</summary>
    public event DoSlide? OnSlide;
    /// <summary>Raised with 0 after a pull-back.</summary>
    public event DoPullBack? OnPullBack;

    /// <summary>Set by Lua: trigger enter and leave.</summary>
    public DoTriggerEnterDelegate? OnTrigger { get; set; }

    /// <summary>A jump is in progress.</summary>
    public bool IsJumping { get; private set; }

    /// <summary>Length of the current sub-step.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The ground record, made at init.</summary>
    public Ground? CurrentGround { get; private set; }

    /// <summary>Stays false: this motor runs no slide step.</summary>
    public bool IsSliding { get; private set; }

    /// <summary>The ground find runs only while set (set at init).</summary>
    public bool enableFindGround { get; set; }

    public bool HasGround => CurrentGround is not null;

    public bool IsTouchingGround => CurrentGround is { IsTouching: true };

    /// <summary>Game seconds since the last landing.</summary>
    public float GroundDelta => Time.time - _lastGroundTouch;

    /// <summary>Jumps made since the last landing.</summary>
    internal int JumpCount => _jumpCount;

    /// <summary>Force names in the order they act.</summary>
    internal IReadOnlyList<string> ForceKeys => _forces.Keys;

    internal Collider? CurrentTrigger => _currentCollider;

    public void AddForce(string name, Vector3 from, Vector3 to, float time) => AddForce(name, from, to, time, null);

    /// <summary>
    /// Adds or replaces the force <paramref name="name"/>: a velocity in the target's own axes going from
    /// <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/> seconds. An empty name is ignored.
    /// A time of 0 ends the force at the next pass without moving anything.
    /// </summary>
    /// <exception cref="ArgumentException">A negative or NaN time, or a velocity that is not finite (nothing is stored).</exception>
    public void AddForce(string name, Vector3 from, Vector3 to, float time, Action<Force>? onDone) =>
        _forces.Add(name, from, to, time, onDone);

    /// <summary>Drops the force at the start of the next force pass; until then it keeps acting.</summary>
    public void RemoveForce(string name) => _forces.Remove(name);

    /// <summary>The active force of that name, or null.</summary>
    public Force? GetForce(string name) => _forces.Get(name);

    /// <summary>The position of <see cref="target"/> (of the own node while it is unset) raised by <paramref name="y"/>.</summary>
    public Vector3 OffsetPosition(float y) => (target ? target! : transform).position + new Vector3(0f, y, 0f);

    private void OnEnable() => Init();

    private void Start() => Init();

    private void Init()
    {
        if (!target) target = transform;
        if (!navMeshAgent) navMeshAgent = target!.GetComponent<NavMeshAgent>();
        // A second feet or head sphere ends init at once; a missing one still gives a fresh ground record.
        SphereCheck check = CheckSpheres(spheres);
        if (check != SphereCheck.Valid) enabled = false;
        if (check == SphereCheck.Duplicate) return;
        CurrentGround = new Ground();
        enableFindGround = true;
    }

    internal enum SphereCheck { Valid, Missing, Duplicate }

    /// <summary>Whether the non-empty slots hold exactly one feet and one head sphere.</summary>
    internal static SphereCheck CheckSpheres(CollisionSphere?[]? set)
    {
        bool feet = false, head = false;
        foreach (CollisionSphere? s in set ?? [])
        {
            if (s is null) continue;
            if (s.IsFeet && feet || s.IsHead && head) return SphereCheck.Duplicate;
            feet |= s.IsFeet;
            head |= s.IsHead;
        }
        return feet && head ? SphereCheck.Valid : SphereCheck.Missing;
    }

    private void Update()
    {
        float d = Time.deltaTime;
        float step;
        while (d > (step = SubStepLength()))
        {
            DeltaTime = step;
            SubStep();
            d -= step;
        }
        if (d > 0f)
        {
            DeltaTime = d;
            SubStep();
        }
        MovementInput = Vector3.zero;
    }

    // Read again before each sub-step: a handler may change it.
    private float SubStepLength() => maxSimulationTime >= MinSimulationTime ? maxSimulationTime : MinSimulationTime;
}
