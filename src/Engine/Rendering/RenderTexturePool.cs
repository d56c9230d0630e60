namespace Engine;

/// <summary>
/// The temporaries of <see cref="RenderTexture.GetTemporary(int, int, int, RenderTextureFormat)"/>: free textures
/// keyed by size, depth and format, so that image passes run every frame without making new textures. Free
/// textures unused for <see cref="IdleFramesBeforeRelease"/> frames are destroyed.
/// </summary>
public static class RenderTexturePool
{
    /// <summary>Frames a free temporary waits for reuse before it is destroyed.</summary>
    public const int IdleFramesBeforeRelease = 15;

    private readonly record struct Key(int Width, int Height, int Depth, RenderTextureFormat Format);

    private static readonly Dictionary<Key, Stack<(RenderTexture Texture, int FreedFrame)>> s_free = new();
    private static readonly HashSet<RenderTexture> s_taken = new();

    /// <summary>Number of temporaries handed out and not yet released.</summary>
    public static int takenCount => s_taken.Count;

    /// <summary>Number of free temporaries waiting for reuse.</summary>
    public static int freeCount
    {
        get
        {
            int n = 0;
            foreach (var s in s_free.Values) n += s.Count;
            return n;
        }
    }

    internal static RenderTexture Get(int width, int height, int depth, RenderTextureFormat format)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var key = new Key(width, height, depth, format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format);
        RenderTexture? texture = null;
        if (s_free.TryGetValue(key, out var stack))
            while (stack.Count > 0 && texture is null)
            {
                var (t, _) = stack.Pop();
                if (t) texture = t;
            }
        texture ??= new RenderTexture(width, height, depth, key.Format) { name = "TempBuffer" };
        s_taken.Add(texture);
        return texture;
    }

    internal static void Release(RenderTexture? texture)
    {
        if (texture is null || !s_taken.Remove(texture)) return;
        if (ReferenceEquals(RenderTexture.active, texture)) RenderTexture.active = null;
        var key = new Key(texture.width, texture.height, texture.depth, texture.format);
        if (!s_free.TryGetValue(key, out var stack)) s_free[key] = stack = new Stack<(RenderTexture, int)>();
        stack.Push((texture, Time.frameCount));
    }

    /// <summary>Destroys free temporaries that waited too long (run once per frame by the engine).</summary>
    public static void ReleaseIdle()
    {
        foreach (var stack in s_free.Values)
        {
            if (stack.Count == 0) continue;
            // Oldest at the bottom: rebuild only when the oldest has expired.
            bool any = false;
            foreach (var (_, frame) in stack) if (Time.frameCount - frame > IdleFramesBeforeRelease) { any = true; break; }
            if (!any) continue;
            var keep = stack.Where(e => Time.frameCount - e.FreedFrame <= IdleFramesBeforeRelease).Reverse().ToArray();
            foreach (var (t, frame) in stack) if (Time.frameCount - frame > IdleFramesBeforeRelease) Object.DestroyImmediate(t);
            stack.Clear();
            foreach (var e in keep) stack.Push(e);
        }
    }

    internal static void ResetState()
    {
        s_free.Clear();
        s_taken.Clear();
        RenderTexture.active = null;
    }
}
