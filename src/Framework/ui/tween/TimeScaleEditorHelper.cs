using Engine;

namespace Tovrell;

/// <summary>Holds the global time scale at <see cref="timeScale"/> while enabled.</summary>
public class TimeScaleEditorHelper : MonoBehaviour
{
    public float timeScale = 1f;

    protected virtual void Update() => Time.timeScale = Mathf.Max(0f, timeScale);

    protected virtual void OnDisable() => Time.timeScale = 1f;
}
