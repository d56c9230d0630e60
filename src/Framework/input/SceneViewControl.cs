using Engine;

/// <summary>
/// An orbit camera for viewing <see cref="target"/>: dragging with the primary mouse button turns it. The drag
/// always gathers yaw and pitch, but the camera is placed only while <see cref="ActionEnable"/> is set, so
/// setting it later applies what was gathered at once.
/// </summary>
public class SceneViewControl : MonoBehaviour
{
    public GameObject? target;
    /// <summary>Orbit radius; the scene template gives it (0 puts the camera on the target).</summary>
    [SerializeField] private float distance = 0f;
    private float x;
    private float y;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -360f;
    public float yMaxLimit = 360f;
    public bool ActionEnable;

    /// <summary>The component that started last; never cleared, so it may name a destroyed one.</summary>
    public static SceneViewControl? _instance;

    internal static void ResetState() => _instance = null;

    private void Start()
    {
        _instance = this;
        Vector3 angles = transform.eulerAngles;
        x = angles.y;
        y = angles.x;
    }

    private void Update()
    {
        if (!Input.GetMouseButton(0)) return;
        x += Input.GetAxis("Mouse X") * xSpeed * Time.deltaTime;
        y -= Input.GetAxis("Mouse Y") * ySpeed * Time.deltaTime;
    }

    private void LateUpdate()
    {
        if (!Engine.Object.IsAlive(target) || !ActionEnable) return;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        Quaternion rotation = Quaternion.Euler(y, x, 0f);
        transform.rotation = rotation;
        transform.position = rotation * new Vector3(0f, 0f, -distance) + target!.transform.position;
    }

    private static float ClampAngle(float angle, float min, float max) => Tovrell.CameraAngles.ClampAngle(angle, min, max);
}
