namespace Engine.Android;

/// <summary>
/// A handle of a Java class: static calls and static fields. A call made on the class handle itself
/// (<see cref="Call"/>) reaches the class's static methods.
/// </summary>
public class AndroidJavaClass : AndroidJavaObject
{
    /// <summary>Makes the handle of a registered class.</summary>
    /// <exception cref="AndroidJavaException">"java.lang.ClassNotFoundException" when no such class is registered.</exception>
    public AndroidJavaClass(string className)
        : base(Checked(className), isClass: true)
    {
    }

    public override void Call(string methodName, params object?[]? args) => Invoke(methodName, args, typeof(void), isStatic: true);

    public override T? Call<T>(string methodName, params object?[]? args) where T : default =>
        JavaMarshal.Convert<T>(Invoke(methodName, args, typeof(T), isStatic: true));

    internal static Type ResolveOrThrow(string className) =>
        JavaClassRegistry.Resolve(className)
        ?? throw new AndroidJavaException("java.lang.ClassNotFoundException", className.Replace('/', '.'));

    private static string Checked(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        ResolveOrThrow(className);
        return className.Replace('/', '.');
    }
}
