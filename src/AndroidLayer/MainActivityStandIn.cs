using System.Globalization;
using Engine.Android;

namespace AndroidStandIns;

/// <summary>
/// The game's main activity: toast alarms, the proximity sensor and the step counter. Sensor readings are
/// sent as text to the object and method named at registration, while the sensor runs.
/// </summary>
public sealed class MainActivityStandIn
{
    public const string JavaName = "com.varnel.morvo.MainActivity";

    /// <summary>The running activity (a Java static field).</summary>
    public static MainActivityStandIn? instance;

    private readonly List<ToastAlarm> _alarms = new();
    private bool _proximityOn;
    private (string Object, string Method)? _proximityTarget;
    private bool _stepsOn;
    private (string Object, string Method)? _stepTarget;
    private float _distance = 5f;
    private int _steps;

    /// <summary>One alarm as the game set it.</summary>
    public readonly record struct ToastAlarm(string Title, string Content, int Delay, bool Repeat);

    public static MainActivityStandIn GetInstance() => instance ??= new MainActivityStandIn();

    /// <summary>The alarms set and not cancelled.</summary>
    public IReadOnlyList<ToastAlarm> Alarms => _alarms;

    public bool IsProximitySensorRunning => _proximityOn;

    public bool IsStepCounterRunning => _stepsOn;

    public void ShowToastAlarm(string title, string content, int delay, bool repeat) => _alarms.Add(new ToastAlarm(title, content, delay, repeat));

    public void CancelAlarm() => _alarms.Clear();

    public void StartLightSensor() => _proximityOn = true;

    /// <summary>Registers the receiver; a running sensor reports its current reading at once, as a new listener gets one.</summary>
    public void SetProximityCallBack(string objectName, string methodName)
    {
        _proximityTarget = (objectName, methodName);
        SendDistance();
    }

    public void StopLightSensor() => _proximityOn = false;

    public void StartStepCounter() => _stepsOn = true;

    public void SetCallBack(string objectName, string methodName) => _stepTarget = (objectName, methodName);

    public void StopStepCounter() => _stepsOn = false;

    public int GetStepCount() => _steps;

    /// <summary>Desktop input: the proximity sensor reads <paramref name="distance"/> (centimetres).</summary>
    public void SetProximity(float distance)
    {
        _distance = distance;
        SendDistance();
    }

    /// <summary>Desktop input: the player walked <paramref name="steps"/> more steps; a running counter reports the total.</summary>
    public void AddSteps(int steps)
    {
        _steps += steps;
        if (_stepsOn && _stepTarget is { } t)
            AndroidJavaBridge.SendMessage(t.Object, t.Method, _steps.ToString(CultureInfo.InvariantCulture));
    }

    private void SendDistance()
    {
        if (_proximityOn && _proximityTarget is { } t)
            AndroidJavaBridge.SendMessage(t.Object, t.Method, _distance.ToString(CultureInfo.InvariantCulture));
    }

    internal static void ResetState() => instance = null;
}
