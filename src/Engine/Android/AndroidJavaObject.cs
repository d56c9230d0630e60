using System.Reflection;

namespace Engine.Android;

/// <summary>
/// A handle of a Java object: made with a Java constructor, or returned by a Java call. Calls are made by
/// method name with boxed arguments and a typed result; every Java failure throws <see cref="AndroidJavaException"/>.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    private readonly string _className;

    /// <summary>Constructs a new object of the Java class with the given arguments.</summary>
    /// <exception cref="AndroidJavaException">The class or a matching constructor is missing, or the constructor threw.</exception>
    public AndroidJavaObject(string className, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(className);
        _className = className.Replace('/', '.');
        Type type = AndroidJavaClass.ResolveOrThrow(_className);
        object?[] a = JavaMarshal.Unwrap(args);
        ConstructorInfo ctor = JavaMarshal.FindConstructor(type, a)
            ?? throw new AndroidJavaException("java.lang.NoSuchMethodError",
                $"no constructor with signature='{JavaMarshal.Signature(a, typeof(void))}' in class L{_className.Replace('.', '/')};");
        Target = JavaMarshal.Invoke(ctor, null, a);
    }

    /// <summary>Wraps an object a Java call returned.</summary>
    internal AndroidJavaObject(object target)
    {
        Target = target;
        _className = target.GetType().FullName ?? target.GetType().Name;
    }

    /// <summary>Used by <see cref="AndroidJavaClass"/>, which stands for the class itself.</summary>
    private protected AndroidJavaObject(string className, bool isClass)
    {
        _className = className;
        Target = null;
    }

    /// <summary>The stand-in object behind the handle (null for a class handle).</summary>
    public object? Target { get; }

    /// <summary>The Java class name the handle was made with.</summary>
    public string ClassName => _className;

    /// <summary>Calls a Java method that returns nothing.</summary>
    public virtual void Call(string methodName, params object?[]? args) => Invoke(methodName, args, typeof(void), isStatic: false);

    /// <summary>Calls a Java method returning bool, int, long, float, double, string or an object handle.</summary>
    public virtual T? Call<T>(string methodName, params object?[]? args) =>
        JavaMarshal.Convert<T>(Invoke(methodName, args, typeof(T), isStatic: false));

    /// <summary>Calls a static method of the object's class.</summary>
    public void CallStatic(string methodName, params object?[]? args) => Invoke(methodName, args, typeof(void), isStatic: true);

    public T? CallStatic<T>(string methodName, params object?[]? args) =>
        JavaMarshal.Convert<T>(Invoke(methodName, args, typeof(T), isStatic: true));

    /// <summary>Reads a static field of the class.</summary>
    public T? GetStatic<T>(string fieldName) => JavaMarshal.Convert<T>(ReadField(StandInType, null, fieldName, typeof(T)));

    /// <summary>Reads an instance field of the object.</summary>
    public T? Get<T>(string fieldName) =>
        JavaMarshal.Convert<T>(ReadField(Target?.GetType() ?? StandInType, Target, fieldName, typeof(T)));

    /// <summary>Releases the handle; the bridge keeps no native reference on the desktop, so this only marks it.</summary>
    public void Dispose() => GC.SuppressFinalize(this);

    private Type StandInType => Target?.GetType() ?? AndroidJavaClass.ResolveOrThrow(_className);

    private protected object? Invoke(string methodName, object?[]? args, Type returnType, bool isStatic)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        object?[] a = JavaMarshal.Unwrap(args);
        Type type = isStatic ? AndroidJavaClass.ResolveOrThrow(_className) : StandInType;
        if (!isStatic && Target is null)
            throw new AndroidJavaException("java.lang.NullPointerException", $"instance method '{methodName}' called without an object");
        MethodInfo m = JavaMarshal.FindMethod(type, methodName, a, isStatic, returnType)
            ?? throw new AndroidJavaException("java.lang.NoSuchMethodError",
                $"no {(isStatic ? "static " : "")}method with name='{methodName}' signature='{JavaMarshal.Signature(a, returnType)}' in class L{_className.Replace('.', '/')};");
        return JavaMarshal.Invoke(m, isStatic ? null : Target, a);
    }

    private object? ReadField(Type type, object? target, string name, Type wanted)
    {
        ArgumentNullException.ThrowIfNull(name);
        var flags = BindingFlags.Public | (target is null ? BindingFlags.Static : BindingFlags.Instance);
        object? value;
        Type declared;
        if (type.GetField(name, flags) is { } f) { value = f.GetValue(target); declared = f.FieldType; }
        else if (type.GetProperty(name, flags) is { CanRead: true } p && p.GetIndexParameters().Length == 0)
        {
            try { value = p.GetValue(target); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null) { throw JavaMarshal.FromThrown(ex.InnerException); }
            declared = p.PropertyType;
        }
        else throw new AndroidJavaException("java.lang.NoSuchFieldError", $"no {(target is null ? "static " : "")}field with name='{name}' in class L{_className.Replace('.', '/')};");
        bool fits = wanted == typeof(AndroidJavaObject) || wanted == typeof(object) ? !declared.IsValueType && declared != typeof(string) : declared == wanted;
        if (!fits)
            throw new AndroidJavaException("java.lang.NoSuchFieldError", $"field '{name}' of class L{_className.Replace('.', '/')}; is not of the asked type");
        return value;
    }
}
