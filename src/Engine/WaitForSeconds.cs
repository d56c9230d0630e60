namespace Engine;

/// <summary>Resumes a routine once the given scaled seconds have passed (never in the same frame).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
