using System.Reflection;

namespace Engine.UI;

/// <summary>What a stored call passes to its method.</summary>
public enum PersistentCallMode
{
    /// <summary>The event's own argument (nothing, for an event without one).</summary>
    EventArgument = 0,
    Bool = 1,
    Int = 2,
    Float = 3,
    String = 4,
}

/// <summary>
/// A call that a template stores in a UI event: a public method of an object of the same template, given a
/// constant or the event's own argument. The method is looked up when the template loads, so a template naming a
/// method its target lacks, or one whose parameter does not fit, fails to load instead of doing nothing later.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Object? target;
    public string? method;
    public PersistentCallMode mode;
    public bool boolArgument;
    public int intArgument;
    public float floatArgument;
    public string? stringArgument;

    private MethodInfo? _method;
    // The arguments of a constant or parameterless call, made once at load so a call boxes nothing.
    private object?[]? _arguments;

    /// <summary>Finds the method for an event passing <paramref name="eventArgument"/> (null: none).</summary>
    /// <exception cref="InvalidOperationException">No target, or the target's type has no public method of that name taking that argument.</exception>
    internal void Resolve(Type? eventArgument)
    {
        if (target is null) throw new InvalidOperationException($"the stored call to '{method}' has no target");
        Type type = target.GetType();
        Type? parameter = mode switch
        {
            PersistentCallMode.EventArgument => eventArgument,
            PersistentCallMode.Bool => typeof(bool),
            PersistentCallMode.Int => typeof(int),
            PersistentCallMode.Float => typeof(float),
            PersistentCallMode.String => typeof(string),
            _ => throw new InvalidOperationException($"the stored call to {type.Name}.{method} has the unknown argument mode {(int)mode}"),
        };
        _method = type.GetMethods(BindingFlags.Public | BindingFlags.Instance).FirstOrDefault(m => m.Name == method && !m.ContainsGenericParameters && Fits(m, parameter))
            ?? throw new InvalidOperationException($"{type.Name} has no public method '{method}' taking {Describe(parameter)}");
        _arguments = mode switch
        {
            PersistentCallMode.Bool => [boolArgument],
            PersistentCallMode.Int => [intArgument],
            PersistentCallMode.Float => [floatArgument],
            PersistentCallMode.String => [stringArgument],
            _ => parameter is null ? [] : null,
        };
    }

    private static bool Fits(MethodInfo m, Type? parameter)
    {
        var ps = m.GetParameters();
        if (parameter is null) return ps.Length == 0;
        return ps.Length == 1 && !ps[0].ParameterType.IsByRef && ps[0].ParameterType.IsAssignableFrom(parameter);
    }

    private static string Describe(Type? parameter) => parameter is null ? "no argument" : $"one {parameter.Name} argument";

    /// <summary>Calls the method with the constant (or nothing); a destroyed target is skipped.</summary>
    internal void Invoke()
    {
        if (_method is null || !Object.IsAlive(target)) return;
        _method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, _arguments, null);
    }

    /// <summary>Calls the method with the constant, or with <paramref name="value"/> when the call takes the event's argument.</summary>
    internal void Invoke<T>(T value)
    {
        if (_method is null || !Object.IsAlive(target)) return;
        _method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, _arguments ?? [value], null);
    }

    /// <summary>The same call aimed at <paramref name="remap"/>'s answer for the target (the copy of it, in a copied hierarchy).</summary>
    internal PersistentCall CopyWith(Func<Object, Object> remap)
    {
        var copy = (PersistentCall)MemberwiseClone();
        if (target is not null) copy.target = remap(target);
        return copy;
    }

    internal static void ResolveAll(List<PersistentCall?> calls, Type? eventArgument)
    {
        calls.RemoveAll(c => c is null);
        foreach (var c in calls) c!.Resolve(eventArgument);
    }

    internal static List<PersistentCall?> CopyAll(List<PersistentCall?> calls, Func<Object, Object>? remap)
        => remap is null ? new List<PersistentCall?>(calls) : calls.ConvertAll(c => c?.CopyWith(remap));
}
