using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using LuaBridge.Interop;
using static LuaBridge.Interop.LuaNative;

namespace LuaBridge.Binding;

/// <summary>
/// The bridge's own binding of host types: userdata with one metatable per exported type, class tables
/// under the host table for constructors and static members, extension methods, and the conversions of
/// Lua functions into host delegates. A pushed object whose type (or a base type) is not exported gets
/// an opaque metatable with no members at all.
/// </summary>
internal sealed partial class HostBinder
{
    private readonly LuaEnv _env;
    private readonly IntPtr L;
    private readonly Dictionary<Type, TypeBinding> _exported = new();
    private readonly Dictionary<Type, TypeBinding> _pushBindings = new();
    private readonly Dictionary<Type, TypeBinding> _internalBindings = new();
    // Exported inline struct types by their inline id, so a typed push finds its metatable by index.
    private TypeBinding?[] _inline = [];
    private readonly List<MethodInfo> _extensions = new();
    private readonly HashSet<Type> _delegateTypes = new();
    private readonly List<HostFunction> _functions = new();
    // Class tables by address. The bridge holds a reference to each, so no table a script makes later can
    // take over a dropped class table's address and pass for it.
    private readonly Dictionary<IntPtr, Type> _classTables = new();
    private readonly KeraLua.LuaFunction _gc, _eq, _tostring, _take;
    private int _cacheRef, _makeIndexRef, _makeNewIndexRef, _wrap0Ref, _wrap1Ref, _wrapNRef, _wrapModuleRef, _fixedWrapRef, _hostTableRef, _opaqueRef;
    private Type? _lastPushType;
    private TypeBinding? _lastPushBinding;

    public HostBinder(LuaEnv env)
    {
        _env = env;
        L = env.L;
        Delegates = new DelegateBridge(env);
        _gc = OnGc;
        _eq = OnEq;
        _tostring = OnToString;
        _take = LuaErrors.TakePending;
    }

    public DelegateBridge Delegates { get; }

    public void Install()
    {
        // Weak-valued cache from object slot to its userdata: one object, one userdata while Lua holds it.
        lua_newtable(L);
        lua_newtable(L);
        PushString(L, "v");
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, RegistryIndex);

        // Host functions never raise Lua errors themselves (see LuaErrors): they return the sentinel E,
        // and these wrappers raise the kept message from Lua, pointing at the script line that called.
        int top = lua_gettop(L);
        _env.LoadOnStack(System.Text.Encoding.UTF8.GetBytes("""
            local E, take = ...
            local error, type, next, getinfo = error, type, next, debug.getinfo
            local function wrap0(f)
                return function(...) if f(...) == E then error(take(), 2) end end
            end
            local function wrap1(f)
                return function(...)
                    local r = f(...)
                    if r == E then error(take(), 2) end
                    return r
                end
            end
            local function pass(r, ...)
                if r == E then error(take(), 2) end
                return r, ...
            end
            local function wrapN(f)
                return function(...) return pass(f(...)) end
            end
            local function wrapModule(open)
                return function(...)
                    local m = pass(open(...))
                    if type(m) == "table" then
                        for k, v in next, m do
                            if type(v) == "function" and getinfo(v, "S").what == "C" then m[k] = wrapN(v) end
                        end
                    end
                    return m
                end
            end
            """ + "\n" + FixedArityWrappers() + IndexMakers() + """
            return index, newIndex, wrap0, wrap1, wrapN, wrapModule, fixed
            """), "=bridge", null);
        lua_pushlightuserdata(L, LuaErrors.Sentinel);
        _env.PushCallback(L, _take);
        if (_env.ProtectedCall(top + 1, 2, 7) != Ok) throw _env.TakeError(top);
        _fixedWrapRef = luaL_ref(L, RegistryIndex);
        _wrapModuleRef = luaL_ref(L, RegistryIndex);
        _wrapNRef = luaL_ref(L, RegistryIndex);
        _wrap1Ref = luaL_ref(L, RegistryIndex);
        _wrap0Ref = luaL_ref(L, RegistryIndex);
        _makeNewIndexRef = luaL_ref(L, RegistryIndex);
        _makeIndexRef = luaL_ref(L, RegistryIndex);

        lua_newtable(L);
        lua_pushvalue(L, -1);
        _hostTableRef = luaL_ref(L, RegistryIndex);
        lua_pushglobaltable(L);
        PushString(L, LuaEnv.HostTableName);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 2);

        _opaqueRef = BuildOpaqueMetatable();
        RegisterInternal(typeof(LuaEvent));
    }

    public const int MaxFixedArity = 6;

    /// <summary>Wrappers with a fixed parameter list for host functions of known arity: a vararg Lua
    /// function costs noticeably more per call than one with named parameters.</summary>
    private static string FixedArityWrappers()
    {
        var sb = new System.Text.StringBuilder("local fixed = {}\n");
        for (int arity = 0; arity <= MaxFixedArity; arity++)
        {
            string ps = string.Join(", ", Enumerable.Range(1, arity).Select(i => "a" + i));
            sb.Append($"fixed['0_{arity}'] = function(f) return function({ps}) if f({ps}) == E then error(take(), 2) end end end\n");
            sb.Append($"fixed['1_{arity}'] = function(f) return function({ps}) local r = f({ps}) if r == E then error(take(), 2) end return r end end\n");
        }
        return sb.ToString();
    }

    /// <summary>How a type's __index and __newindex treat a key that is not a member: "none" (the fallback
    /// raises the error), "all" (the indexer takes it) or "other" (the indexer takes all but strings).</summary>
    [ProcessCache] // fixed names
    public static readonly string[] KeyRoutes = ["none", "all", "other"];

    /// <summary>Makers of __index and __newindex, one per key route, so that a type pays for no test it does
    /// not need. Members come first, as plain table look-ups; in the setters table a readable member that
    /// cannot be written is false, so one look-up tells a setter, a read-only member and a key apart.</summary>
    private static string IndexMakers()
    {
        var sb = new System.Text.StringBuilder("local index, newIndex = {}, {}\n");
        foreach (string route in KeyRoutes)
        {
            string test = route switch { "none" => "false", "all" => "true", _ => "type(k) ~= 'string'" };
            sb.Append($$"""
                index.{{route}} = function(methods, getters, indexer, fallback)
                    return function(o, k)
                        local m = methods[k]
                        if m ~= nil then return m end
                        local g = getters[k]
                        if g ~= nil then
                            local v = g(o)
                            if v == E then error(take(), 2) end
                            return v
                        end
                        local v
                        if {{test}} then v = indexer(o, k) else v = fallback(o, k) end
                        if v == E then error(take(), 2) end
                        return v
                    end
                end
                newIndex.{{route}} = function(setters, indexer, fallback)
                    return function(o, k, v)
                        local s = setters[k]
                        if s then
                            if s(o, v) == E then error(take(), 2) end
                            return
                        end
                        if s == nil and {{test}} then
                            if indexer(o, k, v) == E then error(take(), 2) end
                            return
                        end
                        if fallback(o, k, v, s == false) == E then error(take(), 2) end
                    end
                end

                """);
        }
        return sb.ToString();
    }

    /// <summary>Replaces the C function on top of the stack by the Lua wrapper that turns its error
    /// sentinel into a Lua error (built-in modules: every function of the module table).</summary>
    public void WrapModuleOpener()
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, _wrapModuleRef);
        lua_insert(L, top);
        if (_env.ProtectedCall(top, 1, 1) != Ok) throw _env.TakeError(top - 1);
    }

    public string DisplayName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    // ---- registration ----

    public void RegisterTypes(IEnumerable<Type> types)
    {
        foreach (Type t in types)
        {
            ArgumentNullException.ThrowIfNull(t);
            if (t.ContainsGenericParameters) throw new ArgumentException($"{t} is an open generic type; export a closed one.");
            if (MemberFilter.IsForbiddenType(t)) throw new ArgumentException($"{t} gives access to reflection or the runtime and cannot be exported.");
            if (_exported.ContainsKey(t)) continue;
            var kind = MemberFilter.IsConvertibleDelegate(t) ? TypeBinding.Kind.Delegate : TypeBinding.Kind.Exported;
            var binding = new TypeBinding(t, kind);
            _exported[t] = binding;
            if (kind == TypeBinding.Kind.Exported && InlineType.For(t) is { } inline)
            {
                binding.Inline = inline;
                if (_inline.Length <= inline.Id) Array.Resize(ref _inline, inline.Id + 1);
                _inline[inline.Id] = binding;
            }
            if (kind == TypeBinding.Kind.Exported) BuildClassTable(binding);
        }
        _pushBindings.Clear();
        _lastPushType = null;
    }

    public void RegisterDelegateTypes(IEnumerable<Type> types)
    {
        foreach (Type t in types)
        {
            ArgumentNullException.ThrowIfNull(t);
            if (typeof(Delegate).IsAssignableFrom(t))
            {
                if (!MemberFilter.IsConvertibleDelegate(t)) throw new ArgumentException($"A Lua function cannot become a {t}.");
                AddDelegateType(t);
                continue;
            }
            // A type that declares delegates: its nested delegate types and the types of its delegate members.
            foreach (Type nested in t.GetNestedTypes(BindingFlags.Public))
                if (MemberFilter.IsConvertibleDelegate(nested)) AddDelegateType(nested);
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
            foreach (EventInfo e in t.GetEvents(flags))
                if (e.EventHandlerType != null && MemberFilter.IsConvertibleDelegate(e.EventHandlerType)) AddDelegateType(e.EventHandlerType);
            foreach (FieldInfo f in t.GetFields(flags))
                if (MemberFilter.IsConvertibleDelegate(f.FieldType)) AddDelegateType(f.FieldType);
            foreach (PropertyInfo p in t.GetProperties(flags))
                if (MemberFilter.IsConvertibleDelegate(p.PropertyType)) AddDelegateType(p.PropertyType);
        }
    }

    private void AddDelegateType(Type t)
    {
        if (_delegateTypes.Add(t)) ThunkCompiler.DelegateFactory(t); // compiled now, so the first call is fast
    }

    public IReadOnlyCollection<Type> DelegateTypes => _delegateTypes;

    /// <summary>The exported type whose class table is at <paramref name="idx"/>, or null for any other value.</summary>
    public Type? ClassOf(IntPtr l, int idx) =>
        lua_type(l, idx) == TTable && _classTables.TryGetValue(lua_topointer(l, idx), out Type? t) ? t : null;

    public void RegisterExtensionClass(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var added = new List<MethodInfo>();
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (!m.IsDefined(typeof(ExtensionAttribute)) || !MemberFilter.IsBindable(m)) continue;
            if (m.GetParameters().Length == 0 || _extensions.Contains(m)) continue;
            _extensions.Add(m);
            added.Add(m);
        }
        // Types whose metatable already exists get the new methods now; others get them when built.
        foreach (TypeBinding b in _exported.Values.Concat(_internalBindings.Values))
            if (b.MethodsRef != 0) AddExtensions(b, added);
    }

    private void RegisterInternal(Type t) => _internalBindings[t] = new TypeBinding(t, TypeBinding.Kind.Exported);

    // ---- pushing objects ----

    public unsafe void PushObject(IntPtr l, object o)
    {
        Type type = o.GetType();
        TypeBinding binding = type == _lastPushType ? _lastPushBinding! : ResolvePushBinding(type);
        if (binding.BindingKind == TypeBinding.Kind.Hidden)
        {
            lua_pushnil(l);
            return;
        }
        if (binding.Inline is { } inline)
        {
            inline.Unbox(o, PushInline(l, binding, inline));
            return;
        }
        bool track = !type.IsValueType;
        ObjectStore store = _env.Objects;
        if (track && store.TryGetSlot(o, out int slot))
        {
            lua_rawgeti(l, RegistryIndex, _cacheRef);
            if (lua_rawgeti(l, -1, slot) == TUserData)
            {
                lua_remove(l, -2);
                return;
            }
            lua_pop(l, 2);
        }
        var h = (ObjectStore.Handle*)lua_newuserdatauv(l, ObjectStore.HandleSize, 0);
        int newSlot = store.Add(o, track);
        store.Fill(h, newSlot);
        lua_rawgeti(l, RegistryIndex, MetatableRef(binding));
        lua_setmetatable(l, -2);
        if (track)
        {
            lua_rawgeti(l, RegistryIndex, _cacheRef);
            lua_pushvalue(l, -2);
            lua_rawseti(l, -2, newSlot);
            lua_pop(l, 1);
        }
    }

    /// <summary>Pushes <paramref name="value"/> inline when its type is an exported struct without references.</summary>
    public unsafe bool TryPushInline<T>(IntPtr l, T value) where T : struct
    {
        int id = InlineId<T>.Value;
        TypeBinding?[] inline = _inline;
        if ((uint)id >= (uint)inline.Length || inline[id] is not { } binding) return false;
        Unsafe.WriteUnaligned(PushInline(l, binding, binding.Inline!), value);
        return true;
    }

    /// <summary>Pushes a new inline userdata with its type's metatable; returns where the value goes.</summary>
    private unsafe void* PushInline(IntPtr l, TypeBinding binding, InlineType inline)
    {
        int mt = binding.MetatableRef != 0 ? binding.MetatableRef : MetatableRef(binding);
        void* value = InlineValues.Push(l, _env.InlineTag, inline.Id, inline.Size);
        lua_rawgeti(l, RegistryIndex, mt);
        lua_setmetatable_nogc(l, -2); // inline values have no finalizer
        return value;
    }

    private TypeBinding ResolvePushBinding(Type type)
    {
        if (!_pushBindings.TryGetValue(type, out TypeBinding? binding))
        {
            binding = FindBinding(type);
            _pushBindings[type] = binding;
        }
        _lastPushType = type;
        _lastPushBinding = binding;
        return binding;
    }

    private TypeBinding FindBinding(Type type)
    {
        if (MemberFilter.IsHiddenValueType(type)) return new TypeBinding(type, TypeBinding.Kind.Hidden);
        for (Type? t = type; t != null; t = t.BaseType)
        {
            if (_exported.TryGetValue(t, out TypeBinding? b)) return b;
            if (_internalBindings.TryGetValue(t, out b)) return b;
        }
        foreach (Type i in type.GetInterfaces())
            if (_exported.TryGetValue(i, out TypeBinding? b)) return b;
        if (MemberFilter.IsConvertibleDelegate(type)) return new TypeBinding(type, TypeBinding.Kind.Delegate);
        if (typeof(IList).IsAssignableFrom(type)) return new TypeBinding(type, TypeBinding.Kind.List);
        return new TypeBinding(type, TypeBinding.Kind.Opaque);
    }

    private int MetatableRef(TypeBinding b)
    {
        if (b.BindingKind == TypeBinding.Kind.Opaque) return _opaqueRef;
        if (b.MetatableRef == 0) BuildMetatable(b);
        return b.MetatableRef;
    }

    // ---- shared metamethods ----

    private int OnGc(IntPtr l)
    {
        _env.Objects.Release(l, 1);
        return 0;
    }

    private int OnEq(IntPtr l)
    {
        object? a = _env.HostObject(l, 1), b = _env.HostObject(l, 2);
        bool equal;
        try { equal = a != null && b != null && (ReferenceEquals(a, b) || a.Equals(b)); }
        catch { equal = false; }
        lua_pushboolean(l, equal ? 1 : 0);
        return 1;
    }

    private int OnToString(IntPtr l)
    {
        object? o = _env.Objects.Get(l, 1);
        string text;
        try { text = o?.ToString() ?? "host object (released)"; }
        catch (Exception e) { text = $"host object ({e.GetType().Name} in ToString)"; }
        PushString(l, text);
        return 1;
    }

    // Inline structs compare and print from their bytes; a comparison with any other kind of host value
    // (a boxed copy, an object) takes the general path.
    private unsafe int OnInlineEq(IntPtr l, InlineType inline)
    {
        void* a = InlineValues.Payload(l, 1, _env.InlineTag, inline.Id, inline.Size);
        void* b = InlineValues.Payload(l, 2, _env.InlineTag, inline.Id, inline.Size);
        if (a == null || b == null) return OnEq(l);
        bool equal;
        try { equal = inline.ValueEquals(a, b); }
        catch { equal = false; }
        lua_pushboolean(l, equal ? 1 : 0);
        return 1;
    }

    private unsafe int OnInlineToString(IntPtr l, InlineType inline)
    {
        void* p = InlineValues.Payload(l, 1, _env.InlineTag, inline.Id, inline.Size);
        string text;
        try { text = p == null ? "host object (released)" : inline.Format(p) ?? ""; }
        catch (Exception e) { text = $"host object ({e.GetType().Name} in ToString)"; }
        PushString(l, text);
        return 1;
    }
}
