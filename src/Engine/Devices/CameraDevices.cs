namespace Engine;

/// <summary>
/// The cameras on this device and the camera textures that are playing. Hosts register cameras (the window
/// host a back and a front one; headless none); the frame delivers due pictures in its early phase.
/// </summary>
public static class CameraDevices
{
    private static readonly List<CameraSource> s_sources = new();
    private static readonly List<WebCamTexture> s_playing = new();

    /// <summary>The registered cameras, in registration order.</summary>
    public static IReadOnlyList<CameraSource> sources => s_sources;

    /// <summary>Adds a camera; one with the same name replaces the earlier one.</summary>
    /// <exception cref="ArgumentNullException">The source is null.</exception>
    public static void Register(CameraSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        int i = s_sources.FindIndex(s => s.name == source.name);
        if (i >= 0) s_sources[i] = source;
        else s_sources.Add(source);
    }

    /// <summary>Removes the camera named <paramref name="name"/>; false when there is none.</summary>
    public static bool Unregister(string name) => s_sources.RemoveAll(s => s.name == name) > 0;

    internal static CameraSource? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (CameraSource s in s_sources) if (s.name == name) return s;
        return null;
    }

    internal static void StartDelivering(WebCamTexture texture)
    {
        if (!s_playing.Contains(texture)) s_playing.Add(texture);
    }

    internal static void StopDelivering(WebCamTexture texture) => s_playing.Remove(texture);

    internal static bool IsInUse(CameraSource source)
    {
        foreach (WebCamTexture t in s_playing) if (ReferenceEquals(t.source, source)) return true;
        return false;
    }

    /// <summary>Gives every playing texture whose next picture is due a new one. The frame calls it in its early phase.</summary>
    internal static void DeliverFrames()
    {
        for (int i = s_playing.Count - 1; i >= 0; i--)
        {
            WebCamTexture t = s_playing[i];
            if (!t) s_playing.RemoveAt(i);
        }
        double now = Time.unscaledTime;
        for (int i = 0; i < s_playing.Count; i++) GuardedCall.Run(static (c, t) => c.DeliverIfDue(t), s_playing[i], now, s_playing[i]);
    }

    internal static void Forget()
    {
        s_sources.Clear();
        s_playing.Clear();
    }
}
