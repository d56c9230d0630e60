namespace Engine.SceneManagement;

/// <summary>A handle to a loaded (or once loaded) scene. The default value is not a valid scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData? Data;

    internal Scene(SceneData? data) => Data = data;

    public int handle => Data?.Handle ?? 0;
    public string name => Data?.Name ?? string.Empty;
    public string path => Data?.Path ?? string.Empty;
    /// <summary>Index in the build list, or -1 for scenes from elsewhere.</summary>
    public int buildIndex => Data?.BuildIndex ?? -1;
    public bool isLoaded => Data?.IsLoaded ?? false;
    public int rootCount => Data?.Roots.Count(r => !r.IsDestroyed) ?? 0;

    public bool IsValid() => Data is not null;

    /// <summary>The live root objects, in order.</summary>
    public GameObject[] GetRootGameObjects() => Data?.Roots.Where(r => !r.IsDestroyed).ToArray() ?? Array.Empty<GameObject>();

    public void GetRootGameObjects(List<GameObject> rootGameObjects)
    {
        ArgumentNullException.ThrowIfNull(rootGameObjects);
        rootGameObjects.Clear();
        if (Data is not null) rootGameObjects.AddRange(Data.Roots.Where(r => !r.IsDestroyed));
    }

    public bool Equals(Scene other) => ReferenceEquals(Data, other.Data);
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => name;
}
