using Engine;
using Engine.AI;

namespace Tovrell;

/// <summary>
/// The character controller of a role the player steers (stick and tap-to-move); open to Lua. Every frame of
/// stick input it turns the role toward the stick direction relative to the main camera and hands its
/// <see cref="RoleNavMesh"/> a forward move; a tapped point is walked by the navigation agent, and Lua hears when
/// that path ends (<see cref="NavMeshEnd"/>) or is given up (<see cref="NavMeshStop"/>).
/// </summary>
public class RoleController : MonoBehaviour
{
    private const float TurnRate = 25f; // fraction of the way to the stick heading per second of frame time

    /// <summary>Called when a tapped path ends.</summary>
    public delegate void NavMeshEndDelegate();

    /// <summary>Called when a tapped path is given up.</summary>
    public delegate void NavMeshStopDelegate();

    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";

    /// <summary>Walking speed, units per second; doubled while running.</summary>
    public float moveSpeed = 3f;

    /// <summary><see cref="DoJump"/> does nothing while clear.</summary>
    public bool jumpEnabled;

    /// <summary>Tapped-path notices to the animation: 0 start, 2 end.</summary>
    public Action<int>? OnNavMesh;

    /// <summary>The tapped destination, to the animation.</summary>
    public Action<Vector3>? OnNavMeshTarget;

    /// <summary>Set by Lua: called for a tap while not <see cref="interactable"/>.</summary>
    public Action? ActiveController;

    /// <summary>Set by Lua: called when a tapped path ends. <see cref="DoNavMeshStop"/> clears it.</summary>
    public NavMeshEndDelegate? NavMeshEnd;

    /// <summary>Set by Lua: called when a tapped path is given up.</summary>
    public NavMeshStopDelegate? NavMeshStop;

    private NavMeshAgent? _navMeshAgent;
    private RoleNavMesh? _roleNavMesh;
    private Quaternion _targetRotation;
    private bool _isJump;
    private RoleAnimation? _roleAnimation;
    private bool _isRun;
    private RoleNavMesh.DoLand? _onLand;

    /// <summary>While clear: no stick control, and taps call <see cref="ActiveController"/> instead.</summary>
    public bool interactable { get; set; }

    /// <summary>While clear the stick is ignored.</summary>
    public bool controlable { get; set; }

    private NavMeshAgent Agent => _navMeshAgent ? _navMeshAgent! : throw new InvalidOperationException($"RoleController on \"{name}\" has no navigation agent.");

    private RoleNavMesh Motor => _roleNavMesh ? _roleNavMesh! : throw new InvalidOperationException($"RoleController on \"{name}\" has no RoleNavMesh.");

    private void Awake()
    {
        interactable = true;
        controlable = true;
        _navMeshAgent = GetComponent<NavMeshAgent>();
        _roleNavMesh = GetComponent<RoleNavMesh>();
    }

    private void OnEnable()
    {
        _onLand ??= DoLand;
        Motor.OnLand += _onLand;
    }

    private void OnDisable()
    {
        if (_roleNavMesh) _roleNavMesh!.OnLand -= _onLand;
    }

    private void Start()
    {
        if (!_roleAnimation) Init();
    }

    /// <summary>Wires this controller and the <see cref="RoleAnimation"/> on the same object to each other's callbacks.</summary>
    public void Init()
    {
        _roleAnimation = GetComponent<RoleAnimation>();
        if (!_roleAnimation) return;
        _roleAnimation!.OnRun = DoRun;
        _roleAnimation.OnNavMeshEnd = DoNavMeshEnd;
    }

    private void Update()
    {
        if (interactable) StickControl();
    }

    private void StickControl()
    {
        if (!controlable) return;
        float h = InputManager.GetAxis(horizontalAxisName);
        float v = InputManager.GetAxis(verticalAxisName);
        if (h == 0f && v == 0f) return;
        if (!_isJump)
        {
            if (_roleAnimation) DoNavMeshStop();
            NavMeshAgent agent = Agent;
            if (agent.isOnNavMesh)
            {
                // Switching the agent off and on drops any tapped path.
                agent.enabled = false;
                agent.enabled = true;
            }
        }
        float yaw = MathF.Atan2(h, v) * 57.29578f + CameraYaw();
        _targetRotation = Quaternion.Euler(0f, yaw, 0f);
        transform.rotation = Quaternion.Slerp(transform.rotation, _targetRotation, MathF.Min(Time.deltaTime * TurnRate, 1f));
        RoleNavMesh motor = Motor;
        motor.MovementInput = Vector3.forward;
        motor.MovementSpeed = _isRun ? moveSpeed * 2f : moveSpeed;
    }

    private static float CameraYaw()
    {
        Camera? main = Camera.main;
        return main ? main!.transform.eulerAngles.y : 0f;
    }

    /// <summary>Tap-to-move: the navigation agent walks the role to <paramref name="target"/>.</summary>
    /// <exception cref="ArgumentException">A point that is not finite (nothing changes).</exception>
    public void DoSetNavMeshDestination(Vector3 target)
    {
        if (!float.IsFinite(target.x) || !float.IsFinite(target.y) || !float.IsFinite(target.z))
            throw new ArgumentException($"RoleController on \"{name}\": the destination {target} is not a finite point.", nameof(target));
        if (!interactable)
        {
            ActiveController?.Invoke();
            return;
        }
        if (_isJump) return;
        NavMeshAgent agent = Agent;
        agent.enabled = true;
        if (!agent.isOnNavMesh) return;
        Vector3 p = transform.position;
        var look = new Vector3(target.x - p.x, 0f, target.z - p.z);
        if (look.sqrMagnitude > 0f) transform.rotation = Quaternion.LookRotation(look);
        agent.SetDestination(target);
        OnNavMesh?.Invoke(0);
        OnNavMeshTarget?.Invoke(target);
    }

    /// <summary>Tells Lua that any earlier tapped path has been given up: clears <see cref="NavMeshEnd"/>, then
    /// calls <see cref="NavMeshStop"/>. The agent and the animation are left alone.</summary>
    public void DoNavMeshStop()
    {
        NavMeshEnd = null;
        NavMeshStop?.Invoke();
    }

    /// <summary>The end of a tapped path: calls <see cref="NavMeshEnd"/>.</summary>
    public void DoNavMeshEnd() => NavMeshEnd?.Invoke();

    /// <summary>Running on or off: the agent walks at twice <see cref="moveSpeed"/> while running.</summary>
    public void DoRun(bool isRun)
    {
        _isRun = isRun;
        Agent.speed = isRun ? moveSpeed * 2f : moveSpeed;
    }

    /// <summary>The motor's land event: the jump is over.</summary>
    public void DoLand(int index) => _isJump = false;

    /// <summary>Jumps when <see cref="jumpEnabled"/>: an animated path ends first, the agent lets go of the role.</summary>
    public void DoJump()
    {
        if (!jumpEnabled) return;
        OnNavMesh?.Invoke(2);
        _isJump = true;
        Agent.enabled = false;
        Motor.Jump();
    }

    internal bool IsJump => _isJump;

    internal bool IsRun => _isRun;
}
