using Engine;

namespace Tovrell;

/// <summary>The character controller of a role the player steers (stick and tap-to-move); open to Lua.</summary>
public class RoleController : MonoBehaviour
{
}
