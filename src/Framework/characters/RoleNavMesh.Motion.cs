using Engine;
using Engine.AI;
using Engine.Physics;

namespace Tovrell;

// One sub-step of the motor: forces, then stick movement or the idle/fall branch, then push-back.
public partial class RoleNavMesh
{
    private const float SampleRadius = 1f;
    private const float PullBackPast = 0.25f;
    private const float PullBackUp = 0.1f;

    private Transform Target => target ? target! : throw new InvalidOperationException($"RoleNavMesh on \"{name}\" has no target node.");

    private NavMeshAgent Agent => navMeshAgent ? navMeshAgent! : throw new InvalidOperationException($"RoleNavMesh on \"{name}\" has no navigation agent.");

    private void SubStep()
    {
        _forces.Pass(Target, DeltaTime);
        if (IsTouchingGround)
        {
            if (!IsJumping && MovementInput != Vector3.zero)
            {
                Move();
                OnMove?.Invoke(0);
                if (!IsTouchingGround)
                    _forces.StartFallMomentum(MovementInput, MovementSpeed);
                PushBack();
                return;
            }
            OnIdle?.Invoke(0);
            FindGround(fallClampEpsilon);
        }
        else
        {
            if (gravityEnabled) Target.Translate(gravityForce * DeltaTime, Space.Self);
            FindGround(fallClampEpsilon);
            if (!IsTouchingGround) Fall();
        }
        PushBack();
    }

    private void Fall()
    {
        OnFall?.Invoke(0);
        if (!_isFall)
        {
            _isFall = true;
            _fallWatch.Restart();
            return;
        }
        _fallPos = Target.position;
        fallTime = MathF.Max(fallTime, jumpTime * _jumpCount + 5f);
        if (_fallWatch.ElapsedMilliseconds > fallTime * 1000f && !_isPullBack) PullBack();
    }

    /// <summary>Stick movement: the agent walks the role, capped at the sub-step's length of travel.</summary>
    private void Move()
    {
        if (IsJumping) return;
        Transform t = Target;
        Vector3 start = t.position;
        float maxLength = MovementSpeed * DeltaTime;
        NavMeshAgent agent = Agent;
        if (agent.isOnNavMesh) agent.Move(transform.TransformDirection(MovementInput * maxLength));
        FindGround(moveClampEpsilon);
        Vector3 moved = t.position - start;
        if (moved.magnitude > maxLength)
        {
            t.position = start + Vector3.ClampMagnitude(moved, maxLength);
            FindGround(moveClampEpsilon);
        }
    }

    /// <summary>Finds the ground under the target: the agent's own place while it walks, else the nearest mesh
    /// point within 1 unit, which counts as ground when its height is within <paramref name="clampEpsilon"/>.</summary>
    private void FindGround(float clampEpsilon)
    {
        if (!enableFindGround) return;
        Ground ground = CurrentGround ??= new Ground();
        bool wasFalling = !ground.IsTouching;
        NavMeshAgent agent = Agent;
        if (agent.isActiveAndEnabled)
        {
            ground.IsInited = true;
            _below.position = transform.position;
            ground.Hit = _below;
            _lastHitPoint = _below.position;
            ground.IsTouching = true;
            LandToGround(wasFalling);
            return;
        }
        if (!NavMesh.SamplePosition(Target.position, out NavMeshHit hit, SampleRadius, NavMesh.AllAreas)) return;
        ground.IsInited = true;
        if (MathF.Abs(Target.position.y - hit.position.y) > clampEpsilon)
        {
            ground.IsTouching = false;
            return;
        }
        ground.IsTouching = true;
        agent.enabled = true;
        ground.Hit = hit;
        LandToGround(wasFalling);
    }

    private void LandToGround(bool wasFalling)
    {
        _jumpCount = 0;
        if (wasFalling) OnLand?.Invoke(0);
        _isFall = false;
        _isPullBack = false;
        _fallWatch.Stop();
        if (IsJumping) JumpDone();
        Transform t = Target;
        Vector3 p = t.position;
        float groundY = CurrentGround!.Hit.position.y;
        if (p.y != groundY) t.position = new Vector3(p.x, groundY, p.z);
        RemoveForce(FallMomentumName);
        _lastGroundTouch = Time.time;
    }

    /// <summary>Puts a long-falling role back a little past its last ground point, once per fall.</summary>
    private void PullBack()
    {
        _isPullBack = true;
        _fallPos.y = _lastHitPoint.y;
        Vector3 dir = Vector3.Normalize(_lastHitPoint - _fallPos);
        Target.position = _lastHitPoint + dir * PullBackPast + new Vector3(0f, PullBackUp, 0f);
        OnPullBack?.Invoke(0);
        if (IsTouchingGround) LandToGround(true);
    }

    /// <summary>Starts a jump, also in the air, until <see cref="jumpClampEpsilon"/> jumps are counted.</summary>
    /// <returns>False without a ground record or while sliding.</returns>
    public bool Jump()
    {
        if (!HasGround || IsSliding) return false;
        IsJumping = true;
        _jumpCount++;
        if (_jumpCount > jumpClampEpsilon) return true;
        _forces.StartJump(jumpForce, jumpTime, MovementInput, _jumpDone);
        OnJump?.Invoke(_jumpCount);
        return true;
    }

    /// <summary>Ends the running jump; its momentum fades out over a second when the role is still in the air.</summary>
    public void JumpDone()
    {
        IsJumping = false;
        _forces.EndJump(IsTouchingGround);
    }
}
