using Engine;

namespace Tovrell;

/// <summary>
/// A breakable prop: <see cref="Break"/> plays its clip "break" once, and the object is destroyed when the
/// clip has finished, unless <see cref="Reset"/> comes first. Without an animation component it is only
/// marked broken and never destroyed.
/// </summary>
public class BreakAni : MonoBehaviour
{
    public const string ClipName = "break";

    public Engine.Animation.Animation? _curAni;
    public bool _bIsBreak;

    private void Start()
    {
        _curAni = GetComponent<Engine.Animation.Animation>();
        if (_curAni is null) Debug.Log("Without animations component");
    }

    public void Break()
    {
        if (_bIsBreak) return;
        _bIsBreak = true;
        if (Engine.Object.IsAlive(_curAni)) _curAni!.Play(ClipName);
    }

    private void Update()
    {
        if (_bIsBreak && Engine.Object.IsAlive(_curAni) && !_curAni!.isPlaying) Destroy(gameObject);
    }

    public void Reset()
    {
        if (!_bIsBreak) return;
        _bIsBreak = false;
        gameObject.SetActive(true);
    }
}
