namespace Engine.SceneManagement;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (survivors stay) and makes the new scene the active one.</summary>
    Single = 0,
    /// <summary>Adds the scene beside the loaded ones; the active scene does not change.</summary>
    Additive = 1,
}
