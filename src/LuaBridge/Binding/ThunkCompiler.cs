/*
 * Turns reflected methods, constructors, fields and properties into delegates that move values
 * between the Lua stack and host code, by building and compiling expression trees. The entry
 * points look a member up in a process-wide cache and compile it on a miss; the compiled steps
 * read arguments from fixed stack indexes, do the call or access, push results and return their
 * count. CompileDelegateFactory builds the opposite direction, a host delegate that runs a Lua
 * function, by pushing arguments and reading results. Both directions choose their Stack helper in
 * ReadWith and PushWith, so a type's mapping is settled while compiling, not on each call.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace LuaBridge.Binding;

/// <summary>A compiled host call: reads its arguments from the Lua stack, calls, pushes its results.</summary>
internal delegate int Thunk(LuaEnv env, IntPtr l);

/// <summary>
/// Compiles one thunk per host member, once per process (thunks take the environment as an argument, so
/// every environment shares them). Argument reads and result pushes are typed calls into
/// <see cref="Stack"/>: no reflection and no boxing on the call path.
/// </summary>
internal static class ThunkCompiler
{
    /// <summary>
    /// The kind is part of the key because one member can need two thunks: a property has a getter
    /// and a setter, and a static method can be called plainly or as an extension. Two threads that
    /// miss together may both compile, but GetOrAdd hands both the one stored thunk.
    /// </summary>
    [ProcessCache] // compiled thunks
    private static readonly ConcurrentDictionary<(MemberInfo, int), Thunk> s_cache = new();
    [ProcessCache] // compiled delegate factories
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> s_delegateFactories = new();

    /// <summary>
    /// Expression trees match parameters by object identity, not by name, so the bodies and the
    /// lambdas of all thunks must use these same two nodes.
    /// </summary>
    private static readonly ParameterExpression s_env = Expression.Parameter(typeof(LuaEnv), "env");
    private static readonly ParameterExpression s_l = Expression.Parameter(typeof(IntPtr), "l");

    private const int KindMethod = 0, KindExtension = 1, KindCtor = 2, KindGet = 3, KindSet = 4;

    public static Thunk Method(MethodInfo m) => s_cache.GetOrAdd((m, KindMethod), static k => CompileCall((MethodInfo)k.Item1, false));

    /// <summary>A static method called as a method of its first parameter (<c>obj:Ext(...)</c>).</summary>
    public static Thunk Extension(MethodInfo m) => s_cache.GetOrAdd((m, KindExtension), static k => CompileCall((MethodInfo)k.Item1, true));

    /// <summary>A constructor called through the class table's __call (argument 1 is the class table).</summary>
    public static Thunk Constructor(ConstructorInfo c) => s_cache.GetOrAdd((c, KindCtor), static k => CompileCall((ConstructorInfo)k.Item1, false));

    /// <summary>
    /// A Type is itself a MemberInfo, so it fits the cache key, and sharing KindCtor with real
    /// constructors cannot collide because a Type never equals a ConstructorInfo.
    /// </summary>
    public static Thunk StructDefault(Type t) => s_cache.GetOrAdd((t, KindCtor), static k => CompileStructDefault((Type)k.Item1));

    public static Thunk Getter(MemberInfo member) => s_cache.GetOrAdd((member, KindGet), static k => CompileGetter(k.Item1));

    public static Thunk Setter(MemberInfo member) => s_cache.GetOrAdd((member, KindSet), static k => CompileSetter(k.Item1));

    public static Func<LuaDelegateTarget, Delegate> DelegateFactory(Type delegateType) =>
        s_delegateFactories.GetOrAdd(delegateType, CompileDelegateFactory);

    // ---- calls ----

    private static Thunk CompileCall(MethodBase method, bool asExtension)
    {
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        bool isCtor = method is ConstructorInfo;
        bool instance = !method.IsStatic && !isCtor;
        Type declaring = method.DeclaringType!;
        ParameterExpression? self = null;
        // The Lua stack index of the next argument, fixed while compiling. Index 1 is the receiver
        // of an instance method or the class table of a constructor, so their arguments start at
        // 2; a static method, extensions included, starts at 1.
        int next = 1;
        if (instance)
        {
            // Self lives in a variable so that a struct method changes this copy in place, which
            // the write-back below then stores.
            self = Expression.Variable(declaring, "self");
            locals.Add(self);
            body.Add(Expression.Assign(self, Call(nameof(Stack.ReadSelf), declaring, Expression.Constant(1))));
            next = 2;
        }
        else if (isCtor) next = 2;

        ParameterInfo[] ps = method.GetParameters();
        var args = new Expression[ps.Length];
        var byRefs = new List<ParameterExpression>();
        // Stack indexes and parameter positions drift apart, because an out parameter takes no Lua
        // argument. For an instance method M(int a, out int b, string c), a is read from index 2,
        // c from index 3, and b from nowhere. A trailing params array gets only its starting index
        // and does not advance the counter, since nothing can follow it.
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            Type pt = p.ParameterType;
            if (pt.IsByRef)
            {
                Type et = pt.GetElementType()!;
                var v = Expression.Variable(et, p.Name);
                locals.Add(v);
                byRefs.Add(v);
                // A ref parameter starts from the script's argument, while an out parameter keeps
                // its variable's default value. Passing the variable itself lets the callee write
                // into it, and its final value is pushed after the call.
                if (!p.IsOut) body.Add(Expression.Assign(v, ReadArg(et, p, next++)));
                args[i] = v;
            }
            else if (i == ps.Length - 1 && pt.IsArray && p.IsDefined(typeof(ParamArrayAttribute)))
                args[i] = Call(nameof(Stack.ReadParams), pt.GetElementType()!, Expression.Constant(next));
            else if (asExtension && i == 0)
                args[i] = Read(pt, Expression.Constant(next++), selfCheck: true);
            else
                args[i] = ReadArg(pt, p, next++);
        }

        int results = 0;
        if (method is ConstructorInfo ctor)
        {
            body.Add(Push(declaring, Expression.New(ctor, args)));
            results = 1;
        }
        else
        {
            var mi = (MethodInfo)method;
            Expression call = Expression.Call(instance ? self : null, mi, args);
            if (mi.ReturnType == typeof(void)) body.Add(call);
            else
            {
                var r = Expression.Variable(mi.ReturnType, "result");
                locals.Add(r);
                body.Add(Expression.Assign(r, call));
                body.Add(Push(mi.ReturnType, r));
                results = 1;
            }
            // The callee worked on a copy of the struct, so its changes must go back to the value
            // at index 1 or the script would not see them. Types and methods marked readonly
            // cannot change it and skip the step. Results already pushed do not matter, as index 1
            // counts from the bottom of the stack. A call that throws never gets here.
            if (instance && declaring.IsValueType && !declaring.IsDefined(typeof(IsReadOnlyAttribute)) && !mi.IsDefined(typeof(IsReadOnlyAttribute)))
                body.Add(Call(nameof(Stack.WriteBackSelf), declaring, Expression.Constant(1), self!));
        }
        // By-reference values follow the return value in parameter order: bool TryGet(string key,
        // out int v) gives Lua the bool, then v, and a count of 2.
        foreach (ParameterExpression v in byRefs)
        {
            body.Add(Push(v.Type, v));
            results++;
        }
        // The last expression of a block is its value, so this count becomes the thunk's return
        // value.
        body.Add(Expression.Constant(results));
        return Expression.Lambda<Thunk>(Expression.Block(locals, body), s_env, s_l).Compile();
    }

    /// <summary>
    /// Reflection lists no constructor for a struct that declares no parameterless one, so the
    /// zeroed value is built without a ConstructorInfo.
    /// </summary>
    private static Thunk CompileStructDefault(Type t) =>
        Expression.Lambda<Thunk>(Expression.Block(Push(t, Expression.Default(t)), Expression.Constant(1)), s_env, s_l).Compile();

    private static Thunk CompileGetter(MemberInfo member)
    {
        (Type type, bool isStatic, Type declaring) = Describe(member);
        // Static members need a null target in an expression tree, and the stack is then not read
        // at all.
        Expression? target = isStatic ? null : Call(nameof(Stack.ReadSelf), declaring, Expression.Constant(1));
        Expression value = member switch
        {
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetRawConstantValue(), f.FieldType),
            FieldInfo f => Expression.Field(target, f),
            PropertyInfo p => Expression.Property(target, p),
            _ => throw new ArgumentException(member.Name),
        };
        return Expression.Lambda<Thunk>(Expression.Block(Push(type, value), Expression.Constant(1)), s_env, s_l).Compile();
    }

    private static Thunk CompileSetter(MemberInfo member)
    {
        (Type type, bool isStatic, Type declaring) = Describe(member);
        var body = new List<Expression>();
        var locals = new List<ParameterExpression>();
        ParameterExpression? self = null;
        if (!isStatic)
        {
            self = Expression.Variable(declaring, "self");
            locals.Add(self);
            body.Add(Expression.Assign(self, Call(nameof(Stack.ReadSelf), declaring, Expression.Constant(1))));
        }
        // The new value is at index 2 for static members too, although their thunk does not read
        // index 1.
        Expression value = Read(type, Expression.Constant(2));
        body.Add(member is FieldInfo f
            ? Expression.Assign(Expression.Field(self, f), value)
            : Expression.Assign(Expression.Property(self, (PropertyInfo)member), value));
        // The assignment changed only the local copy of a struct, so it has to be stored back; a
        // class instance was changed directly through its reference.
        if (self != null && declaring.IsValueType)
            body.Add(Call(nameof(Stack.WriteBackSelf), declaring, Expression.Constant(1), self));
        body.Add(Expression.Constant(0));
        return Expression.Lambda<Thunk>(Expression.Block(locals, body), s_env, s_l).Compile();
    }

    /// <summary>
    /// Either accessor can tell whether a property is static, so a write-only property is judged by
    /// its setter.
    /// </summary>
    private static (Type Type, bool IsStatic, Type Declaring) Describe(MemberInfo member) => member switch
    {
        FieldInfo f => (f.FieldType, f.IsStatic, f.DeclaringType!),
        PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic, p.DeclaringType!),
        _ => throw new ArgumentException(member.Name),
    };

    // ---- Lua functions as host delegates ----

    private static Func<LuaDelegateTarget, Delegate> CompileDelegateFactory(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] ps = invoke.GetParameters();
        var target = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        var parameters = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var top = Expression.Variable(typeof(int), "top");
        var first = Expression.Variable(typeof(int), "first");
        var env = Expression.Variable(typeof(LuaEnv), "env");
        var l = Expression.Variable(typeof(IntPtr), "l");
        var locals = new List<ParameterExpression> { top, first, env, l };

        // The environment and state are taken from the target on each invocation, not when the
        // delegate is created. Begin's result is kept in top, which Call and End both receive.
        var body = new List<Expression>
        {
            Expression.Assign(env, Expression.Field(target, nameof(LuaDelegateTarget.Env))),
            Expression.Assign(l, Expression.Property(env, nameof(LuaEnv.L))),
            Expression.Assign(top, Expression.Call(target, nameof(LuaDelegateTarget.Begin), null, Expression.Constant(ps.Length))),
        };
        int nargs = 0;
        // Out parameters carry nothing in, so they are neither pushed nor counted; ref parameters
        // are.
        foreach (ParameterExpression p in parameters.Where((_, i) => !ps[i].IsOut))
        {
            body.Add(PushWith(p.Type, p, env, l));
            nargs++;
        }
        // Takes in ref as well as out parameters, so a ref parameter is both pushed as an argument
        // and read back as a result. For bool F(int a, ref int b, out string c), nargs is 2 and
        // nres is 3.
        var outs = parameters.Where(p => p.IsByRef).ToList();
        bool hasResult = invoke.ReturnType != typeof(void);
        int nres = (hasResult ? 1 : 0) + outs.Count;
        body.Add(Expression.Assign(first, Expression.Call(target, nameof(LuaDelegateTarget.Call), null, top,
            Expression.Constant(nargs), Expression.Constant(nres))));
        // An offset from the first result, advanced while the tree is built. The order mirrors
        // what CompileCall pushes: return value first, then by-reference values. In the example
        // above, the bool is at first, b at first + 1 and c at first + 2.
        int k = 0;
        ParameterExpression? result = null;
        if (hasResult)
        {
            result = Expression.Variable(invoke.ReturnType, "result");
            locals.Add(result);
            body.Add(Expression.Assign(result, ReadWith(invoke.ReturnType, Expression.Add(first, Expression.Constant(k++)), env, l)));
        }
        foreach (ParameterExpression o in outs)
            body.Add(Expression.Assign(o, ReadWith(o.Type, Expression.Add(first, Expression.Constant(k++)), env, l)));
        Expression block = Expression.Block(typeof(void), body);
        // End runs even when the Lua call or the conversion of a result throws. The return value
        // therefore leaves the guarded block through a variable and is returned after End, so it
        // must be fully read by then.
        Expression guarded = Expression.TryFinally(block, Expression.Call(target, nameof(LuaDelegateTarget.End), null, top));
        Expression lambdaBody = hasResult ? Expression.Block(invoke.ReturnType, locals, guarded, result!) : Expression.Block(locals, guarded);
        LambdaExpression inner = Expression.Lambda(delegateType, lambdaBody, parameters);
        // The delegate is a nested lambda that captures target, so compilation happens once per
        // delegate type and each later factory call only binds another target.
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(inner, target).Compile();
    }

    // ---- typed reads and pushes ----

    private static Expression ReadArg(Type t, ParameterInfo p, int index)
    {
        Expression read = t == typeof(Type) && p.HasDefaultValue
            ? StackCall(nameof(Stack.ReadOptionalClass), s_env, s_l, Expression.Constant(index))
            : Read(t, Expression.Constant(index));
        if (!p.HasDefaultValue) return read;
        object? dv = p.DefaultValue;
        // Reflection reports null for a default of null and also for a struct parameter declared
        // as default, and Default(t) covers both. The conversion gives both branches of the
        // condition the same type, as for int? x = 5, whose reported default is a plain int.
        Expression fallback = dv == null || dv is DBNull || dv is Missing
            ? Expression.Default(t)
            : Expression.Convert(Expression.Constant(dv), t);
        // Only the chosen branch runs, so the reader is not called when HasArg is false. A
        // parameter without a default never reaches this point and is always read.
        return Expression.Condition(
            Expression.Call(typeof(Stack), nameof(Stack.HasArg), null, s_l, Expression.Constant(index)), read, fallback);
    }

    private static Expression Read(Type t, Expression index, bool selfCheck = false) => ReadWith(t, index, s_env, s_l, selfCheck);

    private static Expression ReadWith(Type t, Expression index, Expression env, Expression l, bool selfCheck = false)
    {
        // In effect this matters only for a receiver of type Type, which goes to ReadObject
        // instead of ReadClass; other reference types besides string end at ReadObject anyway.
        if (selfCheck && !t.IsValueType && t != typeof(object) && t != typeof(string)) return CallWith(nameof(Stack.ReadObject), t, env, l, index);
        if (t == typeof(bool)) return StackCall(nameof(Stack.ReadBoolean), env, l, index);
        if (t == typeof(long)) return StackCall(nameof(Stack.ReadInt64), env, l, index);
        if (t == typeof(int)) return StackCall(nameof(Stack.ReadInt32), env, l, index);
        if (t == typeof(double)) return StackCall(nameof(Stack.ReadDouble), env, l, index);
        if (t == typeof(float)) return StackCall(nameof(Stack.ReadSingle), env, l, index);
        if (t == typeof(string)) return StackCall(nameof(Stack.ReadString), env, l, index);
        if (t == typeof(Type)) return StackCall(nameof(Stack.ReadClass), env, l, index);
        if (t.IsEnum) return CallWith(nameof(Stack.ReadEnum), t, env, l, index);
        // The remaining small, unsigned and char types share the 64-bit read. Convert is
        // unchecked, so an out-of-range number wraps: 300 read as a byte becomes 44.
        if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr))
            return Expression.Convert(StackCall(nameof(Stack.ReadInt64), env, l, index), t);
        // Enums and nullables are value types too, so both tests must come before the general
        // struct case.
        if (Nullable.GetUnderlyingType(t) != null) return CallWith(nameof(Stack.ReadAny), t, env, l, index);
        if (t.IsValueType) return CallWith(nameof(Stack.ReadStruct), t, env, l, index);
        return CallWith(nameof(Stack.ReadObject), t, env, l, index);
    }

    private static Expression Push(Type t, Expression value) => PushWith(t, value, s_env, s_l);

    private static Expression PushWith(Type t, Expression value, Expression env, Expression l)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(bool)) return StackCall(nameof(Stack.PushBoolean), env, l, value);
        // Enums travel as numbers, going through their underlying type to long.
        if (t.IsEnum) return StackCall(nameof(Stack.PushInt64), env, l, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(long)));
        // A decimal loses the digits a double cannot hold.
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return StackCall(nameof(Stack.PushDouble), env, l, Expression.Convert(value, typeof(double)));
        // Also unchecked: ulong.MaxValue reaches Lua as -1, and reading -1 back as ulong restores
        // it. A char is pushed as its code, so 'A' becomes 65.
        if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr)) return StackCall(nameof(Stack.PushInt64), env, l, Expression.Convert(value, typeof(long)));
        if (t == typeof(string)) return StackCall(nameof(Stack.PushString), env, l, value);
        if (t.IsValueType && Nullable.GetUnderlyingType(t) == null) return CallWith(nameof(Stack.PushStruct), t, env, l, value);
        // Nullables come here on purpose of the test above: boxing one gives a null reference when
        // it is empty and the bare value otherwise, so PushObject never sees the wrapper.
        return StackCall(nameof(Stack.PushObject), env, l, Expression.Convert(value, typeof(object)));
    }

    private static Expression Call(string name, Type generic, params Expression[] rest) =>
        CallWith(name, generic, s_env, s_l, rest);

    /// <summary>
    /// The helper is looked up by name and argument types while the thunk is being compiled, so a
    /// changed signature or an ambiguous overload in Stack fails then, not when this project is
    /// built.
    /// </summary>
    private static Expression CallWith(string name, Type generic, Expression env, Expression l, params Expression[] rest) =>
        Expression.Call(typeof(Stack), name, new[] { generic }, new[] { env, l }.Concat(rest).ToArray());

    private static Expression StackCall(string name, Expression env, Expression l, Expression arg) =>
        Expression.Call(typeof(Stack), name, null, env, l, arg);
}
