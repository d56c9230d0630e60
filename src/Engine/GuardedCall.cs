namespace Engine;

/// <summary>
/// Runs one callback so that an exception it throws is logged on the console (with the object it concerns) and the
/// caller goes on with the next one: one failing component, handler or system never stops the frame.
/// </summary>
/// <remarks>
/// Pass the callback's state as arguments and the callback as a method group or a <c>static</c> lambda: such
/// delegates are cached, so a call allocates nothing. A lambda that captures a local would allocate per call.
/// </remarks>
public static class GuardedCall
{
    /// <summary>Runs <paramref name="callback"/>; false when it threw (the exception is logged).</summary>
    public static bool Run(Action callback, Object? context = null)
    {
        try
        {
            callback();
            return true;
        }
        catch (Exception ex)
        {
            Debug.LogException(ex, context);
            return false;
        }
    }

    /// <summary>Runs <paramref name="callback"/> on <paramref name="arg"/>; false when it threw (the exception is logged).</summary>
    public static bool Run<T>(Action<T> callback, T arg, Object? context = null)
        where T : allows ref struct
    {
        try
        {
            callback(arg);
            return true;
        }
        catch (Exception ex)
        {
            Debug.LogException(ex, context);
            return false;
        }
    }

    /// <summary>Runs <paramref name="callback"/> on two arguments; false when it threw (the exception is logged).</summary>
    public static bool Run<T1, T2>(Action<T1, T2> callback, T1 arg1, T2 arg2, Object? context = null)
        where T1 : allows ref struct where T2 : allows ref struct
    {
        try
        {
            callback(arg1, arg2);
            return true;
        }
        catch (Exception ex)
        {
            Debug.LogException(ex, context);
            return false;
        }
    }

    /// <summary>Runs <paramref name="callback"/> on three arguments; false when it threw (the exception is logged).</summary>
    public static bool Run<T1, T2, T3>(Action<T1, T2, T3> callback, T1 arg1, T2 arg2, T3 arg3, Object? context = null)
        where T1 : allows ref struct where T2 : allows ref struct where T3 : allows ref struct
    {
        try
        {
            callback(arg1, arg2, arg3);
            return true;
        }
        catch (Exception ex)
        {
            Debug.LogException(ex, context);
            return false;
        }
    }
}
