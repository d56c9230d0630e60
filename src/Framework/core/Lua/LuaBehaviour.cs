using Engine;
using LuaBridge;

namespace Tovrell;

/// <summary>
/// Gives a scene object its behaviour from a Lua script. At wake the script runs once with a table of its
/// own as its global environment (<see cref="scriptData"/>: <c>self</c>, the bound variables and whatever
/// the script defines; every other global reads through to Lua's global table), and its functions
/// "Awake", "Start", "Update", "LateUpdate" and "OnDestroy" are called at the matching moments. The
/// per-frame calls are made by <see cref="LuaManager"/> in <see cref="updateOrder"/>.
/// </summary>
/// <remarks>
/// A script asset is compiled once and kept precompiled; each behaviour loads that chunk with its own table
/// as environment, so several objects run one script without sharing top-level state.
/// </remarks>
public class LuaBehaviour : MonoBehaviour
{
    private static readonly Dictionary<int, LuaCompiledChunk> CachedChunks = new();

    /// <summary>The script: its bytes are the chunk, its name the chunk name.</summary>
    public TextAsset? bindScript;

    /// <summary>Objects put into the script's table under their names (a later entry of the same name wins).</summary>
    public Variable[]? bindVariables;

    /// <summary>The script's own table, its global environment.</summary>
    [NonSerialized]
    public LuaTable? scriptData;

    /// <summary>Position in the per-frame order: lower runs first.</summary>
    public int updateOrder;

    private LuaFunctionRef? luaStart;
    private LuaFunctionRef? luaUpdate;
    private LuaFunctionRef? luaLateUpdate;
    private LuaFunctionRef? luaOnDestroy;

    /// <summary>The name of <see cref="bindScript"/>, or null.</summary>
    internal string? ScriptName => bindScript?.name;

    /// <summary>Forgets every compiled script; the next wake compiles again.</summary>
    public static void ClearCachedChunks() => CachedChunks.Clear();

    internal static void ResetState() => ClearCachedChunks();

    internal static int CachedChunkCount => CachedChunks.Count;

    private void Awake() => DoAwake();

    private void Start()
    {
        Invoke(luaStart);
        if (luaUpdate != null || luaLateUpdate != null) LuaManager.RegisterForUpdate(this);
    }

    private void OnDestroy() => DoDestroy();

    /// <summary>Builds the script's table, runs the script in it and fetches its functions.</summary>
    /// <exception cref="LuaScriptException">The script does not compile or fails while it runs; the component
    /// then stays inert.</exception>
    protected virtual void DoAwake()
    {
        LuaEnvEx? env = LuaManager.LuaEnv;
        if (env == null)
        {
            Logger.LogError("[LuaBehaviour] Awake while LuaManager.LuaEnv == null, " + name);
            return;
        }
        scriptData = env.NewTable();
        using (LuaTable meta = env.NewTable())
        {
            meta["__index"] = env.Globals;
            scriptData.SetMetatable(meta);
        }
        scriptData["self"] = this;
        if (bindVariables != null)
            foreach (Variable? v in bindVariables)
                if (v?.name != null) scriptData[v.name] = v.value;
        if (!Engine.Object.IsAlive(bindScript)) return;

        TextAsset script = bindScript!;
        string chunkName = "@" + script.name;
        int id = script.GetInstanceID();
        if (!CachedChunks.TryGetValue(id, out LuaCompiledChunk? chunk))
        {
            chunk = env.CompileChunk(script.GetData().ToArray(), chunkName);
            CachedChunks[id] = chunk;
        }
        using (LuaFunctionRef body = env.LoadChunk(chunk, scriptData)) body.Call();

        using (LuaFunctionRef? awake = Fetch("Awake")) Invoke(awake);
        luaStart = Fetch("Start");
        luaUpdate = Fetch("Update");
        luaLateUpdate = Fetch("LateUpdate");
        luaOnDestroy = Fetch("OnDestroy");
    }

    /// <summary>Calls the script's "OnDestroy" and releases the table, the bound variables and the functions.</summary>
    protected virtual void DoDestroy()
    {
        Invoke(luaOnDestroy);
        scriptData?.Dispose();
        if (bindVariables != null)
        {
            foreach (Variable? v in bindVariables)
                if (v != null) v.value = null;
            bindVariables = null;
        }
        Release(ref luaStart);
        Release(ref luaUpdate);
        Release(ref luaLateUpdate);
        Release(ref luaOnDestroy);
    }

    /// <summary>
    /// A copy made by instantiation starts without the original's Lua state (its own wake builds it) and
    /// with bound variables of its own; a variable naming the original's object or something below it
    /// names the matching object of the copy, so a template's copy binds its own children.
    /// </summary>
    protected override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        ForgetLuaState();
        if (bindVariables == null) return;
        var copies = new Variable[bindVariables.Length];
        for (int i = 0; i < copies.Length; i++)
        {
            Variable? v = bindVariables[i];
            if (v != null) copies[i] = new Variable { name = v.name, value = CopyOf(v.value, source.gameObject, gameObject) };
        }
        bindVariables = copies;
    }

    /// <summary>Drops the handles without releasing them: they belong to the original.</summary>
    private protected virtual void ForgetLuaState()
    {
        scriptData = null;
        luaStart = luaUpdate = luaLateUpdate = luaOnDestroy = null;
    }

    private static Engine.Object? CopyOf(Engine.Object? value, GameObject sourceRoot, GameObject copyRoot)
    {
        GameObject? target = value switch
        {
            GameObject go when Engine.Object.IsAlive(go) => go,
            Component c when Engine.Object.IsAlive(c) => c.gameObject,
            _ => null,
        };
        if (target == null) return value;
        var path = new List<int>();
        for (Transform? t = target.transform; !ReferenceEquals(t, sourceRoot.transform); t = t.parent)
        {
            if (t is null) return value; // outside the copied object: the copy shares it
            path.Add(t.GetSiblingIndex());
        }
        Transform match = copyRoot.transform;
        for (int i = path.Count - 1; i >= 0; i--)
        {
            if (path[i] >= match.childCount) return value;
            match = match.GetChild(path[i]);
        }
        if (value is GameObject) return match.gameObject;
        int index = Array.IndexOf(target.GetComponents<Component>(), (Component)value!);
        Component[] matches = match.gameObject.GetComponents<Component>();
        return index >= 0 && index < matches.Length ? matches[index] : value;
    }

    /// <summary>Calls the script's "Update" when the component is enabled.</summary>
    public void OnUpdate()
    {
        if (enabled) Invoke(luaUpdate);
    }

    /// <summary>Calls the script's "LateUpdate" when the component is enabled.</summary>
    public void OnLateUpdate()
    {
        if (enabled) Invoke(luaLateUpdate);
    }

    /// <summary>The function the script's table holds under <paramref name="key"/>, or null.</summary>
    private protected LuaFunctionRef? Fetch(string key)
    {
        object? value = scriptData?[key];
        if (value is LuaFunctionRef fn) return fn;
        (value as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>Calls <paramref name="fn"/> unless it is unset or its environment was closed (a behaviour
    /// that outlived a restart of the Lua host).</summary>
    private protected static void Invoke(LuaFunctionRef? fn)
    {
        if (fn != null && !fn.IsReleased) fn.Call();
    }

    /// <summary>Calls <paramref name="fn"/> with one argument, as <see cref="Invoke(LuaFunctionRef?)"/>.</summary>
    private protected static void Invoke(LuaFunctionRef? fn, object? arg)
    {
        if (fn != null && !fn.IsReleased) fn.Call(arg);
    }

    private protected static void Release(ref LuaFunctionRef? fn)
    {
        fn?.Dispose();
        fn = null;
    }
}
