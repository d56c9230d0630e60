namespace Engine;

/// <summary>Resumes a routine at the end of the current frame, after the late-frame step and before deferred destroys.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
