using Engine;
using LuaBridge;

namespace Tovrell;

/// <summary>
/// Owner of the one Lua environment: creates it, lets the start-up code add the script loader, ticks it
/// every frame, calls the per-frame functions of the registered <see cref="LuaBehaviour"/>s in ascending
/// <see cref="LuaBehaviour.updateOrder"/>, fires <see cref="update"/> for Lua, and tears it down on request.
/// The per-frame work runs on the component of the persistent object "LuaManager" under
/// <see cref="DontDestroyOnLoadRoot"/>.
/// </summary>
/// <remarks>
/// <see cref="updateBehaviours"/> stays sorted by order at insertion (among equal orders the later
/// registered runs first), so a frame's pass is a plain walk; destroyed entries are dropped by the pass
/// that meets them. Registrations go to a pending list merged once per frame, so behaviours started
/// during a pass never change the list being walked.
/// </remarks>
public class LuaManager : MonoBehaviour
{
    /// <summary>Name of the persistent object that carries the component.</summary>
    public const string ObjectName = "LuaManager";

    private static LuaEnvEx? m_LuaEnv;
    private static GameObject? s_object;
    private static LuaManager? m_Instance;
    private static readonly List<LuaBehaviour> pendingUpdateBehaviours = new(10);
    private static readonly List<LuaBehaviour> updateBehaviours = new(10);

    /// <summary>Fired once per frame after the behaviours' per-frame functions; Lua adds its handlers here.</summary>
    public static event Action? update;

    /// <summary>The environment, or null before <see cref="Initialize"/> and after <see cref="Deinitialize"/>.</summary>
    public static LuaEnvEx? LuaEnv => m_LuaEnv;

    /// <summary>The manager's component, or null.</summary>
    public static LuaManager? instance => m_Instance;

    /// <summary>
    /// Creates the environment with the built-in native modules, the exported host types and the silent
    /// <c>print</c> and profiler hooks, and the object "LuaManager" under the persistent root. Nothing while
    /// that object exists.
    /// </summary>
    /// <remarks>
    /// After a soft restart the object went with the persistent root while the environment of the previous
    /// run is still here. That environment is released now, with its <see cref="update"/> handlers and
    /// registered behaviours, so that no handler of the dead run keeps ticking beside the new one; when a
    /// Lua call of it is still running, the release waits for the next frame.
    /// </remarks>
    public static void Initialize()
    {
        if (Engine.Object.IsAlive(s_object)) return;
        Release();

        var env = new LuaEnvEx();
        // A runtime with a just-in-time compiler runs the scripts interpreted; others ignore this.
        env.DoString("if jit then jit.off() jit.flush() end", "chunk");
        // The built-in native modules ("pb" ... "timeout") are in package.preload from the environment's
        // construction on, opened at their first require.
        LuaExports.Register(env);
        m_LuaEnv = env;

        s_object = new GameObject(ObjectName, typeof(LuaManager));
        DontDestroyOnLoadRoot.Add(s_object);
    }

    /// <summary>Hands a script loader to the environment; <c>require</c> asks the loaders in the order they
    /// were added, after the built-in modules.</summary>
    /// <exception cref="InvalidOperationException">There is no environment (call <see cref="Initialize"/> first).</exception>
    public static void AddLoader(LuaLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        (m_LuaEnv ?? throw new InvalidOperationException("LuaManager.Initialize has not run; there is no Lua environment.")).AddLoader(loader);
    }

    /// <summary>Queues <paramref name="lua"/> for the per-frame calls from the next frame's merge on. A behaviour
    /// registered twice runs twice per frame.</summary>
    public static void RegisterForUpdate(LuaBehaviour lua)
    {
        ArgumentNullException.ThrowIfNull(lua);
        pendingUpdateBehaviours.Add(lua);
    }

    /// <summary>
    /// Tears everything down: the chunk cache, both behaviour lists, every <see cref="update"/> handler, the
    /// persistent object and the environment. Called from Lua, the environment is closed once that Lua call
    /// has returned (in the next frame); <see cref="LuaEnv"/> is null at once.
    /// </summary>
    public static void Deinitialize()
    {
        LuaBehaviour.ClearCachedChunks();
        ForgetRun();
        if (Engine.Object.IsAlive(s_object)) Destroy(s_object);
        s_object = null;
        Release();
    }

    /// <summary>Forgets the object (the engine reset removed it already) and closes the environment, for tests.</summary>
    internal static void ResetState()
    {
        s_object = null;
        Deinitialize();
    }

    /// <summary>Number of behaviours ticked every frame (destroyed ones not yet dropped included).</summary>
    internal static int UpdateBehaviourCount => updateBehaviours.Count;

    private static void ForgetRun()
    {
        pendingUpdateBehaviours.Clear();
        updateBehaviours.Clear();
        update = null;
        m_Instance = null;
    }

    /// <summary>Drops the current run's state and closes its environment as soon as no Lua call of it runs.</summary>
    private static void Release()
    {
        LuaEnvEx? env = m_LuaEnv;
        if (env == null) return;
        m_LuaEnv = null;
        LuaBehaviour.ClearCachedChunks();
        ForgetRun();
        CloseWhenIdle(env);
    }

    private static void CloseWhenIdle(LuaEnvEx env)
    {
        if (env.IsRunningLua)
        {
            // Posted work runs at the top of a frame, outside every Lua call.
            EngineLoop.Post(() => CloseWhenIdle(env));
            return;
        }
        env.ForceDispose();
    }

    private void Awake() => m_Instance = this;

    private void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
    }

    private void Update()
    {
        LuaEnvEx? env = m_LuaEnv;
        if (env == null || m_Instance != this) return;
        env.Tick();
        MergePending();
        for (int i = 0; i < updateBehaviours.Count;)
        {
            LuaBehaviour b = updateBehaviours[i];
            if (!Engine.Object.IsAlive(b))
            {
                updateBehaviours.RemoveAt(i);
                continue;
            }
            GuardedCall.Run(static lua => lua.OnUpdate(), b, b);
            i++;
        }
        Action? handlers = update;
        if (handlers == null || m_LuaEnv != env) return;
        GuardedCall.Run(handlers, this);
    }

    private void LateUpdate()
    {
        if (m_LuaEnv == null || m_Instance != this) return;
        for (int i = 0; i < updateBehaviours.Count;)
        {
            LuaBehaviour b = updateBehaviours[i];
            if (!Engine.Object.IsAlive(b))
            {
                updateBehaviours.RemoveAt(i);
                continue;
            }
            GuardedCall.Run(static lua => lua.OnLateUpdate(), b, b);
            i++;
        }
    }

    private static void MergePending()
    {
        if (pendingUpdateBehaviours.Count == 0) return;
        foreach (LuaBehaviour b in pendingUpdateBehaviours)
        {
            if (!Engine.Object.IsAlive(b)) continue;
            int at = updateBehaviours.Count;
            for (int j = 0; j < updateBehaviours.Count; j++)
            {
                LuaBehaviour other = updateBehaviours[j];
                if (Engine.Object.IsAlive(other) && other.updateOrder >= b.updateOrder)
                {
                    at = j;
                    break;
                }
            }
            updateBehaviours.Insert(at, b);
        }
        pendingUpdateBehaviours.Clear();
    }
}
