using Engine;

namespace Tovrell;

/// <summary>Drives a role's animator from its motor's state; open to Lua.</summary>
public class RoleAnimation : MonoBehaviour
{
}
