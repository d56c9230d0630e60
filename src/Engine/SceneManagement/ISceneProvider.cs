namespace Engine.SceneManagement;

/// <summary>Supplies scenes that are not in the build list (for example scenes stored in loaded bundles).</summary>
public interface ISceneProvider
{
    /// <summary>Finds a scene by name or path.</summary>
    bool TryGetScene(string nameOrPath, out SceneEntry? entry);
}
