using Engine;

namespace Tovrell;

/// <summary>
/// The orbit camera of battles. It reads the raw touches itself (not the gesture service, and without asking
/// whether a touch lies on the UI): one moving finger turns it around <see cref="target"/>, two fingers zoom it
/// in steps of <see cref="dSpeed"/> between <see cref="minDistance"/> and <see cref="maxDistance"/>. It places
/// the camera in the late-frame phase without clamping, so yaw, pitch and distance written by Lua hold until
/// the next turn or zoom.
/// </summary>
public class BattleCameraControl : MonoBehaviour
{
    public GameObject? target;
    public Vector3 targetOffset;
    public float maxDistance = 20f;
    public float minDistance = 8f;
    public float curDistance = 16f;
    /// <summary>Yaw degrees per pixel × 1000.</summary>
    public float xSpeed = 140f;
    /// <summary>Pitch degrees per pixel × 1000.</summary>
    public float ySpeed = 120f;
    public float dSpeed = 0.5f;
    public float xRotate;
    public float yRotate;
    public float xRotateMaxLimit = 360f;
    public float yRotateMinLimit = 5f;
    public float yRotateMaxLimit = 40f;
    public bool xLock;
    public bool yLock;
    public bool dLock;

    // The fingers of the previous zoom step; they start at the origin and outlive each pinch, so the first
    // zoom frame of a pinch compares with where the last one ended.
    private Vector2 _oldTouchPos1, _oldTouchPos2;
    private Vector3 tmp;

    private void Update()
    {
        int count = Input.touchCount;
        if (count == 1)
        {
            Touch touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Moved) Rotate(touch.deltaPosition);
        }
        else if (count == 2)
        {
            Touch t0 = Input.GetTouch(0), t1 = Input.GetTouch(1);
            if (t0.phase == TouchPhase.Moved || t1.phase == TouchPhase.Moved) Zoom(t0.position, t1.position);
        }
    }

    private void Rotate(Vector2 delta)
    {
        if (!xLock) xRotate = ClampAngle(xRotate + delta.x * xSpeed * 0.001f, -xRotateMaxLimit, xRotateMaxLimit);
        if (!yLock) yRotate = ClampAngle(yRotate + delta.y * ySpeed * -0.001f, yRotateMinLimit, yRotateMaxLimit);
    }

    private void Zoom(Vector2 p1, Vector2 p2)
    {
        // The limits are tested before the step, so the distance may pass one by less than a step.
        if (Vector2.Distance(p1, p2) > Vector2.Distance(_oldTouchPos1, _oldTouchPos2))
        {
            if (curDistance > minDistance) curDistance -= dSpeed;
        }
        else if (curDistance < maxDistance) curDistance += dSpeed;
        _oldTouchPos1 = p1;
        _oldTouchPos2 = p2;
    }

    private void LateUpdate()
    {
        if (!Engine.Object.IsAlive(target)) return;
        Quaternion rotation = Quaternion.Euler(yRotate, xRotate, 0f);
        transform.rotation = rotation;
        tmp = new Vector3(0f, 0f, -curDistance);
        transform.position = rotation * tmp + target!.transform.position + targetOffset;
    }

    private static float ClampAngle(float angle, float min, float max) => CameraAngles.ClampAngle(angle, min, max);
}
