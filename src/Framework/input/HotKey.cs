using Engine;
using LuaBridge;

namespace Tovrell;

/// <summary>
/// Forwards presses of Escape (27) and Home (278) to the function "OnKeyDown" of a Lua-scripted component; no
/// other key reaches Lua. The function is looked up once, at start. An error raised by it is not caught here:
/// it reaches the frame loop's guard for this component.
/// </summary>
public class HotKey : MonoBehaviour
{
    private const int EscapeCode = (int)KeyCode.Escape;
    private const int HomeCode = (int)KeyCode.Home;

    /// <summary>The Lua-scripted component whose script defines "OnKeyDown".</summary>
    public LuaBehaviour? m_hotKeyBehaviour;

    /// <summary>The Lua function, called with the key code; none when the script has no such entry.</summary>
    protected Action<int>? onLuaKeyDown;

    private readonly List<int> _keyCodes = new();
    private LuaFunctionRef? _function;

    private void Start()
    {
        foreach (KeyCode code in Enum.GetValues<KeyCode>()) _keyCodes.Add((int)code);
        _keyCodes.Sort();
        if (m_hotKeyBehaviour is null || !Engine.Object.IsAlive(m_hotKeyBehaviour)) return;
        object? entry = m_hotKeyBehaviour.scriptData?["OnKeyDown"];
        if (entry is LuaFunctionRef fn)
        {
            _function = fn;
            onLuaKeyDown = code => { if (!fn.IsReleased) fn.Call(code); };
        }
        else (entry as IDisposable)?.Dispose();
    }

    private void Update()
    {
        if (!Input.anyKeyDown) return;
        for (int i = 0; i < _keyCodes.Count; i++)
        {
            int code = _keyCodes[i];
            if ((code == EscapeCode || code == HomeCode) && onLuaKeyDown != null && Input.GetKeyDown((KeyCode)code))
                onLuaKeyDown(code);
        }
    }

    private void OnDestroy()
    {
        _function?.Dispose();
        _function = null;
        onLuaKeyDown = null;
    }
}
