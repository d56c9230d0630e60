using Engine;

/// <summary>A component without behaviour that scene templates may still carry.</summary>
public class FixAKInitilizer : MonoBehaviour
{
    private void OnDestroy()
    {
    }
}
