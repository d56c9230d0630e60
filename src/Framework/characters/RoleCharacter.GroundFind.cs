using Engine;
using Engine.Physics;

namespace Tovrell;

// The ground under the role: one vertical ray through the target, its hits split at the feet.
public partial class RoleCharacter
{
    private const float RayTop = 2048f;
    private const float RayLength = 4096f;
    private const float AboveFeet = 0.1f;
    private const float OwnStepHeight = 0.5f;
    private const float DebugMark = 0.2f;

    /// <summary>
    /// Casts one ray straight down through <paramref name="point"/>'s x and z against <see cref="walkable"/> and
    /// sorts its hits, top to bottom: those more than 0.1 above the point into <paramref name="above"/>, the rest
    /// into <paramref name="below"/>.
    /// </summary>
    /// <returns>Whether anything was hit.</returns>
    public bool FindGroundPoints(Vector3 point, List<RaycastHit> above, List<RaycastHit> below)
    {
        int n = Physics.RaycastNonAlloc(new Vector3(point.x, RayTop, point.z), Vector3.down, _allHit, RayLength, walkable);
        for (int i = 0; i < n; i++)
        {
            RaycastHit hit = _allHit[i];
            bool isAbove = hit.point.y > point.y + AboveFeet;
            (isAbove ? above : below).Add(hit);
            if (displayDebugInfo) Debug.DrawRay(hit.point, Vector3.up * DebugMark, isAbove ? Color.yellow : Color.green);
        }
        return n > 0;
    }

    /// <summary>
    /// Finds the ground under the target: a step up onto a hit above the feet within <paramref name="clampEpsilon"/>
    /// (or within 0.5 on the object already stood on), else the highest hit at or below the feet, which is
    /// touching when it lies within <paramref name="clampEpsilon"/>; then lands when touching.
    /// </summary>
    public void FindGround(float clampEpsilon) => FindGround(clampEpsilon, 0f);

    // A fall of more than the tolerance in one sub-step can carry the feet past the floor's top; without landing
    // there, the push-back of the feet sphere would lift the role again and it would hover. So a floor that the
    // feet went through during the last fallen units of this sub-step's fall is touching too.
    private void FindGround(float clampEpsilon, float fallen)
    {
        // A role whose ground record went with the void it fell into is falling too: its landing is a landing.
        bool wasFalling = !IsTouchingGround;
        _above.Clear();
        _below.Clear();
        Vector3 p = Target.position;
        FindGroundPoints(p, _above, _below);
        if (CurrentGround is { } ground && _above.Count > 0 && TryStepUp(ground, p, clampEpsilon, out RaycastHit step))
        {
            ground.Hit = step;
            _lastHitPoint = step.point;
            ground.IsTouching = true;
        }
        else if (_below.Count == 0)
        {
            CurrentGround = null;
        }
        else
        {
            // Hits come nearest first from the top, so the first one below the feet is the floor right under
            // them; a lower one (the ground under a bridge) is not where the role stands.
            RaycastHit floor = _below[0];
            Ground g = CurrentGround ??= new Ground();
            g.Hit = floor;
            _lastHitPoint = floor.point;
            float sunk = floor.point.y - p.y;
            g.IsTouching = Vector3.Distance(p, floor.point) <= clampEpsilon || (sunk >= 0f && sunk <= fallen);
        }
        CheckToGround(wasFalling);
    }

    private bool TryStepUp(Ground ground, Vector3 p, float clampEpsilon, out RaycastHit step)
    {
        Transform? own = ground.Transform;
        int first = own is not null && NodeOf(_above[0]) == own ? 1 : 0;
        for (int i = first; i < _above.Count; i++)
        {
            if (Vector3.Distance(_above[i].point, p) > clampEpsilon) continue;
            step = _above[i];
            return true;
        }
        for (int i = 0; own is not null && i < _above.Count; i++)
        {
            if (NodeOf(_above[i]) != own || Vector3.Distance(_above[i].point, p) >= OwnStepHeight) continue;
            step = _above[i];
            return true;
        }
        step = default;
        return false;
    }

    private static Transform? NodeOf(RaycastHit hit) => hit.collider is { } c && c ? c.transform : null;

    /// <summary>Lands the role when the ground is touching: jump count cleared, a running jump ended, fall and
    /// pull-back cleared, the target put on the ground; <see cref="OnLand"/> when it was falling.</summary>
    public void CheckToGround(bool wasFalling)
    {
        if (!IsTouchingGround) return;
        _jumpCount = 0;
        if (wasFalling) InvokeCallback(OnLand, 0);
        _isFall = false;
        _isPullBack = false;
        _fallWatch.Stop();
        if (IsJumping) JumpDone();
        ClampToGround();
        RemoveForce(FallMomentumName);
        _lastGroundTouch = Time.time;
    }

    /// <summary>Puts the target at the ground point's height, keeping x and z.</summary>
    public void ClampToGround()
    {
        Transform t = Target;
        Vector3 p = t.position;
        float groundY = CurrentGround!.Point.y;
        if (displayDebugInfo && displayExtendedDebugInfo && p.y > groundY)
            Debug.Log(Tag + "Clamping to ground, distance: " + (p.y - groundY), this);
        if (p.y != groundY) t.position = new Vector3(p.x, groundY, p.z);
    }
}
