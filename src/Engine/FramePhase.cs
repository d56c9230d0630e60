namespace Engine;

/// <summary>
/// The phases of one frame, in the order <see cref="EngineLoop.Step(float)"/> runs them.
/// </summary>
/// <remarks>
/// Why this order: input must be written before anything reads it; web results and posted work land in
/// <see cref="EarlyUpdate"/> so that the frame's scripts see them; components that became ready start
/// right after it; physics steps run before the per-frame step so scripts see settled positions; routines
/// resume after the per-frame step (as scripts expect) and before the late-frame step, where cameras follow
/// what moved; end-of-frame routines see the finished frame, then deferred destroys run so that drawing
/// never sees a destroyed object. Sound is mixed with the drawing, once everything that can start or stop a
/// source this frame has run.
/// </remarks>
public enum FramePhase
{
    /// <summary>The host writes touches, keys and pointer state.</summary>
    Input,
    /// <summary>Posted main-thread work, queued messages, scene-load and web-request progress, microphone samples.</summary>
    EarlyUpdate,
    /// <summary>Once per physics step (0, 1 or more times a frame), after the components' physics-step callbacks.</summary>
    FixedUpdate,
    /// <summary>After the components' per-frame callbacks.</summary>
    Update,
    /// <summary>After timed calls and routines resumed.</summary>
    Routines,
    /// <summary>After the components' late-frame callbacks (UI rebuilds here).</summary>
    LateUpdate,
    /// <summary>After end-of-frame routines, before deferred destroys.</summary>
    EndOfFrame,
    /// <summary>Drawing, and the audio mix of the frame's unscaled time.</summary>
    Render,
}
