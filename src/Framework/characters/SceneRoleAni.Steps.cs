using Engine;
using Engine.AI;
using Engine.Animation;
using Engine.Physics;

namespace Tovrell;

// The frame step, the walk and jump operations and the position sync of the player's role.
public partial class SceneRoleAni
{
    private void Update()
    {
        if (RoleType == SceneRoleType.OtherRole) UpdateOtherRole();
        else if (RoleType == SceneRoleType.MainRole && Input.GetKeyDown(KeyCode.Space)) OnJump();

        if (IsJumping)
        {
            if (Physics.Raycast(transform.position, Vector3.down, out RaycastHit hit)
                && NavMesh.FindClosestEdge(hit.point, out NavMeshHit edge, NavMesh.AllAreas))
            {
                _jumpBackPoint = edge.position;
                _hasJumpBackPoint = true;
            }
            if (Motor.IsTouchingGround && _jumpWatch.ElapsedMilliseconds > JumpEndDelayMs) OnJumpEnd();
        }
        else if (_walkState)
        {
            if (_stopWatch.ElapsedMilliseconds > StepDelayMs) Anim.SetInteger(stepFlag, Running);
        }
        else if (_navAgent && _navAgent!.isActiveAndEnabled)
        {
            UpdateAgentWalk(_navAgent);
        }
        if (updateScene) sceneLoadManager!.CheckDynamicInfo(transform.position);
    }

    private void UpdateAgentWalk(NavMeshAgent agent)
    {
        if (!agent.isOnNavMesh)
        {
            StopWalk();
        }
        else if (agent.remainingDistance <= ArriveDistance)
        {
            Anim.SetBool(walkFlag, false);
            Anim.SetInteger(stepFlag, 0);
            _stopWatch.Stop();
        }
        else if (_stopWatch.IsRunning)
        {
            if (_stopWatch.ElapsedMilliseconds > StepDelayMs) Anim.SetInteger(stepFlag, Running);
        }
        else
        {
            Anim.SetBool(walkFlag, true);
            _stopWatch.Restart();
        }
    }

    private void UpdateOtherRole()
    {
        if (curAngle != NoAngle)
        {
            transform.rotation = Quaternion.Euler(0f, curAngle, 0f);
            curAngle = NoAngle;
        }
        if (curSpeed > 0f && _controller)
        {
            if (IsJumping) curSpeed = speedOnAir;
            OnMove();
        }
        else
        {
            OnMoveEnd();
        }
    }

    public void OnMoveStart()
    {
        if (RoleType == SceneRoleType.MainRole) joystickMoving = true;
    }

    public void OnMove()
    {
        if (RoleType == SceneRoleType.MainRole) SendSyncInfo(false);
        if (IsJumping || _walkState) return;
        EnableOrDisableNavAgent(true);
        _stopWatch.Restart();
        Animator anim = Anim;
        anim.SetBool(walkFlag, true);
        anim.SetInteger(stepFlag, 0);
        _walkState = true;
    }

    public void OnMoveEnd()
    {
        if (RoleType == SceneRoleType.MainRole && joystickMoving)
        {
            joystickMoving = false;
            SendSyncInfo(true);
        }
        if (IsJumping || !_walkState) return;
        StopWalk();
        _stopWatch.Stop();
    }

    public void StopWalk()
    {
        Animator anim = Anim;
        anim.SetBool(walkFlag, false);
        anim.SetInteger(stepFlag, 0);
        _walkState = false;
    }

    /// <summary>Switches the navigation agent on or off; switching it off drops its path, while an agent that is
    /// on already keeps the path it walks (a tapped walk or a fed destination).</summary>
    public void EnableOrDisableNavAgent(bool isEnable)
    {
        if (!_navAgent) return;
        NavMeshAgent agent = _navAgent!;
        if (agent.enabled && !isEnable) agent.ResetPath();
        if (agent.enabled != isEnable) agent.enabled = isEnable;
    }

    /// <summary>Starts the next jump of the sequence: refused past the last <see cref="jumpAnis"/> entry and
    /// less than <see cref="jumpInterval"/> ms after the previous jump.</summary>
    public void OnJump()
    {
        int most = jumpAnis?.Count ?? 0;
        if (most == 0 || _curJumpState >= most) return;
        if (_curJumpState > 0 && _jumpWatch.ElapsedMilliseconds < jumpInterval) return;
        _curJumpState++;
        if (RoleType == SceneRoleType.MainRole) SendSyncInfo(true);
        if (_curJumpState == 1)
        {
            _hasJumpBackPoint = false;
            StopWalk();
            EnableOrDisableNavAgent(false);
            Anim.SetBool(jumpFlag, true);
        }
        Anim.Play(jumpAnis![_curJumpState - 1]);
        _jumpWatch.Restart();
    }

    /// <summary>Ends the jump sequence; a role that landed off the mesh goes to the mesh edge found under it
    /// during this sequence, and stays where it landed when none was found.</summary>
    public void OnJumpEnd()
    {
        Anim.SetBool(jumpFlag, false);
        _stopWatch.Stop();
        if (joystick)
        {
            _lastSpeed = 0f;
            _lastAngle = 0f;
        }
        EnableOrDisableNavAgent(true);
        _curJumpState = 0;
        bool found = _hasJumpBackPoint;
        _hasJumpBackPoint = false;
        if (!Agent.isOnNavMesh && found) Transmit(_jumpBackPoint);
    }

    /// <summary>Reports position, speed, heading and jump count to Lua: forced at once, otherwise at most every
    /// 0.2 s and only after a change of speed or heading of 0.1 or more (a previous 0 always counts as changed).</summary>
    public void SendSyncInfo(bool force)
    {
        if (_syncPlayerOperation is null) return;
        if (!force)
        {
            bool speedSame = _lastSpeed != 0f && MathF.Abs(curSpeed - _lastSpeed) < _syncRange;
            bool angleSame = _lastAngle != 0f && MathF.Abs(curAngle - _lastAngle) < _syncRange;
            if (speedSame && angleSame) return;
            if (_lastSyncTick != 0f && Time.time - _lastSyncTick < _SyncTime) return;
        }
        _syncPlayerOperation(transform.position, curSpeed, curAngle, _curJumpState);
        _lastSyncTick = Time.time;
        _lastSpeed = curSpeed;
        _lastAngle = curAngle;
    }
}
