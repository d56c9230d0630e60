/*
 * Matches Java-style calls to public members of managed types through reflection and carries the
 * result or exception back. Arguments go through Unwrap first, because FindMethod and
 * FindConstructor compare their runtime types with the parameters; the member found then goes to
 * Invoke, and its result to Convert. A failed look-up returns null rather than throwing, and
 * Signature can describe such a call in an error text. The class keeps no state between calls.
 */
using System.Reflection;
using System.Text;

namespace Engine.Android;

/// <summary>Member look-up and argument mapping between Java calls and managed stand-ins.</summary>
internal static class JavaMarshal
{
    public static object?[] Unwrap(object?[]? args)
    {
        if (args is null || args.Length == 0) return Array.Empty<object?>();
        var copy = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) copy[i] = args[i] is AndroidJavaObject o ? o.Target : args[i];
        return copy;
    }

    /// <summary>The method whose name and parameters match the arguments exactly, as a Java signature would.</summary>
    public static MethodInfo? FindMethod(Type type, string name, object?[] args, bool isStatic, Type? returnType)
    {
        // Without FlattenHierarchy, static methods inherited from a base type are not found, while
        // inherited public instance methods are.
        var flags = BindingFlags.Public | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.ContainsGenericParameters) continue;
            if (!ParametersMatch(m.GetParameters(), args)) continue;
            // A null returnType accepts any result. The first fit wins, so a null argument that
            // suits two overloads takes whichever reflection lists first.
            if (returnType is not null && !ReturnMatches(m.ReturnType, returnType)) continue;
            return m;
        }
        return null;
    }

    public static ConstructorInfo? FindConstructor(Type type, object?[] args)
    {
        foreach (var c in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
            if (ParametersMatch(c.GetParameters(), args)) return c;
        return null;
    }

    private static bool ParametersMatch(ParameterInfo[] ps, object?[] args)
    {
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            Type p = ps[i].ParameterType;
            object? a = args[i];
            if (a is null)
            {
                // Null fits reference types only; even a nullable value type counts as a value
                // type here and rejects it.
                if (p.IsValueType) return false;
            }
            else if (p.IsPrimitive || p == typeof(string))
            {
                // Java signatures name exact types: an int is not a long, a float not a double.
                if (a.GetType() != p) return false;
            }
            else if (!p.IsInstanceOfType(a)) return false;
        }
        return true;
    }

    /// <summary>A void call matches only a void method; an object result takes any reference type.</summary>
    private static bool ReturnMatches(Type actual, Type wanted)
    {
        if (wanted == typeof(void)) return actual == typeof(void);
        // Strings are excluded, so a string method must be asked for with string itself. Void is a
        // value type to reflection and is excluded too.
        if (wanted == typeof(AndroidJavaObject) || wanted == typeof(object)) return !actual.IsValueType && actual != typeof(string) || actual == typeof(AndroidJavaObject);
        return actual == wanted;
    }

    /// <summary>
    /// The target is ignored for constructors. Only exceptions thrown inside the member are
    /// translated; those reflection raises itself, such as for a wrong target, pass through
    /// unchanged.
    /// </summary>
    public static object? Invoke(MethodBase member, object? target, object?[] args)
    {
        try
        {
            return member is ConstructorInfo c ? c.Invoke(args) : member.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            throw FromThrown(ex.InnerException);
        }
    }

    /// <summary>An exception thrown inside a stand-in reaches the caller as the Java exception it stands for.</summary>
    public static AndroidJavaException FromThrown(Exception thrown) => thrown switch
    {
        AndroidJavaException a => a,
        ArgumentNullException => new AndroidJavaException("java.lang.NullPointerException", thrown.Message, thrown),
        ArgumentException => new AndroidJavaException("java.lang.IllegalArgumentException", thrown.Message, thrown),
        InvalidOperationException => new AndroidJavaException("java.lang.IllegalStateException", thrown.Message, thrown),
        IOException => new AndroidJavaException("java.io.IOException", thrown.Message, thrown),
        _ => new AndroidJavaException("java.lang.RuntimeException", thrown.Message, thrown),
    };

    /// <summary>
    /// A null result becomes default, so 0 for int. Otherwise the cast unboxes exactly: a boxed int
    /// read as long throws InvalidCastException.
    /// </summary>
    public static T? Convert<T>(object? result)
    {
        if (typeof(T) == typeof(AndroidJavaObject))
            return result is null ? default : (T)(object)(result as AndroidJavaObject ?? new AndroidJavaObject(result));
        return result is null ? default : (T)result;
    }

    /// <summary>The Java signature of a call, for error texts: "(Ljava/lang/String;I)Z".</summary>
    public static string Signature(object?[] args, Type returnType)
    {
        var sb = new StringBuilder("(");
        // A null argument has no runtime type and is written as Object: (null, 5L) returning void
        // gives "(Ljava/lang/Object;J)V".
        foreach (var a in args) sb.Append(TypeCode(a?.GetType() ?? typeof(object)));
        return sb.Append(')').Append(TypeCode(returnType)).ToString();
    }

    private static string TypeCode(Type t) =>
        t == typeof(void) ? "V" : t == typeof(bool) ? "Z" : t == typeof(int) ? "I" : t == typeof(long) ? "J"
        : t == typeof(float) ? "F" : t == typeof(double) ? "D" : t == typeof(string) ? "Ljava/lang/String;"
        : "Ljava/lang/Object;";
}
