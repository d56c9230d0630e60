namespace Engine.SceneManagement;

/// <summary>The state behind a <see cref="Scene"/> handle.</summary>
internal sealed class SceneData
{
    [ProcessCache] // handles stay unique for the whole process
    private static int s_nextHandle;

    public SceneData(string name, string path, int buildIndex)
    {
        Handle = Interlocked.Increment(ref s_nextHandle);
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
    }

    public int Handle { get; }
    public string Name { get; set; }
    public string Path { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; set; }
    /// <summary>The scene that exists before any load; its objects move into the first scene loaded.</summary>
    public bool IsPlaceholder { get; init; }
    public bool IsSurvivors { get; init; }
    /// <summary>The holding area of templates: objects there never wake and no search finds them.</summary>
    public bool IsTemplates { get; init; }
    public List<GameObject> Roots { get; } = new();
}
