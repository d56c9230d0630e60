using System.Runtime.CompilerServices;
using static LuaBridge.Interop.LuaNative;

namespace LuaBridge.Binding;

/// <summary>
/// The table of host delegates that stand for Lua functions. One Lua function converted to one delegate
/// type gives the same delegate each time, so removing a Lua handler from an event finds the delegate
/// that was added. Entries hold their delegate weakly: a delegate the host dropped is forgotten at the
/// next tick and its Lua function released.
/// </summary>
internal sealed class DelegateBridge
{
    private sealed class Entry(LuaDelegateTarget target, Delegate d)
    {
        public readonly LuaDelegateTarget Target = target;
        public readonly WeakReference<Delegate> Delegate = new(d);
    }

    private readonly LuaEnv _env;
    private readonly Dictionary<(IntPtr, Type), Entry> _entries = new();
    private readonly ConditionalWeakTable<Delegate, LuaDelegateTarget> _targets = new();
    private readonly List<(IntPtr, Type)> _dead = new();

    public DelegateBridge(LuaEnv env) => _env = env;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (Entry e in _entries.Values)
                if (e.Delegate.TryGetTarget(out _)) n++;
            return n;
        }
    }

    public Delegate GetOrCreate(IntPtr l, int idx, Type delegateType)
    {
        if (!MemberFilter.IsConvertibleDelegate(delegateType))
            throw new LuaBindingException($"a Lua function cannot become a {_env.Binder.DisplayName(delegateType)}");
        var key = (lua_topointer(l, idx), delegateType);
        if (_entries.TryGetValue(key, out Entry? entry))
        {
            if (entry.Delegate.TryGetTarget(out Delegate? alive)) return alive;
            entry.Target.Release();
        }
        lua_pushvalue(l, idx);
        var target = new LuaDelegateTarget(_env, new LuaFunctionRef(_env, luaL_ref(l, RegistryIndex)));
        Delegate d = ThunkCompiler.DelegateFactory(delegateType)(target);
        _entries[key] = new Entry(target, d);
        _targets.AddOrUpdate(d, target);
        return d;
    }

    public LuaDelegateTarget? TargetOf(Delegate d) => _targets.TryGetValue(d, out LuaDelegateTarget? t) ? t : null;

    public void Prune()
    {
        foreach (var (key, e) in _entries)
            if (!e.Delegate.TryGetTarget(out _)) _dead.Add(key);
        foreach (var key in _dead)
        {
            _entries[key].Target.Release();
            _entries.Remove(key);
        }
        _dead.Clear();
    }

    public void Clear()
    {
        foreach (Entry e in _entries.Values) e.Target.Release();
        _entries.Clear();
    }
}
