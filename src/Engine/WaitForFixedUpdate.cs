namespace Engine;

/// <summary>Resumes a routine after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
}
