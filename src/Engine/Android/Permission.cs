namespace Engine.Android;

/// <summary>
/// Runtime permissions. A request is answered in a later frame (early phase), never inside the call: granted
/// unless the host refuses that permission (<see cref="SetRefused"/>). A granted permission stays granted.
/// </summary>
public static class Permission
{
    /// <summary>The camera permission.</summary>
    public const string Camera = "android.permission.CAMERA";

    /// <summary>The microphone permission.</summary>
    public const string Microphone = "android.permission.RECORD_AUDIO";

    private readonly record struct Request(string Name, PermissionCallbacks? Callbacks, int Frame);

    private static readonly HashSet<string> s_granted = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, bool> s_refused = new(StringComparer.Ordinal);
    private static readonly List<Request> s_pending = new();
    private static readonly List<Request> s_answering = new();

    /// <summary>Whether <paramref name="permission"/> has been granted.</summary>
    public static bool HasUserAuthorizedPermission(string permission) => permission is not null && s_granted.Contains(permission);

    /// <summary>Asks for one permission; the answer reaches <paramref name="callbacks"/> in a later frame.</summary>
    /// <exception cref="ArgumentException">The name is null or empty.</exception>
    public static void RequestUserPermission(string permission, PermissionCallbacks? callbacks = null) =>
        RequestUserPermissions(new[] { permission }, callbacks);

    /// <summary>Asks for several permissions; each is answered on its own in a later frame, in order.</summary>
    /// <exception cref="ArgumentException">The list is null, or a name is null or empty.</exception>
    public static void RequestUserPermissions(string[] permissions, PermissionCallbacks? callbacks = null)
    {
        if (permissions is null) throw new ArgumentException("A list of permissions is needed.", nameof(permissions));
        foreach (string p in permissions)
            if (string.IsNullOrEmpty(p)) throw new ArgumentException("A permission needs a name.", nameof(permissions));
        foreach (string p in permissions) s_pending.Add(new Request(p, callbacks, Time.frameCount));
    }

    /// <summary>
    /// Host setting: refuse <paramref name="permission"/> from now on, for good when <paramref name="forGood"/>
    /// (the user asked not to be asked again). It also withdraws an earlier grant.
    /// </summary>
    public static void SetRefused(string permission, bool forGood)
    {
        ArgumentException.ThrowIfNullOrEmpty(permission);
        s_refused[permission] = forGood;
        s_granted.Remove(permission);
    }

    /// <summary>Answers the requests made before this frame began. The frame calls it in its early phase.</summary>
    internal static void DeliverAnswers()
    {
        if (s_pending.Count == 0) return;
        int frame = Time.frameCount, kept = 0;
        s_answering.Clear();
        for (int i = 0; i < s_pending.Count; i++)
        {
            Request r = s_pending[i];
            if (r.Frame < frame) s_answering.Add(r);
            else s_pending[kept++] = r;
        }
        s_pending.RemoveRange(kept, s_pending.Count - kept);
        foreach (Request r in s_answering)
        {
            PermissionAnswer answer = s_refused.TryGetValue(r.Name, out bool forGood)
                ? forGood ? PermissionAnswer.DeniedForGood : PermissionAnswer.Denied
                : PermissionAnswer.Granted;
            if (answer == PermissionAnswer.Granted) s_granted.Add(r.Name);
            if (r.Callbacks is null || (r.Callbacks.requester is not null && !r.Callbacks.requester)) continue;
            GuardedCall.Run(r.Callbacks.Answer, r.Name, answer, r.Callbacks.requester);
        }
        s_answering.Clear();
    }

    internal static void Forget()
    {
        s_granted.Clear();
        s_refused.Clear();
        s_pending.Clear();
        s_answering.Clear();
    }
}
