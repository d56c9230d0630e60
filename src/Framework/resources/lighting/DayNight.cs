using Engine;

/// <summary>
/// A short day on the sun object: it turns about its own right axis (365 degrees a day) while its light ramps up
/// and down by day, and the first light below it shines by night.
/// </summary>
public class DayNight : MonoBehaviour
{
    public float minutesInDay = 1f;
    public float maxLight = 2.5f;
    public float lightChangeSpeed = 10f;
    public float _turnSpeed;
    public float _percentageOfDay;
    public float _timer;
    public bool _pause;
    private bool _badLengthReported;

    private void Start() => _timer = 0f;

    /// <summary>Freezes or resumes clock, lights and turn together.</summary>
    public void PauseOrResume() => _pause = !_pause;

    private void Update()
    {
        if (_pause)
            return;
        if (!(minutesInDay > 0f) || float.IsInfinity(minutesInDay))
        {
            if (!_badLengthReported)
                Debug.LogError("DayNight on \"" + name + "\": minutesInDay must be a positive number of minutes, not " + minutesInDay + "; the day stands still");
            _badLengthReported = true;
            return;
        }
        float dayLength = minutesInDay * 60f;
        _timer += Time.deltaTime;
        _percentageOfDay = _timer / dayLength;
        if (_timer > dayLength)
            _timer = 0f;
        // The frame that runs past the day's end still lights as its last moment: above 1 the night light would go negative.
        SetLights(MathF.Min(_percentageOfDay, 1f));
        _turnSpeed = Time.deltaTime * 365f / dayLength;
        transform.RotateAround(transform.position, transform.right, _turnSpeed);
    }

    private void SetLights(float p)
    {
        Light? sun = GetComponent<Light>();
        if (p <= 0.5f)
        {
            float ramp = p < 0.25f ? p : 0.5f - p;
            if (sun) sun!.intensity = MathF.Min(ramp * lightChangeSpeed, maxLight);
            return;
        }
        if (sun) sun!.intensity = 0f;
        Light? night = NightLight();
        if (night)
            night!.intensity = p <= 0.75f ? maxLight / 3f : MathF.Min((1f - p) * lightChangeSpeed * 0.5f, maxLight / 3f);
    }

    // The first active light below the sun's own object, found without building a list every frame.
    private Light? NightLight()
    {
        Transform own = transform;
        for (int i = 0; i < own.childCount; i++)
            if (own.GetChild(i).gameObject.GetComponentInChildren<Light>() is { } light)
                return light;
        return null;
    }
}
