namespace Tovrell;

/// <summary>The scene's attachment points, reachable through <see cref="Instance"/>.</summary>
public class SceneMounts : Mounts
{
    private static SceneMounts? _instance;

    /// <summary>The instance that woke last; not cleared when it is destroyed.</summary>
    public static SceneMounts? Instance => _instance;

    internal static void ResetState() => _instance = null;

    private void Awake() => _instance = this;
}
