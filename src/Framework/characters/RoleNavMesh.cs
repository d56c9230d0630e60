using Engine;

namespace Tovrell;

/// <summary>The navigation-mesh motor of a role; open to Lua, which also hears about its trigger contacts.</summary>
public class RoleNavMesh : MonoBehaviour
{
    /// <summary>The role's body entered (<paramref name="enter"/> true) or left a trigger on <paramref name="go"/>.</summary>
    public delegate void DoTriggerEnterDelegate(GameObject go, bool enter);
}
