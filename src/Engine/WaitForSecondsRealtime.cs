namespace Engine;

/// <summary>Resumes a routine once the given real seconds have passed, whatever the time scale.</summary>
/// <remarks>A routine's wait is measured from the moment it yields this; reused instances start again each time.</remarks>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    private double _until = -1;

    public WaitForSecondsRealtime(float time) => waitTime = time;

    public float waitTime { get; set; }

    public override bool keepWaiting
    {
        get
        {
            double now = Time.realtimeSinceStartupAsDouble;
            if (_until < 0) _until = now + waitTime;
            if (now < _until) return true;
            _until = -1;
            return false;
        }
    }

    public override void Reset() => _until = -1;

    /// <summary>Starts the wait now (the routine that yields this calls it), so it is measured from the yield.</summary>
    internal void Arm() => _until = Time.realtimeSinceStartupAsDouble + waitTime;
}
