namespace Engine;

/// <summary>Resumes a routine once the given real seconds have passed, whatever the time scale.</summary>
/// <remarks>The wait is measured from the first frame it is asked about, so an instance can be reused after <see cref="Reset"/>.</remarks>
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
}
