using Engine;
using Engine.AI;
using Engine.Physics;

namespace Tovrell;

/// <summary>
/// The camera of the world scene (follow and translation modes); open to Lua, which reads and writes every public
/// field. Following, it orbits a target (found by tag when asked) under a one-finger drag, zooms under a pinch,
/// sends the target's <see cref="RoleController"/> walking to a tapped ground point, and pulls in front of walls
/// on <see cref="hitLayer"/> that hide the target. In translation mode a drag pans it over the ground inside
/// <see cref="cameraMoveArea"/> and a pinch moves it along its view.
/// </summary>
/// <remarks>Only the scene family of the gesture events reaches it, so gestures that began on the UI never do; its
/// handlers run inside the gesture service's step, its placement in the late-frame phase.</remarks>
public partial class CameraController : MonoBehaviour
{
    public enum CameraControllerType { Translation = 0, FollowTarget = 1 }

    public enum TranslationType { Translate = 0, SmoothTranslate = 1 }

    private const float RayLength = 500f;
    private const int FallbackGears = 5;

    public CameraControllerType cameraControlType = CameraControllerType.FollowTarget;
    public TranslationType translationType = TranslationType.Translate;
    public GameObject? targetGameobject;
    public Vector3 targetOffset;
    public Joystick? joystick;
    public bool joystickLinkTag;
    public string joystickTag = "joystick";
    public bool targetLinkTag;
    public string targetTag = "Player";
    public float translateIntensity = 0.05f;
    public bool autoAvoiding = true;
    public int hitLayer;
    public int gears = 5;
    public float moveSpeed = 0.5f;
    public float turnSpeed = 10f;
    public float maxDiffDistance = 0.05f;
    public bool distanceLock;
    public float maxDistance = 6f;
    public float minDistance = 2f;
    public float curDistance = 4f;
    public float distanceSpeed = 0.5f;
    public bool xRotateLock;
    public float xRotateSpeed = 10f;
    public float xRotateMaxLimit = 360f;
    public float xCurRotate;
    public bool yRotateLock;
    public float yRotateSpeed = 10f;
    public float yRotateMinLimit = 5f;
    public float yRotateMaxLimit = 40f;
    public float yCurRotate;
    public BoxCollider? cameraMoveArea;
    public float smoothMoveSpeed = 5f;
    public bool withAgent = true;
    public bool showAutoAvoidingInspector, showDistanceInspector, showXRotateInspector, showYRotateInspector, showTransformInspector;

    private NavMeshAgent? _agent;
    private Camera? _camera;
    private Joystick? _joystick;
    private RaycastHit _hitInfo;
    private Vector3 _tmp;
    private Quaternion _rotation;
    private Vector3 _targetPosition;
    private bool _isMoveing;
    private Vector3 _cameraIdealPosition;
    private bool _gearsWarned;

    // The gesture subscriptions, made once so that the same delegates are removed again.
    private ScreenTouch.TouchStartHandler? _touchStart;
    private ScreenTouch.DragHandler? _drag;
    private ScreenTouch.ClickHandler? _click;
    private ScreenTouch.PinchHandler? _pinch;

    private bool IsFollowing => cameraControlType == CameraControllerType.FollowTarget;

    private void Awake()
    {
        _camera = GetComponent<Camera>();
        _cameraIdealPosition = transform.position;
        _rotation = transform.rotation;
        _tmp = new Vector3(0f, 0f, -curDistance);
    }

    private void OnEnable()
    {
        ScreenTouch.On_TouchStart += _touchStart ??= OnTouchStart;
        ScreenTouch.On_Drag += _drag ??= OnDrag;
        ScreenTouch.On_Click += _click ??= OnClick;
        ScreenTouch.On_Pinch += _pinch ??= OnPinch;
    }

    private void OnDisable()
    {
        ScreenTouch.On_TouchStart -= _touchStart;
        ScreenTouch.On_Drag -= _drag;
        ScreenTouch.On_Click -= _click;
        ScreenTouch.On_Pinch -= _pinch;
    }

    private void Start()
    {
        InitializeFollowInfo();
        if (IsFollowing) CameraPositionUpdate(false);
    }

    private void LateUpdate()
    {
        if (!IsFollowing)
        {
            CameraMove();
            return;
        }
        if (!targetGameobject || !joystick) InitializeFollowInfo();
        CameraPositionUpdate(false);
    }

    private void InitializeFollowInfo()
    {
        if (!IsFollowing) return;
        if (!targetGameobject && targetLinkTag) targetGameobject = GameObject.FindWithTag(targetTag);
        if (targetGameobject)
        {
            _agent = targetGameobject!.GetComponent<NavMeshAgent>();
            _targetPosition = targetGameobject.transform.position;
            DistanceChanged(0f);
            CameraRotation(Vector2.zero);
        }
        if (!joystick && joystickLinkTag)
        {
            GameObject? tagged = GameObject.FindWithTag(joystickTag);
            if (tagged) joystick = tagged!.GetComponent<Joystick>();
        }
        if (joystick) _joystick = joystick!.GetComponent<Joystick>();
    }

    private void DistanceChanged(float distance)
    {
        if (IsFollowing)
        {
            curDistance += distance;
            _tmp = new Vector3(0f, 0f, -curDistance);
        }
        else _tmp = new Vector3(0f, 0f, -distance);
    }

    private void CameraRotation(Vector2 deltaPosition)
    {
        if (!xRotateLock) xCurRotate = ClampAngle(xCurRotate + deltaPosition.x * xRotateSpeed * 0.02f, -xRotateMaxLimit, xRotateMaxLimit);
        // A finger moving up the screen lowers the pitch.
        if (!yRotateLock) yCurRotate = ClampAngle(yCurRotate + deltaPosition.y * yRotateSpeed * -0.02f, yRotateMinLimit, yRotateMaxLimit);
        _rotation = Quaternion.Euler(yCurRotate, xCurRotate, 0f);
        transform.rotation = _rotation;
        CameraPositionUpdate(true);
    }

    private void CameraPositionUpdate(bool isUpdate)
    {
        if (IsFollowing)
        {
            if (targetGameobject)
            {
                Vector3 position = targetGameobject!.transform.position;
                if (position != _targetPosition || isUpdate)
                {
                    _targetPosition = position;
                    Vector3 ideal = _rotation * _tmp + position + targetOffset;
                    if (!autoAvoiding || !AutoAvoiding(_targetPosition + targetOffset, ideal)) transform.position = ideal;
                }
            }
        }
        else transform.position = _rotation * _tmp + _cameraIdealPosition;
        _cameraIdealPosition = transform.position;
    }

    /// <summary>Angles past a full turn wrap once, then the angle is clamped.</summary>
    private static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, min, max);
    }
}
