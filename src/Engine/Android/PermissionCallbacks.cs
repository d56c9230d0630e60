namespace Engine.Android;

/// <summary>
/// The handlers of a permission request, each called with the permission's name. A request made for a
/// <see cref="requester"/> is answered only while that object lives.
/// </summary>
public sealed class PermissionCallbacks
{
    /// <summary>Handlers for a request; <paramref name="requester"/> is the object the answer is for, if any.</summary>
    public PermissionCallbacks(Object? requester = null) => this.requester = requester;

    /// <summary>The object the answer is for; once it is destroyed, answers are dropped.</summary>
    public Object? requester { get; }

    /// <summary>The user granted the permission.</summary>
    public event Action<string>? PermissionGranted;

    /// <summary>The user refused the permission (also for good, when nobody handles that).</summary>
    public event Action<string>? PermissionDenied;

    /// <summary>The user refused the permission and asked not to be asked again.</summary>
    public event Action<string>? PermissionDeniedAndDontAskAgain;

    internal void Answer(string permission, PermissionAnswer answer)
    {
        Action<string>? handler = answer switch
        {
            PermissionAnswer.Granted => PermissionGranted,
            PermissionAnswer.DeniedForGood => PermissionDeniedAndDontAskAgain ?? PermissionDenied,
            _ => PermissionDenied,
        };
        if (handler is null) return;
        foreach (Delegate d in handler.GetInvocationList())
        {
            // A handler of a component that is gone must not run on its remains.
            if (d.Target is Object owner && !owner) continue;
            ((Action<string>)d)(permission);
        }
    }
}

internal enum PermissionAnswer { Granted, Denied, DeniedForGood }
