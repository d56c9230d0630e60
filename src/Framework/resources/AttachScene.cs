using Engine;

namespace Tovrell;

/// <summary>Attaches a scene template under the scene root; open to Lua.</summary>
public class AttachScene : MonoBehaviour
{
}
