using Engine;
using Engine.AI;
using Engine.Animation;
using Engine.Physics;

namespace Tovrell;

/// <summary>
/// A role shown in a scene of the open world: animates walking on its navigation agent and jumping, which ends
/// at the physics motor's ground contact. The player's own role (<see cref="SceneRoleType.MainRole"/>) reports
/// its position to the scene streaming every frame while <see cref="updateScene"/> is set, and reports position,
/// speed, heading and jump count to Lua; other players (<see cref="SceneRoleType.OtherRole"/>) walk from the
/// speed, heading and destinations Lua feeds in.
/// </summary>
/// <remarks>Needs an animator, a navigation agent and a <see cref="RoleCharacter"/> on its object; a missing one
/// is named on the console at start.</remarks>
public partial class SceneRoleAni : MonoBehaviour
{
    /// <summary><see cref="curAngle"/> value that means no new heading.</summary>
    public const float NoAngle = 999f;

    private const long StepDelayMs = 100;
    private const long JumpEndDelayMs = 200;
    private const float ArriveDistance = 0.1f;
    private const int Running = 10;

    public SceneRoleType RoleType;
    /// <summary>Milliseconds before a further jump in the air is accepted.</summary>
    public int jumpInterval = 500;
    public int jumpHeight = 8;
    public float jumpSpeed = 6f;
    /// <summary>Speed given to another player while it is in a jump.</summary>
    public float speedOnAir = 2f;
    /// <summary>Animator states of the 1st, 2nd, ... jump; its length is the most jumps in a row.</summary>
    public List<string>? jumpAnis;
    public string walkFlag = "walk";
    public string runFlag = "run";
    public string stepFlag = "steps";
    public string jumpFlag = "jump";
    /// <summary>The player's on-screen stick; only whether one is linked matters.</summary>
    public Joystick? joystick;
    public SceneLoadManager? sceneLoadManager;
    public float underGround = -5f;
    /// <summary>Report the position to the scene streaming every frame.</summary>
    public bool updateScene;
    public float curSpeed;
    public float curAngle = NoAngle;
    public bool joystickMoving;

    private NavMeshAgent? _navAgent;
    private Animator? _animator;
    private RoleCharacter? _controller;
    private ClockStopwatch _stopWatch;
    private ClockStopwatch _jumpWatch;
    private int _curJumpState;
    private bool _walkState;
    private Vector3 _jumpBackPoint;
    private bool _hasJumpBackPoint; // an edge was found during the current jump sequence
    private SyncPlayerOperation? _syncPlayerOperation;
    private float _lastSyncTick;
    private float _SyncTime = 0.2f;
    private float _lastSpeed;
    private float _lastAngle;
    private float _syncRange = 0.1f;

    /// <summary>Jumps in the current sequence; 0 on the ground.</summary>
    public int CurJumpState
    {
        get => _curJumpState;
        set => _curJumpState = value;
    }

    private bool IsJumping => _curJumpState > 0;

    private void Start()
    {
        _animator = GetComponent<Animator>();
        if (!_animator) Debug.Log("Plz bind animator first", this);
        _navAgent = GetComponent<NavMeshAgent>();
        if (!_navAgent) Debug.Log("Plz bind navmesh agent first", this);
        _controller = GetComponent<RoleCharacter>();
        if (!_controller) Debug.Log("Plz bind character controller first", this);
    }

    /// <summary>Stores the Lua sync delegate.</summary>
    public void SetSyncFunction(SyncPlayerOperation? syncFunction) => _syncPlayerOperation = syncFunction;

    /// <summary>Speed and heading of another player, from the network through Lua.</summary>
    /// <exception cref="ArgumentException">A value that is not finite (nothing changes).</exception>
    public void SetSyncPlayerProperty(float speed, float angle)
    {
        if (!float.IsFinite(speed)) throw new ArgumentException($"SceneRoleAni on \"{name}\": the speed must be finite, not {speed}.", nameof(speed));
        if (!float.IsFinite(angle)) throw new ArgumentException($"SceneRoleAni on \"{name}\": the angle must be finite, not {angle}.", nameof(angle));
        curSpeed = speed;
        curAngle = angle;
    }

    /// <summary>Walks the role there on its navigation agent, unless it is jumping.</summary>
    /// <exception cref="ArgumentException">A destination that is not finite (nothing changes).</exception>
    public void SetAngentDestination(Vector3 des)
    {
        RequireFinite(des, nameof(des));
        if (IsJumping || !_navAgent) return;
        _navAgent!.SetDestination(des);
    }

    /// <summary>Puts the role at <paramref name="destination"/> with its agent switched off meanwhile.</summary>
    /// <exception cref="ArgumentException">A destination that is not finite (nothing changes).</exception>
    public void Transmit(Vector3 destination)
    {
        RequireFinite(destination, nameof(destination));
        _walkState = false;
        NavMeshAgent agent = Agent;
        agent.enabled = false;
        transform.position = destination;
        agent.enabled = true;
    }

    private void RequireFinite(Vector3 v, string param)
    {
        if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
            throw new ArgumentException($"SceneRoleAni on \"{name}\": the position must be finite, not {v}.", param);
    }

    private NavMeshAgent Agent => _navAgent ? _navAgent! : throw new InvalidOperationException($"SceneRoleAni on \"{name}\" has no navigation agent.");

    private Animator Anim => _animator ? _animator! : throw new InvalidOperationException($"SceneRoleAni on \"{name}\" has no animator.");

    private RoleCharacter Motor => _controller ? _controller! : throw new InvalidOperationException($"SceneRoleAni on \"{name}\" has no RoleCharacter.");

    /// <summary>The physics motor's ground exists and is touching.</summary>
    public bool IsGounded() => Motor.IsTouchingGround;

    public void OnMoveSpeed() { }

    public void UpdateJoyCurSpeedAndAngle() { }
}
