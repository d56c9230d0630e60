using Engine;

namespace Tovrell;

/// <summary>A battle view's preset (yaw, pitch, distance) kept on a scene object for the scripts to read.</summary>
public class BattleCameraCfg : MonoBehaviour
{
    public float xRotate = 220f;
    public float yRotate = 23f;
    public float curDistance = 16f;
}
