using System.Collections.Concurrent;

namespace Engine.Android;

/// <summary>
/// The Java classes the bridge can reach, by their Java name ("com.example.Foo"). On a phone these are the
/// application's own classes; on the desktop the Android layer registers stand-ins: a managed type whose
/// public static methods, fields and properties are the class's static members, whose public instance
/// methods are the members of its objects, and whose constructors are the Java constructors.
/// </summary>
/// <remarks>
/// Java arguments map to managed ones exactly: String to string, int to int, long to long, float to float,
/// double to double, boolean to bool, and a Java object to the stand-in object (or <see cref="AndroidJavaObject"/>).
/// Registration is thread-safe; a stand-in may run on any thread the caller uses.
/// </remarks>
public static class JavaClassRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_classes = new(StringComparer.Ordinal);


    /// <summary>Registers (or replaces) the stand-in of a Java class.</summary>
    /// <exception cref="ArgumentException">When the name is empty.</exception>
    public static void Register(string javaClassName, Type standIn)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaClassName);
        ArgumentNullException.ThrowIfNull(standIn);
        s_classes[Normalize(javaClassName)] = standIn;
    }

    /// <summary>Registers <typeparamref name="T"/> as the stand-in of a Java class.</summary>
    public static void Register<T>(string javaClassName) => Register(javaClassName, typeof(T));

    /// <summary>Removes a class; its existing handles keep working on the stand-in they were made with.</summary>
    public static bool Unregister(string javaClassName) =>
        !string.IsNullOrEmpty(javaClassName) && s_classes.TryRemove(Normalize(javaClassName), out _);

    /// <summary>
    /// Looks a class up without throwing. Takes the Java name or the internal one with slashes
    /// ("com/example/Foo"), as the native interface does.
    /// </summary>
    public static bool FindClass(string javaClassName) =>
        !string.IsNullOrEmpty(javaClassName) && s_classes.ContainsKey(Normalize(javaClassName));

    /// <summary>The stand-in of a class, or null.</summary>
    public static Type? Resolve(string javaClassName) =>
        !string.IsNullOrEmpty(javaClassName) && s_classes.TryGetValue(Normalize(javaClassName), out var t) ? t : null;

    /// <summary>Every registered Java name.</summary>
    public static IReadOnlyCollection<string> Names => s_classes.Keys.ToArray();

    /// <summary>Removes every class (run by the engine's test reset).</summary>
    public static void Clear() => s_classes.Clear();

    internal static void ResetState() => Clear();

    private static string Normalize(string name) => name.Replace('/', '.');
}
