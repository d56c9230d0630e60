using Engine;
using Engine.AI;
using Engine.Animation;

namespace Tovrell;

/// <summary>
/// Drives a role's animator from its motor's state; open to Lua. A walk sets the walk flag and turns into a run
/// (step count 10, reported to the controller, which doubles its speeds) after <see cref="walkDeltaTime"/>
/// milliseconds; jumps set the jump flag and play the state of <see cref="jumpAnis"/> for the jump's number;
/// a tapped path is animated from its start to its arrival, and while it is, the motor's events change nothing.
/// </summary>
/// <remarks>The motor raises its move and idle events in every sub-step, so every animator write here is idempotent.</remarks>
public class RoleAnimation : MonoBehaviour
{
    private const int RunSteps = 10;
    private const long ArrivalSettleMilliseconds = 100;  // a path "arriving" sooner has not really started
    private const long GiveUpMilliseconds = 1_000_000;

    private RoleAnimationState _roleAnimState = RoleAnimationState.Idle;
    private RoleType _roleType = RoleType.None;
    private NavMeshAgent? _navMeshAgent;
    private RoleNavMesh? _roleNavMesh;
    private RoleController? _roleController;
    private Animator? _animator;
    private float _distance;
    private Vector3 _targetPos;

    /// <summary>Animator bool: walking.</summary>
    public string walkFlag = "walk";

    /// <summary>Animator int: 0 walking or standing, 10 running.</summary>
    public string stepFlag = "steps";

    /// <summary>Animator bool: in a jump; an empty name turns jump animation off.</summary>
    public string jumpFlag = "jump";

    /// <summary>Milliseconds of walking before running.</summary>
    public int walkDeltaTime = 500;

    /// <summary>Animator states of the 1st, 2nd, ... jump.</summary>
    public List<string>? jumpAnis;

    private ClockStopwatch _stopWatch;
    private ClockStopwatch _jumpWatch;
    private bool _isMove;
    private bool _isJump;
    private bool _isNavMeshAgent;

    /// <summary>Running on or off, to the controller.</summary>
    public Action<bool>? OnRun;

    /// <summary>End of a tapped path, to the controller.</summary>
    public Action? OnNavMeshEnd;

    // The motor's seven events, subscribed while enabled; made once so that the same delegates are removed.
    private RoleNavMesh.DoIdle? _idle;
    private RoleNavMesh.DoMove? _move;
    private RoleNavMesh.DoJump? _jump;
    private RoleNavMesh.DoFall? _fall;
    private RoleNavMesh.DoLand? _land;
    private RoleNavMesh.DoSlide? _slide;
    private RoleNavMesh.DoPullBack? _pullBack;

    private Animator Anim => _animator ? _animator! : throw new InvalidOperationException($"RoleAnimation on \"{name}\" has no animator.");

    private RoleNavMesh Motor => _roleNavMesh ? _roleNavMesh! : throw new InvalidOperationException($"RoleAnimation on \"{name}\" has no RoleNavMesh.");

    private void Awake()
    {
        _navMeshAgent = GetComponent<NavMeshAgent>();
        _roleNavMesh = GetComponent<RoleNavMesh>();
        _animator = GetComponent<Animator>();
    }

    private void OnEnable()
    {
        RoleNavMesh motor = Motor;
        motor.OnIdle += _idle ??= DoIdle;
        motor.OnMove += _move ??= DoMove;
        motor.OnJump += _jump ??= DoJump;
        motor.OnFall += _fall ??= DoFall;
        motor.OnLand += _land ??= DoLand;
        motor.OnSlide += _slide ??= DoSlide;
        motor.OnPullBack += _pullBack ??= DoPullBack;
    }

    private void OnDisable()
    {
        if (!_roleNavMesh) return;
        RoleNavMesh motor = _roleNavMesh!;
        motor.OnIdle -= _idle;
        motor.OnMove -= _move;
        motor.OnJump -= _jump;
        motor.OnFall -= _fall;
        motor.OnLand -= _land;
        motor.OnSlide -= _slide;
        motor.OnPullBack -= _pullBack;
    }

    private void Start()
    {
        if (!_roleController) Init();
    }

    /// <summary>Wires this animation and the <see cref="RoleController"/> on the same object to each other's callbacks.</summary>
    public void Init()
    {
        _roleController = GetComponent<RoleController>();
        if (!_roleController) return;
        _roleController!.OnNavMesh = DoNavMeshAgent;
        _roleController.OnNavMeshTarget = OnNavMeshTarget;
    }

    public RoleAnimationState GetCurAnimationState() => _roleAnimState;

    public RoleType GetCurRoleType() => _roleType;

    /// <summary>The tapped destination.</summary>
    public void OnNavMeshTarget(Vector3 target) => _targetPos = target;

    // The path watch: progress every frame, and the end once the agent has arrived (after a settling time).
    private void Update()
    {
        NavMeshAgent? agent = _navMeshAgent;
        if (!agent || !agent!.isActiveAndEnabled || !_isNavMeshAgent) return;
        DoNavMeshAgent(1);
        _distance = agent.pathPending || !agent.isOnNavMesh ? Vector3.Distance(transform.position, _targetPos) : agent.remainingDistance;
        if (_distance == 0f && _stopWatch.ElapsedMilliseconds > ArrivalSettleMilliseconds) DoNavMeshAgent(2);
    }

    /// <summary>Tapped-path animation: 0 start, 1 progress, any other value end.</summary>
    public void DoNavMeshAgent(int index)
    {
        switch (index)
        {
            case 0:
                // A new tap during an animated path keeps its timing.
                if (_isNavMeshAgent) return;
                _roleAnimState = RoleAnimationState.NavMesh;
                _isNavMeshAgent = true;
                Anim.SetBool(walkFlag, true);
                _stopWatch.Restart();
                return;
            case 1:
                long shown = _stopWatch.ElapsedMilliseconds;
                if (shown > walkDeltaTime)
                {
                    Anim.SetInteger(stepFlag, RunSteps);
                    OnRun?.Invoke(true);
                }
                if (shown > GiveUpMilliseconds && _navMeshAgent) _navMeshAgent!.ResetPath();
                return;
            default:
                if (!_isNavMeshAgent) return;
                _roleAnimState = RoleAnimationState.Idle;
                _isNavMeshAgent = false;
                Animator anim = Anim;
                anim.SetBool(walkFlag, false);
                anim.SetInteger(stepFlag, 0);
                OnRun?.Invoke(false);
                _stopWatch.Stop();
                OnNavMeshEnd?.Invoke();
                return;
        }
    }

    public void DoIdle(int index)
    {
        if (_isNavMeshAgent) return;
        DoMoveEnd();
        _roleAnimState = RoleAnimationState.Idle;
    }

    public void DoMoveEnd()
    {
        if (_isNavMeshAgent) return;
        _isMove = false;
        Animator anim = Anim;
        anim.SetBool(walkFlag, false);
        anim.SetInteger(stepFlag, 0);
        OnRun?.Invoke(false);
        _stopWatch.Stop();
    }

    public void DoMove(int index)
    {
        if (_isNavMeshAgent) return;
        if (!_isMove)
        {
            _isMove = true;
            _roleAnimState = RoleAnimationState.Move;
            Anim.SetBool(walkFlag, true);
            _stopWatch.Restart();
            return;
        }
        if (_stopWatch.ElapsedMilliseconds > walkDeltaTime)
        {
            Anim.SetInteger(stepFlag, RunSteps);
            OnRun?.Invoke(true);
        }
    }

    /// <summary>The motor's jump event with the jump's number (1 for the first).</summary>
    public void DoJump(int index)
    {
        if (string.IsNullOrEmpty(jumpFlag))
        {
            _isJump = false;
            return;
        }
        if (_isNavMeshAgent) return;
        if (!_isJump)
        {
            _isJump = true;
            if (index == 1)
            {
                DoMoveEnd();
                _roleAnimState = RoleAnimationState.Jump;
                Anim.SetBool(jumpFlag, true);
                _jumpWatch.Restart();
            }
        }
        if (index >= 1 && jumpAnis is not null && jumpAnis.Count >= index) Anim.Play(jumpAnis[index - 1]);
    }

    public void DoJumpEnd()
    {
        _isJump = false;
        if (string.IsNullOrEmpty(jumpFlag)) return;
        Anim.SetBool(jumpFlag, false);
        _stopWatch.Stop();
    }

    public void DoFall(int index)
    {
        if (_isNavMeshAgent) return;
        _roleAnimState = RoleAnimationState.Fall;
    }

    public void DoLand(int index)
    {
        if (_isNavMeshAgent) return;
        DoJumpEnd();
        _roleAnimState = RoleAnimationState.Land;
    }

    public void DoSlide(int index)
    {
        if (_isNavMeshAgent) return;
        _roleAnimState = RoleAnimationState.Slide;
    }

    public void DoPullBack(int index)
    {
        if (_isNavMeshAgent) return;
        DoMoveEnd();
        DoJumpEnd();
    }

    internal bool IsPathAnimated => _isNavMeshAgent;

    internal float Distance => _distance;
}
