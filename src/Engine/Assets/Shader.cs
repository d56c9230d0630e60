using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// A shader known by name. Drawing hosts decide what a name means; the engine keeps only the name, its
/// default render queue and the global keywords that materials may combine with their own.
/// </summary>
public sealed class Shader : Object
{
    [ProcessCache] // one shader object per name: materials and caches hold them
    private static readonly ConcurrentDictionary<string, Shader> s_byName = new(StringComparer.Ordinal);
    [ProcessCache] // property ids are fixed for the process: code keeps them in static fields
    private static readonly ConcurrentDictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    [ProcessCache] // the same table, by id
    private static readonly ConcurrentDictionary<int, string> s_propertyNames = new();
    private static readonly HashSet<string> s_globalKeywords = new(StringComparer.Ordinal);
    [ProcessCache] // the same table, its next id
    private static int s_nextPropertyId;

    private Shader(string name, int renderQueue)
    {
        this.name = name;
        this.renderQueue = renderQueue;
    }

    /// <summary>The render queue of materials that do not set their own (geometry: 2000).</summary>
    public int renderQueue { get; }

    /// <summary>Whether this engine can draw with the shader: its name is in the shader library.</summary>
    public bool isSupported => Rendering.ShaderLibrary.Find(name) is not null;

    /// <summary>The shader of that name, made on first use; null for an empty name.</summary>
    public static Shader? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return s_byName.GetOrAdd(name, n => new Shader(n, DefaultQueue(n)));
    }

    /// <summary>A stable id for a property name, for the id overloads of <see cref="Material"/>.</summary>
    public static int PropertyToID(string name) => s_propertyIds.GetOrAdd(name, static n =>
    {
        int id = Interlocked.Increment(ref s_nextPropertyId);
        s_propertyNames[id] = n;
        return id;
    });

    internal static string? PropertyName(int id) => s_propertyNames.TryGetValue(id, out var n) ? n : null;

    /// <summary>Turns a global keyword on.</summary>
    public static void EnableKeyword(string keyword) { lock (s_globalKeywords) s_globalKeywords.Add(keyword); }

    /// <summary>Turns a global keyword off.</summary>
    public static void DisableKeyword(string keyword) { lock (s_globalKeywords) s_globalKeywords.Remove(keyword); }

    /// <summary>Whether a global keyword is on.</summary>
    public static bool IsKeywordEnabled(string keyword) { lock (s_globalKeywords) return s_globalKeywords.Contains(keyword); }

    /// <summary>The global keywords that are on, sorted.</summary>
    public static string[] globalKeywords
    {
        get { lock (s_globalKeywords) return s_globalKeywords.Order(StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>Turns every global keyword off (engine reset).</summary>
    internal static void ResetState() { lock (s_globalKeywords) s_globalKeywords.Clear(); }

    private static int DefaultQueue(string name) => Rendering.ShaderLibrary.Find(name)?.RenderQueue ??
        (name.Contains("Transparent", StringComparison.OrdinalIgnoreCase) || name.StartsWith("UI/", StringComparison.Ordinal) ? 3000 : 2000);
}
