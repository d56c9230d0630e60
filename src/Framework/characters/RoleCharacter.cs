using Engine;
using Engine.Physics;

namespace Tovrell;

/// <summary>
/// The physics motor of a role whose ground is collider geometry: one vertical ray through the role finds the
/// ground, small steps are climbed, slopes steeper than <see cref="slideAngle"/> are slid down, and the role moves
/// itself in its own axes. Forces, jumps, falls, the pull-back after a long fall, landing and the push-back of the
/// body spheres work as in the navigation-mesh motor. Its seven callbacks are single-valued: setting one
/// replaces the previous handler.
/// </summary>
/// <remarks>
/// The debug switches are on by default and write console lines from inside the sub-steps; templates that
/// run many roles switch them off.
/// </remarks>
public partial class RoleCharacter : MonoBehaviour
{
    private const int BufferSize = 10;
    private const string FallMomentumName = ForceTable.FallMomentumName;
    private const string Tag = "[RoleCharacter] ";

    private float _lastGroundTouch;
    private int _jumpCount;
    private readonly ForceTable _forces = new();
    private readonly List<RaycastHit> _above = new(BufferSize);
    private readonly List<RaycastHit> _below = new(BufferSize);
    private readonly RaycastHit[] _allHit = new RaycastHit[BufferSize];
    private readonly Collider[] _characterColliders = new Collider[BufferSize];
    private readonly Collider[] _walkableColliders = new Collider[BufferSize];
    private Vector3 _lastHitPoint;
    private Vector3 _fallPos;
    private ClockStopwatch _fallWatch;
    private bool _isFall;
    private bool _isPullBack;
    private readonly Action<Force> _jumpDone;
    private readonly Action<string> _forceDropped;

    public bool displayConfigGizmos = true;
    /// <summary>Enables the console lines and debug lines.</summary>
    public bool displayDebugInfo = true;
    /// <summary>Enables the contact lines and, with <see cref="displayDebugInfo"/>, the clamp lines.</summary>
    public bool displayExtendedDebugInfo = true;
    public Transform? target;
    public LayerMask characterLayer;
    public CollisionSphere?[]? spheres = [new(0.4f, true, false), new(0.75f, false, false), new(1.15f, false, true)];
    public float bodyRadius = 0.5f;
    public float fallClampEpsilon = 0.025f;
    public float moveClampEpsilon = 0.2f;
    public float maxSimulationTime = 0.01f;
    /// <summary>The layers the role stands on and is pushed out of; also the layers of the ground ray.</summary>
    public LayerMask walkable;
    public bool gravityEnabled = true;
    public Vector3 gravityForce = new(0f, -10f, 0f);
    public Vector3 jumpForce = new(0f, 20f, 0f);
    public float jumpTime = 0.75f;
    /// <summary>Most jumps before landing.</summary>
    public float jumpClampEpsilon = 2f;
    public float slideAngle = 45f;
    public float slideSpeedModifier = 0.5f;
    public float slideMagnitude = 0.5f;
    /// <summary>Seconds of falling before the pull-back.</summary>
    public float fallTime = 6f;

    public RoleCharacter()
    {
        _jumpDone = _ => JumpDone();
        _forceDropped = LogDroppedForce;
    }

    /// <summary>Move direction in the role's own axes for this frame; cleared after every frame.</summary>
    public Vector3 MovementInput { get; set; }

    /// <summary>Move speed, units per second.</summary>
    public float MovementSpeed { get; set; } = 4f;

    /// <summary>Raised with the jump count.</summary>
    public RoleNavMesh.DoJump? OnJump { get; set; }
    /// <summary>Raised with 0 when the role lands from a fall.</summary>
    public RoleNavMesh.DoLand? OnLand { get; set; }
    /// <summary>Raised with 0 in every grounded sub-step without movement.</summary>
    public RoleNavMesh.DoIdle? OnIdle { get; set; }
    /// <summary>Raised with 0 in every grounded sub-step with movement.</summary>
    public RoleNavMesh.DoMove? OnMove { get; set; }
    /// <summary>Raised with 0 in every sub-step off the ground.</summary>
    public RoleNavMesh.DoFall? OnFall { get; set; }
    /// <summary>Raised with 0 in every slide sub-step.</summary>
    public RoleNavMesh.DoSlide? OnSlide { get; set; }
    /// <summary>Raised with 0 after a pull-back.</summary>
    public RoleNavMesh.DoPullBack? OnPullBack { get; set; }

    /// <summary>A jump is in progress.</summary>
    public bool IsJumping { get; private set; }

    /// <summary>Length of the current sub-step.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The ground record: made at init, removed while nothing lies at or below the feet.</summary>
    public Ground? CurrentGround { get; private set; }

    /// <summary>The role slides down a steep slope.</summary>
    public bool IsSliding { get; private set; }

    public bool HasGround => CurrentGround is not null;

    public bool IsTouchingGround => CurrentGround is { IsTouching: true };

    /// <summary>Game seconds since the last landing.</summary>
    public float GroundDelta => Time.time - _lastGroundTouch;

    /// <summary>Jumps made since the last landing.</summary>
    internal int JumpCount => _jumpCount;

    public void AddForce(string name, Vector3 from, Vector3 to, float time) => AddForce(name, from, to, time, null);

    /// <summary>
    /// Adds or replaces the force <paramref name="name"/>: a velocity in the target's own axes going from
    /// <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/> seconds. An empty name is ignored.
    /// </summary>
    /// <exception cref="ArgumentException">A negative or NaN time, or a velocity that is not finite (nothing is stored).</exception>
    public void AddForce(string name, Vector3 from, Vector3 to, float time, Action<Force>? onDone) =>
        _forces.Add(name, from, to, time, onDone);

    /// <summary>Drops the force at the start of the next force pass; until then it keeps acting.</summary>
    public void RemoveForce(string name) => _forces.Remove(name);

    /// <summary>The active force of that name, or null.</summary>
    public Force? GetForce(string name) => _forces.Get(name);

    /// <summary>Calls <paramref name="callback"/> (one of the seven callback types, or an action taking an int)
    /// with <paramref name="index"/> when it is set.</summary>
    public void InvokeCallback(Delegate? callback, int index)
    {
        switch (callback)
        {
            case RoleNavMesh.DoJump f: f(index); break;
            case RoleNavMesh.DoLand f: f(index); break;
            case RoleNavMesh.DoIdle f: f(index); break;
            case RoleNavMesh.DoMove f: f(index); break;
            case RoleNavMesh.DoFall f: f(index); break;
            case RoleNavMesh.DoSlide f: f(index); break;
            case RoleNavMesh.DoPullBack f: f(index); break;
            case Action<int> f: f(index); break;
        }
    }

    /// <summary>The position of <see cref="target"/> (of the own node while it is unset) raised by <paramref name="y"/>.</summary>
    public Vector3 OffsetPosition(float y) => (target ? target! : transform).position + new Vector3(0f, y, 0f);

    private void OnEnable() => Init();

    private void Start() => Init();

    private void Init()
    {
        if (!target) target = transform;
        string? fault = CheckSpheres(spheres, out bool duplicate);
        if (fault is not null)
        {
            Debug.LogWarning(Tag + fault + ", disabling", this);
            enabled = false;
            if (duplicate) return;
        }
        CurrentGround = new Ground();
    }

    /// <summary>Why the sphere set cannot serve (null when it can); a second feet or head sphere is a duplicate.</summary>
    internal static string? CheckSpheres(CollisionSphere?[]? set, out bool duplicate)
    {
        duplicate = false;
        bool any = false, feet = false, head = false;
        foreach (CollisionSphere? s in set ?? [])
        {
            if (s is null) continue;
            any = true;
            duplicate = true;
            if (s.IsFeet && feet) return "More then one feet sphere found";
            if (s.IsHead && head) return "More then one head sphere found";
            duplicate = false;
            feet |= s.IsFeet;
            head |= s.IsHead;
        }
        if (!any) return "No spheres found";
        if (!feet) return "No feet sphere found";
        return head ? null : "No head sphere found";
    }

    private void Update()
    {
        Ground? ground = CurrentGround;
        if (ground is { IsTouching: true } && ground.Offset != Vector3.zero && ground.Transform is { } carrier)
            Target.position = carrier.position + ground.Offset;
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
    private float SubStepLength() =>
        maxSimulationTime >= RoleNavMesh.MinSimulationTime ? maxSimulationTime : RoleNavMesh.MinSimulationTime;

    private void LogDroppedForce(string name)
    {
        if (displayDebugInfo) Debug.Log(Tag + "Removing Force: " + name, this);
    }
}
