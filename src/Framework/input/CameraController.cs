using Engine;

namespace Tovrell;

/// <summary>The camera of the world scene (follow and translation modes); open to Lua.</summary>
public class CameraController : MonoBehaviour
{
}
