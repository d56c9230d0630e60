/*
 * Builds the Lua tables and closures through which scripts reach host types: one metatable per
 * bound type, one shared opaque metatable, and a class table per exported type. A metatable is
 * built when MetatableRef first needs it for a push, a class table while the type is registered.
 * Both builders fill plain tables with host functions, then hand those tables to the Lua makers
 * that Install loaded, so Install must have run first. They address tables by absolute stack index
 * and reset the stack top when done. What must outlive the build is kept as registry references.
 */
using System.Collections;
using System.Reflection;
using static LuaBridge.Interop.LuaNative;

namespace LuaBridge.Binding;

// Building the Lua side of a binding. Instance metatables: __index looks a name up in the methods table
// (plain Lua lookup, no host call), then in the getters table (one host call), then falls back to the
// indexer or a clear error; __newindex goes through the setters the same way.
internal sealed partial class HostBinder
{
    private void BuildMetatable(TypeBinding b)
    {
        int top = lua_gettop(L);
        string name = DisplayName(b.Type);
        lua_newtable(L);
        int mt = lua_gettop(L);

        lua_newtable(L);
        int methods = lua_gettop(L);
        foreach (var (member, overloads) in b.InstanceMethods)
        {
            // Argument 1 is the object itself, so the parameters start at 2. Static methods and
            // extensions start at 1: the former have no self, and the latter list it as their
            // first parameter.
            PushWrapped($"{name}.{member}", ResultCount(overloads), () => OverloadSet.Create(
                overloads.Select(m => (m.GetParameters(), (Func<Thunk>)(() => ThunkCompiler.Method(m)))).ToList(), 2, $"{name}.{member}"), FixedArity(overloads));
            SetField(methods, member);
            // AddExtensions reads these names, so an instance method wins over an extension method
            // of the same name.
            b.MethodNames.Add(member);
        }
        if (b.BindingKind == TypeBinding.Kind.Exported)
        {
            // luaL_ref pops what it stores, so a copy goes in and the table stays at its index for
            // the steps below. The reference lets RegisterExtensionClass add methods after the
            // metatable is built.
            lua_pushvalue(L, methods);
            b.MethodsRef = luaL_ref(L, RegistryIndex);
            // Must come after MethodsRef is set, because AddExtensions fetches the table through
            // it. SettersRef is still 0 here, so marking the new names read-only is left to the
            // MarkReadOnly call below.
            AddExtensions(b, _extensions);
        }

        lua_newtable(L);
        int getters = lua_gettop(L);
        lua_newtable(L);
        int setters = lua_gettop(L);
        foreach (var (member, info) in b.InstanceGetters)
        {
            // Not wrapped: the __index closure calls the getter and compares its result with the
            // sentinel. A function that Lua calls directly, such as a method or metamethod, needs
            // PushWrapped instead.
            PushFunction($"{name}.{member}", () => ThunkCompiler.Getter(info));
            SetField(getters, member);
        }
        foreach (var (member, info) in b.InstanceSetters)
        {
            PushFunction($"{name}.{member}", () => ThunkCompiler.Setter(info));
            SetField(setters, member);
        }
        foreach (var (member, info) in b.InstanceEvents)
        {
            EventInfo ev = info;
            PushFunction($"{name}.{member}", () => (env, l) => { env.PushValue(l, new LuaEvent(env, Stack.ReadSelf<object>(env, l, 1), ev)); return 1; });
            // An event is a getter that yields a fresh LuaEvent tied to the object and the event
            // on each read. With no setter of that name, MarkReadOnly makes a plain assignment to
            // it fail.
            SetField(getters, member);
        }
        if (b.BindingKind == TypeBinding.Kind.List)
        {
            // Wrapped although it serves as a getter, because the same function becomes __len,
            // which Lua calls without going through the __index closure.
            PushWrapped($"{name}.Count", 1, () => static (env, l) => { lua_pushinteger(l, Stack.ReadSelf<IList>(env, l, 1).Count); return 1; });
            lua_pushvalue(L, -1);
            SetField(getters, "Count");
            SetField(mt, "__len");
        }

        // Whether a key names a member is decided by the tables above; where the other keys go is decided
        // here, once per type, from its indexers' key types.
        MarkReadOnly(setters, methods, getters);
        if (b.BindingKind == TypeBinding.Kind.Exported)
        {
            lua_pushvalue(L, setters);
            b.SettersRef = luaL_ref(L, RegistryIndex);
        }
        int indexer = PushIndexer(b.IndexGetters, $"{name}[]");
        int newIndexer = PushIndexer(b.IndexSetters, $"{name}[]=");
        PushFunction($"{name}[]", () => IndexFallback(b, name));
        int indexFallback = lua_gettop(L);
        PushFunction($"{name}[]=", () => NewIndexFallback(name));
        int newIndexFallback = lua_gettop(L);

        // Upvalues follow the maker's parameter order. Reads and writes get separate routes: a
        // type with only a readable int indexer has "other" for reads, so obj[3] reaches the
        // indexer and obj.foo the error fallback, but "none" for writes. Under "none" the nil
        // indexer is never called.
        CallMaker(_makeIndexRef, KeyRoute(b.IndexGetters), methods, getters, indexer, indexFallback);
        SetField(mt, "__index");
        CallMaker(_makeNewIndexRef, KeyRoute(b.IndexSetters), setters, newIndexer, newIndexFallback);
        SetField(mt, "__newindex");

        // Operator methods take their operands as ordinary parameters, hence the start at 1.
        // SetCommonMetamethods runs later with raw writes, so an entry here under a name it also
        // sets, such as __eq, would be replaced.
        foreach (var (meta, overloads) in b.Operators)
        {
            PushWrapped($"{name}.{meta}", ResultCount(overloads), () => OverloadSet.Create(
                overloads.Select(m => (m.GetParameters(), (Func<Thunk>)(() => ThunkCompiler.Method(m)))).ToList(), 1, $"{name}.{meta}"));
            SetField(mt, meta);
        }
        if (b.InstanceMethods.ContainsKey("Invoke") && (b.BindingKind == TypeBinding.Kind.Delegate || b.Type == typeof(LuaEvent)))
        {
            // Lua passes the called value as argument 1, just as obj:Invoke(...) does, so the
            // Invoke function already in the methods table serves as __call unchanged.
            lua_pushvalue(L, methods);
            PushString(L, "Invoke");
            lua_rawget(L, -2);
            SetField(mt, "__call");
            lua_pop(L, 1);
        }
        // Count is preferred and Length is looked up only when there is no Count. The member found
        // must be an int property; a field or another type gives no __len here.
        if (b.InstanceGetters.TryGetValue("Count", out MemberInfo? count) || b.InstanceGetters.TryGetValue("Length", out count))
        {
            MemberInfo c = count;
            if (c is PropertyInfo { PropertyType: var pt } && pt == typeof(int))
            {
                PushWrapped($"{name}.#", 1, () => ThunkCompiler.Getter(c));
                SetField(mt, "__len");
            }
        }
        SetCommonMetamethods(mt, name, b.Inline);
        lua_pushvalue(L, mt);
        b.MetatableRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
    }

    private int BuildOpaqueMetatable()
    {
        lua_newtable(L);
        int mt = lua_gettop(L);
        // One function serves both reads and writes, since it throws whatever the key. The final
        // luaL_ref pops the table, so the stack ends as it began.
        PushWrapped("host object", 1, () => static (env, l) => throw new LuaBindingException(
            $"{Stack.Describe(env, l, 1)} is not exported to Lua; its members cannot be used"));
        lua_pushvalue(L, -1);
        SetField(mt, "__index");
        SetField(mt, "__newindex");
        SetCommonMetamethods(mt, "host object");
        return luaL_ref(L, RegistryIndex);
    }

    /// <param name="inline">Set for inline struct values: they hold no object-store slot, so they need no
    /// finalizer, and they compare and print from their own bytes.</param>
    private void SetCommonMetamethods(int mt, string name, InlineType? inline = null)
    {
        // Lua arranges finalization when a metatable is attached, and only if __gc is already
        // there, so this must be set before an object receives the metatable. OnGc then releases
        // the object's store slot.
        if (inline == null)
        {
            _env.PushCallback(L, _gc);
            SetField(mt, "__gc");
            _env.PushCallback(L, _eq);
            SetField(mt, "__eq");
            _env.PushCallback(L, _tostring);
            SetField(mt, "__tostring");
        }
        else
        {
            // Each inline type gets its own closure, because reading the payload needs that type's
            // id and size; the callbacks above are shared by all types.
            _env.PushCallback(L, l => OnInlineEq(l, inline));
            SetField(mt, "__eq");
            _env.PushCallback(L, l => OnInlineToString(l, inline));
            SetField(mt, "__tostring");
        }
        PushString(L, name);
        SetField(mt, "__name");
        // getmetatable(obj) shows only this text, so scripts cannot reach or change the binding.
        PushString(L, "host object");
        SetField(mt, "__metatable");
    }

    /// <summary>Pushes the overload set of a type's indexers (nil when it has none); returns its stack index.</summary>
    private int PushIndexer(List<MethodInfo> accessors, string name)
    {
        // For a setter the accessor's parameters are the key and then the value, so obj[k] = v
        // supplies them as arguments 2 and 3, after the object.
        if (accessors.Count == 0) lua_pushnil(L);
        else PushFunction(name, () => OverloadSet.Create(
            accessors.Select(m => (m.GetParameters(), (Func<Thunk>)(() => ThunkCompiler.Method(m)))).ToList(), 2, name));
        return lua_gettop(L);
    }

    /// <summary>Which keys that are not members go to the indexer: strings only when one takes a string.</summary>
    private static string KeyRoute(List<MethodInfo> accessors) =>
        accessors.Count == 0 ? "none" : accessors.Any(m => m.GetParameters()[0].ParameterType == typeof(string)) ? "all" : "other";

    /// <summary>Marks in <paramref name="setters"/> every name of the other tables that has no setter as false
    /// (readable, not writable), so that a write of it is refused rather than sent to the indexer.</summary>
    private void MarkReadOnly(int setters, params int[] readable)
    {
        foreach (int table in readable)
        {
            lua_pushnil(L);
            // lua_next needs the previous key on top, so the value is popped and a copy of the key
            // is used for the lookup. Only nil entries are filled: real setters survive, and a
            // repeated run changes nothing. The setters table must not be among those walked, as
            // Lua forbids adding keys to a table during its traversal.
            while (lua_next(L, table) != 0)
            {
                lua_pop(L, 1);
                lua_pushvalue(L, -1);
                if (lua_rawget(L, setters) == TNil)
                {
                    lua_pushvalue(L, -2);
                    lua_pushboolean(L, 0);
                    lua_rawset(L, setters);
                }
                lua_pop(L, 1);
            }
        }
    }

    /// <summary>Reads of keys that are neither members nor indexer keys: list positions, else a clear error.</summary>
    private static Thunk IndexFallback(TypeBinding b, string name)
    {
        bool list = b.BindingKind == TypeBinding.Kind.List;
        return (env, l) =>
        {
            int kt = lua_type(l, 2);
            if (list && kt == TNumber)
            {
                var items = Stack.ReadSelf<IList>(env, l, 1);
                long i = Stack.ReadInt64(env, l, 2);
                // Positions count from 0. The check is done on the long before the cast, so a huge
                // index cannot wrap into range. With three items, 0 to 2 are read, while -1 and 3
                // throw.
                if (i < 0 || i >= items.Count) throw new LuaBindingException($"index {i} is outside {name} (0 to {items.Count - 1})");
                env.PushValue(l, items[(int)i]);
                return 1;
            }
            throw new LuaBindingException(kt == TString
                ? $"'{ToStringValue(l, 2)}' is not a member of {name}"
                : $"{name} cannot be indexed with a {TypeName(kt)}");
        };
    }

    /// <summary>Writes that no setter or indexer takes; argument 4 says whether the key names a readable member.</summary>
    private static Thunk NewIndexFallback(string name) => (env, l) =>
    {
        int kt = lua_type(l, 2);
        if (kt == TString)
        {
            string key = ToStringValue(l, 2)!;
            // For a member with a getter only, the setters table holds false, the closure passes
            // true as argument 4, and the script reads "cannot be assigned". An unknown name has
            // nil there and gets the second message.
            throw new LuaBindingException(lua_toboolean(l, 4) != 0 ? $"'{key}' of {name} cannot be assigned" : $"'{key}' is not a member of {name}");
        }
        throw new LuaBindingException($"{name} cannot be indexed with a {TypeName(kt)}");
    };

    private void AddExtensions(TypeBinding b, IEnumerable<MethodInfo> extensions)
    {
        // The extensions passed in only select which names need work; the overload set is then
        // built from the whole _extensions list. A class registered later that adds an overload of
        // an existing extension thus replaces the function with one covering both.
        var byName = extensions.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(b.Type))
            .GroupBy(m => m.Name).Where(g => !b.MethodNames.Contains(g.Key)).ToList();
        if (byName.Count == 0) return;
        string name = DisplayName(b.Type);
        // The __index closure holds this same table, so objects already pushed to Lua see the new
        // methods at once.
        lua_rawgeti(L, RegistryIndex, b.MethodsRef);
        int methods = lua_gettop(L);
        foreach (var group in byName)
        {
            var all = _extensions.Where(m => m.Name == group.Key && m.GetParameters()[0].ParameterType.IsAssignableFrom(b.Type)).ToList();
            PushWrapped($"{name}:{group.Key}", ResultCount(all), () => OverloadSet.Create(
                all.Select(m => (m.GetParameters(), (Func<Thunk>)(() => ThunkCompiler.Extension(m)))).ToList(), 1, $"{name}:{group.Key}"));
            SetField(methods, group.Key);
        }
        if (b.SettersRef != 0)
        {
            lua_rawgeti(L, RegistryIndex, b.SettersRef);
            MarkReadOnly(lua_gettop(L), methods);
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
    }

    // ---- class tables (constructors, statics, enums, nested types) ----

    private void BuildClassTable(TypeBinding b)
    {
        int top = lua_gettop(L);
        string name = DisplayName(b.Type);
        // The table may already exist: exporting a nested type first creates its outer type's
        // table, and that one is filled here with the nested table kept.
        PushClassTable(b.Type);
        int cls = lua_gettop(L);
        lua_pushvalue(L, cls);
        luaL_ref(L, RegistryIndex);
        _classTables[lua_topointer(L, cls)] = b.Type;

        if (b.Type.IsEnum)
        {
            foreach (string n in Enum.GetNames(b.Type))
            {
                // Enum members are stored as plain integers in the class table itself, so reading
                // one never reaches __index.
                lua_pushinteger(L, Convert.ToInt64(Enum.Parse(b.Type, n), System.Globalization.CultureInfo.InvariantCulture));
                SetField(cls, n);
            }
        }
        foreach (var (member, overloads) in b.StaticMethods)
        {
            PushWrapped($"{name}.{member}", ResultCount(overloads), () => OverloadSet.Create(
                overloads.Select(m => (m.GetParameters(), (Func<Thunk>)(() => ThunkCompiler.Method(m)))).ToList(), 1, $"{name}.{member}"), FixedArity(overloads));
            SetField(cls, member);
        }

        // Static methods sit in the class table, which Lua searches before __index, so the maker's
        // methods argument can be an empty table.
        lua_newtable(L);
        int none = lua_gettop(L);
        lua_newtable(L);
        int getters = lua_gettop(L);
        lua_newtable(L);
        int setters = lua_gettop(L);
        foreach (var (member, info) in b.StaticGetters)
        {
            if (b.Type.IsEnum) continue;
            PushFunction($"{name}.{member}", () => ThunkCompiler.Getter(info));
            SetField(getters, member);
        }
        foreach (var (member, info) in b.StaticSetters)
        {
            PushFunction($"{name}.{member}", () => ThunkCompiler.Setter(info));
            SetField(setters, member);
        }
        foreach (var (member, info) in b.StaticEvents)
        {
            EventInfo ev = info;
            PushFunction($"{name}.{member}", () => (env, l) => { env.PushValue(l, new LuaEvent(env, null, ev)); return 1; });
            SetField(getters, member);
        }
        PushFunction($"{name}.?", () => (env, l) => throw new LuaBindingException($"'{ToStringValue(l, 2) ?? TypeName(lua_type(l, 2))}' is not a static member of {name}"));
        int fallback = lua_gettop(L);
        PushFunction($"{name}.?=", () => (env, l) => throw new LuaBindingException($"static member '{ToStringValue(l, 2) ?? TypeName(lua_type(l, 2))}' of {name} cannot be assigned"));
        int newFallback = lua_gettop(L);

        lua_newtable(L);
        int mt = lua_gettop(L);
        MarkReadOnly(setters, getters);
        lua_pushnil(L);
        int noIndexer = lua_gettop(L);
        CallMaker(_makeIndexRef, "none", none, getters, noIndexer, fallback);
        SetField(mt, "__index");
        CallMaker(_makeNewIndexRef, "none", setters, noIndexer, newFallback);
        SetField(mt, "__newindex");
        var ctors = b.Constructors.Select(c => (c.GetParameters(), (Func<Thunk>)(() => ThunkCompiler.Constructor(c)))).ToList();
        // Reflection lists no parameterless constructor for a struct that does not declare one, so
        // the default value is offered as an extra overload. All is true for an empty list, so a
        // struct without constructors can still be created.
        if (b.Type.IsValueType && !b.Type.IsEnum && ctors.All(c => c.Item1.Length > 0))
            ctors.Insert(0, (Array.Empty<ParameterInfo>(), () => ThunkCompiler.StructDefault(b.Type)));
        if (ctors.Count > 0)
        {
            // Called through __call, so argument 1 is the class table and the constructor's
            // parameters start at 2.
            PushWrapped($"{name}.new", 1, () => OverloadSet.Create(ctors, 2, $"{name}.new"));
            SetField(mt, "__call");
        }
        PushString(L, name);
        SetField(mt, "__name");
        PushString(L, "host type");
        SetField(mt, "__metatable");
        lua_pushvalue(L, mt);
        lua_setmetatable(L, cls);
        lua_settop(L, top);
    }

    /// <summary>Pushes the class table of <paramref name="type"/>, creating it and the tables of its
    /// namespace and outer types under the host table.</summary>
    private void PushClassTable(Type type)
    {
        // Goes from the inner type outwards, then puts the namespace in front: Inner nested in
        // Outer in namespace Game.UI gives Game, UI, Outer, Inner.
        var path = new List<string>();
        for (Type? t = type; t != null; t = t.DeclaringType) path.Insert(0, CleanName(t.Name));
        if (!string.IsNullOrEmpty(type.Namespace)) path.InsertRange(0, type.Namespace.Split('.'));
        lua_rawgeti(L, RegistryIndex, _hostTableRef);
        foreach (string part in path)
        {
            PushString(L, part);
            // Each round swaps the parent for its child, so exactly one table is left on the
            // stack. A value under that name that is not a table is replaced by a new one.
            if (lua_rawget(L, -2) != TTable)
            {
                lua_pop(L, 1);
                lua_newtable(L);
                PushString(L, part);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
    }

    private static string CleanName(string name)
    {
        // Cuts the backtick and arity that reflection appends to generic names, so a Pair of two
        // type parameters is plain Pair, which a script can write after a dot.
        int tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }

    // ---- helpers ----

    /// <summary>Pushes a host function for use inside the index closures, which check its sentinel themselves.</summary>
    private void PushFunction(string name, Func<Thunk> compile)
    {
        var f = new HostFunction(_env, name, compile);
        // Lua holds just the pointer, which the garbage collector cannot see; this list keeps the
        // function object reachable.
        _functions.Add(f);
        lua_pushcclosure(L, f.Pointer, 0);
    }

    /// <summary>Pushes a host function wrapped so its failure is raised as a Lua error; <paramref name="results"/>
    /// is its fixed result count (0 or 1) or -1 when it varies.</summary>
    private void PushWrapped(string name, int results, Func<Thunk> compile, int arity = -1)
    {
        int top = lua_gettop(L);
        // The key joins result count and arity: one result and two arguments select "1_2". Such a
        // wrapper forwards exactly that many arguments, filling missing ones with nil and dropping
        // extras, so a wrong arity would change the call. More than MaxFixedArity arguments, or a
        // varying result count, take the vararg wrappers.
        if (arity >= 0 && arity <= MaxFixedArity && results is 0 or 1)
        {
            lua_rawgeti(L, RegistryIndex, _fixedWrapRef);
            PushString(L, $"{results}_{arity}");
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
        else lua_rawgeti(L, RegistryIndex, results switch { 0 => _wrap0Ref, 1 => _wrap1Ref, _ => _wrapNRef });
        PushFunction(name, compile);
        if (_env.ProtectedCall(top + 1, 1, 1) != Ok) throw _env.TakeError(top);
    }

    /// <summary>The number of Lua arguments when there is one overload with a plain parameter list, else -1.</summary>
    private static int FixedArity(IReadOnlyList<MethodInfo> overloads, bool extension = false)
    {
        if (overloads.Count != 1) return -1;
        MethodInfo m = overloads[0];
        ParameterInfo[] ps = m.GetParameters();
        if (ps.Any(p => p.HasDefaultValue || p.IsDefined(typeof(ParamArrayAttribute)))) return -1;
        // Self counts as one and out parameters take no Lua argument: an instance Move(int x, out
        // int y) gives 1 + 1 = 2.
        return (m.IsStatic ? 0 : 1) + ps.Count(p => !p.IsOut);
    }

    private static int ResultCount(IEnumerable<MethodBase> overloads)
    {
        int? count = null;
        foreach (MethodBase m in overloads)
        {
            int n = (m is MethodInfo mi && mi.ReturnType != typeof(void)) || m is ConstructorInfo ? 1 : 0;
            // By-reference parameters come back as extra results: bool TryGet(string key, out int
            // value) counts 2. Overloads that disagree, or an empty list, give -1.
            n += m.GetParameters().Count(p => p.ParameterType.IsByRef);
            if (count != null && count != n) return -1;
            count = n;
        }
        return count ?? -1;
    }

    private void SetField(int table, string key)
    {
        // Pops the value on top of the stack. The table index must be absolute, because the pushed
        // key shifts relative ones; the raw write bypasses metamethods.
        PushString(L, key);
        lua_insert(L, -2);
        lua_rawset(L, table);
    }

    private void CallMaker(int makersRef, string route, params int[] upvalues)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, makersRef);
        PushString(L, route);
        lua_rawget(L, -2);
        lua_remove(L, -2);
        // The indexes must be absolute, since each push moves the top. The finished closure is
        // left on the stack for the SetField that follows.
        foreach (int u in upvalues) lua_pushvalue(L, u);
        if (_env.ProtectedCall(top + 1, upvalues.Length, 1) != Ok) throw _env.TakeError(top);
    }
}
