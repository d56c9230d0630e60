using Engine;
using Engine.Animation;

namespace Tovrell;

/// <summary>
/// Drives the global time scale along a curve of seconds to scale, then puts it back to 1. Its own clock runs
/// on scaled time, so a slow-motion curve stretches itself.
/// </summary>
public class TimeScaleUpdater : MonoBehaviour
{
    public AnimationCurve timeScaleCurve = new();
    public float curTime;
    public float maxTime;

    protected virtual void Start()
    {
        if (timeScaleCurve.length > 0) maxTime = timeScaleCurve[timeScaleCurve.length - 1].time;
    }

    protected virtual void OnEnable() => curTime = 0f;

    protected virtual void Update()
    {
        curTime += Time.deltaTime;
        Time.timeScale = curTime >= maxTime ? 1f : Mathf.Max(0f, timeScaleCurve.Evaluate(curTime));
    }

    protected virtual void OnDisable() => Time.timeScale = 1f;
}
