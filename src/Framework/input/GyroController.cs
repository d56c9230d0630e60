using Engine;

/// <summary>
/// Turns its object (normally a camera) as the player turns the device. At start it calibrates against the
/// device's attitude and the object's heading; every frame it then eases the local rotation halfway toward the
/// device's attitude, keeping only the turn about the vertical axis, so tilting alone changes nothing.
/// Without a gyroscope the attitude reads as the identity and the object eases to a fixed heading.
/// </summary>
/// <remarks>Rotations are unit quaternions; a product A × B applies B first, then A.</remarks>
public class GyroController : MonoBehaviour
{
    public bool ActionEnable = true;
    private Quaternion baseIdentity = Quaternion.Euler(90f, 0f, 0f);
    private Quaternion baseOrientation = Quaternion.Euler(90f, 0f, 0f);
    private Quaternion baseOrientationRotationFix = Quaternion.identity;
    private Quaternion calibration = Quaternion.identity;
    private Quaternion cameraBase = Quaternion.identity;
    /// <summary>Whether the device has a gyroscope (set when a controller wakes).</summary>
    public static bool gyroAvaiable;
    private bool gyroEnabled = true;
    private Quaternion referanceRotation = Quaternion.identity;

    internal static void ResetState() => gyroAvaiable = false;

    private void Awake() => gyroAvaiable = SystemInfo.supportsGyroscope;

    private void Start()
    {
        if (!gyroEnabled) return;
        Input.gyro.enabled = true;
        enabled = true;
        AttachGyro();
    }

    private void Update()
    {
        if (!ActionEnable || !gyroEnabled) return;
        Quaternion target = cameraBase * (ConvertRotation(referanceRotation * Input.gyro.attitude) * GetRotFix());
        Quaternion q = Quaternion.Slerp(transform.localRotation, target, 0.5f);
        transform.localRotation = new Quaternion(0f, q.y, 0f, q.w);
    }

    /// <summary>Puts the object back at the identity; while <see cref="ActionEnable"/> stays set the next frames turn it again.</summary>
    public void StopGyroOperate() => transform.localRotation = Quaternion.identity;

    private void AttachGyro()
    {
        ResetBaseOrientation();
        UpdateCalibration(true);
        UpdateCameraBaseRotation(true);
        RecalculateReferenceRotation();
    }

    private void ResetBaseOrientation()
    {
        baseOrientationRotationFix = GetRotFix();
        baseOrientation = baseOrientationRotationFix * baseIdentity;
    }

    private void UpdateCalibration(bool onlyHorizontal)
    {
        if (!onlyHorizontal)
        {
            calibration = Input.gyro.attitude;
            return;
        }
        Vector3 fw = Input.gyro.attitude * new Vector3(0f, 0f, -1f);
        fw.z = 0f;
        calibration = fw == Vector3.zero ? Quaternion.identity : Quaternion.FromToRotation(baseOrientationRotationFix * Vector3.up, fw);
    }

    private void UpdateCameraBaseRotation(bool onlyHorizontal)
    {
        if (!onlyHorizontal)
        {
            cameraBase = transform.rotation;
            return;
        }
        Vector3 fw = transform.forward;
        fw.y = 0f;
        cameraBase = fw == Vector3.zero ? Quaternion.identity : Quaternion.FromToRotation(Vector3.forward, fw);
    }

    private void RecalculateReferenceRotation() => referanceRotation = Quaternion.Inverse(baseOrientation) * Quaternion.Inverse(calibration);

    // The screen-orientation fix; this system holds the device in one orientation.
    private static Quaternion GetRotFix() => Quaternion.identity;

    // The device attitude's handedness turned into the engine's.
    private static Quaternion ConvertRotation(Quaternion q) => new(q.x, q.y, -q.z, -q.w);
}
