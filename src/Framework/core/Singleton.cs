namespace Tovrell;

/// <summary>
/// A lazily created, lock-guarded single instance of <typeparamref name="T"/>, safe to ask for from any thread:
/// at most one T is ever created. The lock is taken only while no instance exists.
/// </summary>
public class Singleton<T> where T : class, new()
{
    [Engine.ProcessCache] // one instance per type for the whole process: the helper's contract
    private static volatile T? instance;
    private static readonly object syslock = new();

    /// <summary>The one instance, created with T's parameterless constructor on the first call.</summary>
    /// <remarks>A constructor that throws leaves no instance; its exception reaches the caller and a later call tries again.</remarks>
    public static T GetSington()
    {
        T? current = instance;
        if (current is not null) return current;
        lock (syslock)
        {
            if (instance is null)
            {
                try
                {
                    instance = new T();
                }
                catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
                {
                    // The caller sees the constructor's own error, not the reflection wrapper around it.
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
                }
            }
            return instance!;
        }
    }
}
