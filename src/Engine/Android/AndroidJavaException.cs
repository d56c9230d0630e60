namespace Engine.Android;

/// <summary>
/// A Java exception that surfaced through the bridge: a missing class or member, a wrong signature, or an
/// exception thrown inside a Java method. <see cref="JavaClassName"/> is the Java exception's class.
/// </summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string javaClassName, string message, Exception? inner = null)
        : base(javaClassName + ": " + message, inner)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The Java exception's class, e.g. "java.lang.ClassNotFoundException".</summary>
    public string JavaClassName { get; }

    /// <summary>The Java side's stack text: here the managed one of the stand-in that threw.</summary>
    public string JavaStackTrace => InnerException?.StackTrace ?? StackTrace ?? "";
}
