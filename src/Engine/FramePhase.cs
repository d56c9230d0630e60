namespace Engine;

/// <summary>
/// The phases of one frame, in the order <see cref="EngineLoop.Step(float)"/> runs them. Each phase runs the
/// engine's own steps, always in the same order and named in <c>EngineLoop.RunFrame</c>, and the callbacks given
/// to <see cref="EngineLoop.Subscribe"/> in the order they subscribed; each phase below says what runs and where
/// its subscribers come.
/// </summary>
/// <remarks>
/// Why this order: input must be written before anything reads it; web results and posted work land in
/// <see cref="EarlyUpdate"/> so that the frame's scripts see them; components that became ready start
/// right after it; physics steps run before the per-frame step so scripts see settled positions; routines
/// resume after the per-frame step (as scripts expect) and before the late-frame step, where cameras follow
/// what moved; end-of-frame routines see the finished frame, then deferred destroys run so that drawing
/// never sees a destroyed object; canvases are rebuilt last, from the frame's final state, and sound is mixed with
/// the drawing, once everything that can start or stop a source this frame has run.
/// </remarks>
public enum FramePhase
{
    /// <summary>
    /// The first phase: only its subscribers run. A host feeds the frame's touches, keys and pointer state
    /// (<see cref="Input.Feed"/>) before it calls <see cref="EngineLoop.Step(float)"/>, so they are already in place.
    /// </summary>
    Input,
    /// <summary>
    /// Posted main-thread work, camera pictures and permission answers, queued scene loads and unloads, web-request
    /// progress, asset requests started before this frame, then the microphone's samples.
    /// </summary>
    EarlyUpdate,
    /// <summary>Once per physics step (0, 1 or more times a frame), after the components' physics-step callbacks and the trigger messages.</summary>
    FixedUpdate,
    /// <summary>After the components' per-frame callbacks, the navigation agents and the animators; tweens follow the subscribers.</summary>
    Update,
    /// <summary>After timed calls and routines resumed.</summary>
    Routines,
    /// <summary>After the components' late-frame callbacks and the spring bones; nothing else of the engine runs here.</summary>
    LateUpdate,
    /// <summary>After end-of-frame routines and the release of temporary render textures idle too long; deferred destroys follow the subscribers.</summary>
    EndOfFrame,
    /// <summary>
    /// The canvases' queued layout and graphic rebuilds, then the audio mix of the frame, then the subscribers. The
    /// picture itself is drawn by the host after <see cref="EngineLoop.Step(float)"/> returns, from what this phase left.
    /// </summary>
    Render,
}
