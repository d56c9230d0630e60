using Engine;
using Engine.UI;

namespace Tovrell;

/// <summary>A debug component that shows the device performance score and the CPU name in the text on its object.</summary>
public class Tester : MonoBehaviour
{
    public PVPerf? _pvPerf;

    /// <summary>Grades the device and writes the score, followed directly by the CPU name, into the object's text.</summary>
    /// <exception cref="InvalidDataException">A built-in rating asset is missing or invalid.</exception>
    public void ShowCpuScore()
    {
        _pvPerf = new PVPerf();
        Debug.Log(SystemInfo.deviceModel);
        Debug.Log("<>");
        Debug.Log(SystemInfo.deviceName);
        Text? text = GetComponent<Text>();
        if (text is not null) text.text = _pvPerf.CalcScore().ToString(System.Globalization.CultureInfo.InvariantCulture) + GetCpuJni.Get();
    }
}
