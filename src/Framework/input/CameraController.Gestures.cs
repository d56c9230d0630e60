using Engine;
using Engine.Physics;

namespace Tovrell;

// Gesture handlers (run inside the gesture service's step), wall avoidance and the translation mode's pan.
public partial class CameraController
{
    internal void OnTouchStart(TouchGesture gesture) { }

    internal void OnDrag(TouchGesture gesture)
    {
        if (gesture.GetTouchFingerByIndex(0) is not { } finger) return;
        if (IsFollowing) CameraRotation(finger.deltaPosition);
        else SetCameraMovePos(finger.deltaPosition);
    }

    internal void OnClick(TouchGesture gesture)
    {
        if (!IsFollowing || gesture.GetTouchFingerByIndex(0) is not { } finger) return;
        FindPath(finger.startPosition);
    }

    /// <summary>Zooms by one step; the limits are tested before the step, so a limit can be passed by less than one.</summary>
    internal void OnPinch(TouchGesture gesture)
    {
        float step = 0f;
        if (gesture.deltaPinchDistance < 0f && curDistance < maxDistance) step = distanceSpeed;
        else if (gesture.deltaPinchDistance > 0f && curDistance > minDistance) step = -distanceSpeed;
        DistanceChanged(step);
        CameraPositionUpdate(true);
    }

    /// <summary>Tap to walk: the target's controller walks it to the ground point under the touch-down point.</summary>
    /// <exception cref="InvalidOperationException">The target has no navigation agent or this object no camera.</exception>
    private void FindPath(Vector2 position)
    {
        if (!withAgent) return;
        if (!_agent || !_camera) throw new InvalidOperationException("player is not agent or camera not found");
        if (_joystick && _joystick!.IsInUse()) return;
        Ray ray = _camera!.ScreenPointToRay(position);
        if (!Physics.Raycast(ray, out _hitInfo, RayLength, LayerMask.DefaultRaycastLayers)) return;
        DisableCollider();
        RoleController controller = _agent!.GetComponent<RoleController>()
            ?? throw new InvalidOperationException($"CameraController: the followed \"{_agent.name}\" has no RoleController to walk it.");
        controller.DoNavMeshStop();
        controller.DoSetNavMeshDestination(_hitInfo.point);
    }

    // The box collider of the target is switched off for good at its first tapped walk.
    private void DisableCollider()
    {
        if (!targetGameobject) return;
        BoxCollider? box = targetGameobject!.GetComponent<BoxCollider>();
        if (box) box!.enabled = false;
    }

    /// <summary>
    /// Pulls the camera in front of a wall between the look-at point and the ideal camera point.
    /// </summary>
    /// <returns>True when a wall was met (the caller then leaves the camera to this step).</returns>
    private bool AutoAvoiding(Vector3 startPos, Vector3 endPos)
    {
        if (IsCanWatch(startPos, endPos, out Vector3 catchPos)) return false;
        int g = gears;
        if (g < 2)
        {
            // The placement needs a second gear position; such a value would fail in every placement at a wall.
            if (!_gearsWarned) Debug.LogWarning($"CameraController on \"{name}\": gears {g} is below 2; using {FallbackGears}.", this);
            _gearsWarned = true;
            g = FallbackGears;
        }
        Vector3 p = Vector3.Lerp(catchPos, startPos, 1f / (g - 1));
        float d = Vector3.Distance(p, endPos);
        if (curDistance > MathF.Min(d, maxDiffDistance) + minDistance)
        {
            transform.position = p;
            transform.LookAt(startPos, Vector3.up);
        }
        return true;
    }

    private bool IsCanWatch(Vector3 startPos, Vector3 endPos, out Vector3 catchPos)
    {
        if (Physics.Linecast(startPos, endPos, out _hitInfo, 1 << (hitLayer & 31)))
        {
            catchPos = _hitInfo.point;
            return false;
        }
        catchPos = Vector3.zero;
        return true;
    }

    /// <summary>Moves the pan goal against the finger on the ground plane; its height never changes.</summary>
    private void SetCameraMovePos(Vector2 position)
    {
        Vector2 d = position * translateIntensity;
        Vector3 v = transform.right * d.x + transform.forward * d.y;
        _cameraIdealPosition -= new Vector3(v.x, 0f, v.z);
        _isMoveing = true;
    }

    private void CameraMove()
    {
        if (!_isMoveing) return;
        _cameraIdealPosition = ConstrainToMoveArea(_cameraIdealPosition);
        if (translationType == TranslationType.Translate)
        {
            transform.position = _cameraIdealPosition;
            _isMoveing = false;
            return;
        }
        transform.position = Vector3.Lerp(transform.position, _cameraIdealPosition, MathF.Min(Time.deltaTime * smoothMoveSpeed, 1f));
        if (transform.position == _cameraIdealPosition) _isMoveing = false;
    }

    private Vector3 ConstrainToMoveArea(Vector3 p)
    {
        if (!cameraMoveArea) return p;
        Bounds b = cameraMoveArea!.bounds;
        return new Vector3(Mathf.Clamp(p.x, b.min.x, b.max.x), Mathf.Clamp(p.y, b.min.y, b.max.y), Mathf.Clamp(p.z, b.min.z, b.max.z));
    }
}
