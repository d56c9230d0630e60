using Engine.Android;
using Tovrell;

/// <summary>
/// Access to the game's main Android activity "com.varnel.morvo.MainActivity" for the device tools. Handles are
/// made on first use and retried while their making fails; every failure is logged as an error, never thrown.
/// </summary>
public static class JvmManager
{
    public const string ActivityClassName = "com.varnel.morvo.MainActivity";

    private static AndroidJavaClass? mJC;
    private static AndroidJavaObject? mJO;

    /// <summary>The activity's class handle (asking it for the running activity on first making), or null.</summary>
    public static AndroidJavaClass? GetClass()
    {
        if (mJC is not null) return mJC;
        try
        {
            mJC = new AndroidJavaClass(ActivityClassName);
            mJO = mJC.CallStatic<AndroidJavaObject>("GetInstance");
        }
        catch (Exception e)
        {
            Logger.LogError(e.ToString());
        }
        return mJC;
    }

    /// <summary>The running activity, read from the class's static field "instance" while not yet known; or null.</summary>
    public static AndroidJavaObject? GetObject()
    {
        if (mJO is not null) return mJO;
        try
        {
            if (GetClass() is { } javaClass) mJO = javaClass.GetStatic<AndroidJavaObject>("instance");
        }
        catch (Exception e)
        {
            Logger.LogError(e.ToString());
        }
        return mJO;
    }

    /// <summary>Calls a void method of the activity; false (logged) when the activity or the call fails.</summary>
    internal static bool TryCall(string method, params object?[] args)
    {
        try
        {
            Activity().Call(method, args);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(e.ToString());
            return false;
        }
    }

    /// <summary>Calls a method of the activity with a result; <paramref name="fallback"/> (logged) when it fails.</summary>
    internal static T TryCall<T>(string method, T fallback)
    {
        try
        {
            return Activity().Call<T>(method) ?? fallback;
        }
        catch (Exception e)
        {
            Logger.LogError(e.ToString());
            return fallback;
        }
    }

    private static AndroidJavaObject Activity() => GetObject()
        ?? throw new InvalidOperationException($"The Java activity {ActivityClassName} is not available, so the device call cannot be made.");

    internal static void ResetState()
    {
        mJC = null;
        mJO = null;
    }
}
