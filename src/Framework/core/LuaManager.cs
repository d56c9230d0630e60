using Engine;
using LuaBridge;
using LuaBridge.Modules;

namespace Tovrell;

/// <summary>
/// The owner of the one Lua environment, as far as entering the game needs it: creating the environment with
/// the built-in native modules and the manager's object under the persistent root, and adding script loaders.
/// </summary>
public class LuaManager : MonoBehaviour
{
    public const string ObjectName = "LuaManager";

    private static LuaEnv? m_LuaEnv;
    private static GameObject? s_object;

    /// <summary>The environment, or null before <see cref="Initialize"/>.</summary>
    public static LuaEnv? LuaEnv => m_LuaEnv;

    /// <summary>
    /// Creates the environment and the object "LuaManager" under the persistent root; nothing while that object
    /// exists. An environment left from before a restart is replaced, not disposed: Lua may still hold on to it.
    /// </summary>
    public static void Initialize()
    {
        if (Engine.Object.IsAlive(s_object)) return;
        var env = new LuaEnv();
        foreach (var (name, open) in BuiltinModules.All) env.RegisterBuiltin(name, open);
        m_LuaEnv = env;
        s_object = new GameObject(ObjectName, typeof(LuaManager));
        DontDestroyOnLoadRoot.Add(s_object);
    }

    /// <summary>Adds a script loader that <c>require</c> asks after the built-in modules.</summary>
    /// <exception cref="InvalidOperationException">No environment exists yet.</exception>
    public static void AddLoader(LuaLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        (m_LuaEnv ?? throw new InvalidOperationException("LuaManager.Initialize has not run; there is no Lua environment.")).AddLoader(loader);
    }

    /// <summary>Disposes the environment and forgets the object, for tests.</summary>
    internal static void ResetForTests()
    {
        m_LuaEnv?.Dispose();
        m_LuaEnv = null;
        s_object = null;
    }
}
