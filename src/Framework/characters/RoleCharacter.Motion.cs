using Engine;
using Engine.Physics;

namespace Tovrell;

// One sub-step: forces, then the fall branch or the grounded branch (slide, move or idle), then push-back.
public partial class RoleCharacter
{
    private const float PullBackPast = 0.5f;
    private const float PullBackUp = 0.1f;

    private Transform Target => target ? target! : throw new InvalidOperationException($"RoleCharacter on \"{name}\" has no target node.");

    private void SubStep()
    {
        _forces.Pass(Target, DeltaTime, _forceDropped);
        if (!IsTouchingGround)
        {
            float fallen = 0f;
            if (gravityEnabled)
            {
                Transform t = Target;
                float before = t.position.y;
                t.Translate(gravityForce * DeltaTime, Space.Self);
                fallen = before - t.position.y;
            }
            FindGround(fallClampEpsilon, fallen);
            if (!IsTouchingGround) Fall();
        }
        else if (CalculateSlide())
        {
            // a slide sub-step does nothing more than push back
        }
        else if (!IsJumping && MovementInput != Vector3.zero)
        {
            Move();
            InvokeCallback(OnMove, 0);
            if (!IsTouchingGround)
                _forces.StartFallMomentum(MovementInput, MovementSpeed);
        }
        else
        {
            InvokeCallback(OnIdle, 0);
            FindGround(fallClampEpsilon);
        }
        PushBack();
    }

    private void Fall()
    {
        InvokeCallback(OnFall, 0);
        if (!_isFall)
        {
            _isFall = true;
            _fallWatch.Restart();
            return;
        }
        _fallPos = Target.position;
        if (_fallWatch.ElapsedMilliseconds > fallTime * 1000f && !_isPullBack) PullBack();
    }

    /// <summary>Puts a long-falling role back a little past its last ground point, once per fall.</summary>
    private void PullBack()
    {
        _isPullBack = true;
        _fallPos.y = _lastHitPoint.y;
        Vector3 dir = Vector3.Normalize(_lastHitPoint - _fallPos);
        Target.position = _lastHitPoint + dir * PullBackPast + new Vector3(0f, PullBackUp, 0f);
        InvokeCallback(OnPullBack, 0);
        CheckToGround(true);
    }

    /// <summary>Moves the target in its own axes, capped at the sub-step's length of travel, and finds the ground.</summary>
    private void Move()
    {
        Transform t = Target;
        Vector3 start = t.position;
        float maxLength = MovementSpeed * DeltaTime;
        t.Translate(Vector3.Normalize(MovementInput) * maxLength, Space.Self);
        FindGround(moveClampEpsilon);
        Vector3 moved = t.position - start;
        if (HasGround && moved.magnitude > maxLength)
        {
            t.position = start + Vector3.ClampMagnitude(moved, maxLength);
            FindGround(moveClampEpsilon);
        }
    }

    /// <summary>The slide step of a grounded sub-step.</summary>
    /// <returns>Whether the role slid in this sub-step.</returns>
    public bool CalculateSlide()
    {
        Vector3 n = CurrentGround!.Normal;
        if (Vector3.Angle(n, Vector3.up) <= slideAngle)
        {
            StopSliding();
            return false;
        }
        // Downhill along the surface; its length is the sine of the slope.
        Vector3 dir = Vector3.Cross(Vector3.Cross(n, Vector3.down), n);
        Transform t = Target;
        if (!IsSliding && Physics.Raycast(t.position, dir, out RaycastHit hit) && hit.distance <= slideMagnitude)
        {
            StopSliding();
            return false;
        }
        t.position += dir * (gravityForce.magnitude * DeltaTime * slideSpeedModifier);
        FindGround(moveClampEpsilon);
        InvokeCallback(OnSlide, 0);
        if (!IsSliding)
        {
            IsSliding = true;
            if (displayDebugInfo) Debug.Log(Tag + "Sliding Started", this);
        }
        return true;
    }

    public void StopSliding()
    {
        if (!IsSliding) return;
        IsSliding = false;
        if (displayDebugInfo) Debug.Log(Tag + "Sliding Stopped", this);
    }

    /// <summary>Starts a jump, also in the air; jumps past <see cref="jumpClampEpsilon"/> before landing are
    /// counted but push nothing and raise nothing.</summary>
    /// <returns>False without a ground record or while sliding.</returns>
    public bool Jump()
    {
        if (!HasGround || IsSliding) return false;
        IsJumping = true;
        _jumpCount++;
        if (_jumpCount > jumpClampEpsilon) return true;
        _forces.StartJump(jumpForce, jumpTime, MovementInput, _jumpDone);
        InvokeCallback(OnJump, _jumpCount);
        return true;
    }

    /// <summary>Ends the running jump; its momentum fades out over a second when the role is still in the air.</summary>
    public void JumpDone()
    {
        IsJumping = false;
        _forces.EndJump(IsTouchingGround);
    }
}
