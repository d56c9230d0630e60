namespace Engine.SceneManagement;

/// <summary>
/// An asynchronous scene load or unload. It is worked on in the early phase of the frames after the call:
/// the first reaches 0.9 (loaded); the load then becomes live in the same frame when
/// <see cref="AsyncOperation.allowSceneActivation"/> allows it, or in the first frame after it is allowed.
/// </summary>
internal sealed class SceneOperation : AsyncOperation
{
    public SceneOperation(SceneEntry? entry, int buildIndex, LoadSceneMode mode, SceneData? unloadTarget)
    {
        Entry = entry;
        BuildIndex = buildIndex;
        Mode = mode;
        UnloadTarget = unloadTarget;
    }

    public SceneEntry? Entry { get; }
    public int BuildIndex { get; }
    public LoadSceneMode Mode { get; }
    public SceneData? UnloadTarget { get; }
    public bool Prepared { get; set; }

    public void Report(float value) => SetProgress(value);

    public void Finish() => SetDone();
}
