using System.Globalization;
using Engine;
using Engine.Desktop;
using Engine.SceneManagement;

namespace Player;

/// <summary>
/// Mouse, Ctrl and key events by frame, replayed over the window's input from the start scene's load on
/// (its first frame after the load is frame 0). One event a line, "#" starts a comment:
/// <c>FRAME move X Y</c> (window pixels, origin top-left), <c>FRAME press</c> / <c>FRAME release</c> (left button),
/// <c>FRAME ctrl down|up</c> (the pinch modifier), <c>FRAME key NAME down|up</c>, <c>FRAME type TEXT</c> (characters
/// typed in that frame). What a line sets stays so until a later line changes it; typed text lasts its one frame.
/// </summary>
internal sealed class InputReplay : IInputReplay
{
    public const string StartSceneName = "start";

    private readonly List<(int Frame, Action<InputReplay> Apply)> _events = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _touched = new();
    private Vector2? _mouse;
    private string _typed = "";
    private int _frame = -1;
    private int _next;

    private InputReplay() { }

    /// <summary>Reads a replay file's text; on failure gives none and names the bad line in <paramref name="problem"/>.</summary>
    public static InputReplay? Parse(string text, string fileName, out string? problem)
    {
        problem = null;
        var replay = new InputReplay();
        string[] lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            string[] w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            int frame = 0;
            Action<InputReplay>? apply = w.Length >= 2 && int.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out frame) ? ParseEvent(w) : null;
            if (apply is null)
            {
                problem = $"--input {fileName} line {n + 1}: '{lines[n].Trim()}' is not FRAME move X Y, FRAME press, FRAME release, FRAME ctrl down|up, FRAME key NAME down|up or FRAME type TEXT";
                return null;
            }
            replay._events.Add((frame, apply));
        }
        // Lines of the same frame keep their file order (OrderBy is stable).
        var ordered = replay._events.OrderBy(e => e.Frame).ToList();
        replay._events.Clear();
        replay._events.AddRange(ordered);
        return replay;
    }

    private static Action<InputReplay>? ParseEvent(string[] w)
    {
        switch (w[1])
        {
            case "move" when w.Length == 4 && float.TryParse(w[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                                           && float.TryParse(w[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y):
                return r => r._mouse = new Vector2(x, y);
            case "type" when w.Length == 3: return r => r._typed += w[2];
            case "press" when w.Length == 2: return r => r.Set(KeyCode.Mouse0, true);
            case "release" when w.Length == 2: return r => r.Set(KeyCode.Mouse0, false);
            case "ctrl" when w.Length == 3 && UpOrDown(w[2]) is { } ctrl: return r => r.Set(KeyCode.LeftControl, ctrl);
            case "key" when w.Length == 4 && UpOrDown(w[3]) is { } held && Enum.TryParse(w[2], false, out KeyCode key)
                                          && Enum.IsDefined(key) && key != KeyCode.None:
                return r => r.Set(key, held);
            default: return null;
        }
    }

    private static bool? UpOrDown(string word) => word switch { "down" => true, "up" => false, _ => null };

    /// <summary>Starts counting frames at the start scene's load.</summary>
    public void Attach() => SceneManager.sceneLoaded += OnSceneLoaded;

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (_frame >= 0 || Path.GetFileNameWithoutExtension(scene.name) != StartSceneName) return;
        _frame = 0;
        Console.WriteLine($"player: input replay starts with the start scene '{scene.name}'");
    }

    public void Apply(InputState state)
    {
        if (_frame < 0) return;
        while (_next < _events.Count && _events[_next].Frame <= _frame) _events[_next++].Apply(this);
        foreach (KeyCode key in _touched) state.SetKey(key, _held.Contains(key));
        if (_mouse is { } m) state.mousePosition = new Vector2(m.x, Screen.height - m.y);
        if (_typed.Length > 0)
        {
            state.inputString += _typed;
            _typed = "";
        }
        _frame++;
    }

    private void Set(KeyCode key, bool held)
    {
        _touched.Add(key);
        if (held) _held.Add(key);
        else _held.Remove(key);
    }
}
