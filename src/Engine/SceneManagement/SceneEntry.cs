namespace Engine.SceneManagement;

/// <summary>
/// A scene that can be loaded: its name, its path, and the factory that builds its objects into the new
/// scene (objects created while the factory runs belong to that scene).
/// </summary>
public sealed record SceneEntry(string Name, Action<Scene> Build)
{
    /// <summary>The scene's path (for example "assets/scenes/start.scene"); the name when not given.</summary>
    public string Path { get; init; } = Name;
}
