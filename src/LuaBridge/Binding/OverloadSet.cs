using System.Reflection;
using static LuaBridge.Interop.LuaNative;

namespace LuaBridge.Binding;

/// <summary>
/// Chooses among a member's overloads by the Lua arguments' count and types, trying the most specific
/// first (integers before floating point, typed parameters before <c>object</c>). A single overload is
/// called without any test, and so is the only overload that takes the given number of arguments when
/// none fits, so its conversion names the bad argument.
/// </summary>
internal sealed class OverloadSet
{
    private sealed class Candidate
    {
        public required Thunk Thunk;
        public required Type[] Types;      // the parameters read from Lua, in order
        public required int Required;
        public Type? ParamsElement;
        public int Score;
    }

    private readonly Candidate[] _candidates;
    private readonly int _first;
    private readonly string _name;

    private OverloadSet(Candidate[] candidates, int first, string name)
    {
        _candidates = candidates;
        _first = first;
        _name = name;
    }

    /// <param name="first">Stack index of the first parameter read from Lua.</param>
    public static Thunk Create(IReadOnlyList<(ParameterInfo[] Parameters, Func<Thunk> Compile)> overloads, int first, string name)
    {
        if (overloads.Count == 1) return overloads[0].Compile();
        var candidates = new List<Candidate>();
        foreach (var (ps, compile) in overloads)
        {
            var types = new List<Type>();
            int required = 0;
            Type? paramsElement = null;
            int score = 0;
            for (int i = 0; i < ps.Length; i++)
            {
                ParameterInfo p = ps[i];
                if (p.IsOut) continue;
                Type t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
                if (i == ps.Length - 1 && t.IsArray && p.IsDefined(typeof(ParamArrayAttribute)))
                {
                    paramsElement = t.GetElementType();
                    score += 100;
                    continue;
                }
                types.Add(t);
                if (!p.HasDefaultValue) required = types.Count;
                score += t == typeof(object) ? 10 : t == typeof(double) || t == typeof(float) ? 1 : 0;
            }
            candidates.Add(new Candidate { Thunk = compile(), Types = types.ToArray(), Required = required, ParamsElement = paramsElement, Score = score });
        }
        var ordered = candidates.OrderBy(c => c.Score).ThenByDescending(c => c.Types.Length).ToArray();
        var set = new OverloadSet(ordered, first, name);
        return set.Dispatch;
    }

    private int Dispatch(LuaEnv env, IntPtr l)
    {
        int top = lua_gettop(l);
        int n = top - _first + 1;
        Candidate? onlyByCount = null;
        int byCount = 0;
        foreach (Candidate c in _candidates)
        {
            if (Fits(env, l, c, n)) return c.Thunk(env, l);
            if (TakesCount(c, n)) { onlyByCount = c; byCount++; }
        }
        // One overload takes this many arguments: let its own conversions say which argument is wrong.
        if (byCount == 1) return onlyByCount!.Thunk(env, l);
        var got = new List<string>();
        for (int i = _first; i <= top; i++) got.Add(Stack.Describe(env, l, i));
        throw new LuaBindingException($"no overload of '{_name}' takes ({string.Join(", ", got)})");
    }

    private static bool TakesCount(Candidate c, int n) => n >= c.Required && (n <= c.Types.Length || c.ParamsElement != null);

    private bool Fits(LuaEnv env, IntPtr l, Candidate c, int n)
    {
        if (!TakesCount(c, n)) return false;
        for (int i = 0; i < c.Types.Length && i < n; i++)
            if (!FitsType(env, l, _first + i, c.Types[i], optional: i >= c.Required)) return false;
        for (int i = c.Types.Length; i < n; i++)
            if (!FitsType(env, l, _first + i, c.ParamsElement!)) return false;
        return true;
    }

    /// <summary>Whether the Lua value at <paramref name="idx"/> converts to <paramref name="t"/> without loss.</summary>
    /// <param name="optional">The parameter has a default, so nil also fits a <see cref="Type"/>.</param>
    public static unsafe bool FitsType(LuaEnv env, IntPtr l, int idx, Type t, bool optional = false)
    {
        int lt = lua_type(l, idx);
        if (t == typeof(object)) return true;
        if (t == typeof(Type)) return (optional && lt <= TNil) || env.Binder.ClassOf(l, idx) != null;
        Type? underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null)
        {
            if (lt <= TNil) return true;
            t = underlying;
        }
        if (t == typeof(bool)) return lt is TBoolean or TNil;
        if (t.IsEnum) return lt == TNumber || lt == TString;
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return lt == TNumber;
        if (t.IsPrimitive)
        {
            if (lt != TNumber) return false;
            if (lua_isinteger(l, idx) != 0) return true;
            double d = lua_tonumberx(l, idx, null);
            return Math.Floor(d) == d;
        }
        if (t == typeof(string)) return lt is TString or TNil;
        if (lt <= TNil) return !t.IsValueType;
        if (t == typeof(byte[]) && lt == TString) return true;
        if (lt == TTable) return t == typeof(LuaTable) || t == typeof(LuaRef) || LuaEnv.ListElementType(t) != null;
        if (lt == TFunction) return t == typeof(LuaFunctionRef) || t == typeof(LuaRef) || MemberFilter.IsConvertibleDelegate(t);
        if (lt == TUserData) return env.HostTypeOf(l, idx) is { } held && t.IsAssignableFrom(held);
        return false;
    }
}
