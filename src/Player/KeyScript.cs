using Engine;

namespace Player;

/// <summary>
/// Keys held by script in a headless run ("--keys"): a comma-separated list of key names (as in <see cref="KeyCode"/>),
/// each held for the whole run or, written "Key@FROM-TO", from frame FROM up to but not including frame TO.
/// </summary>
internal sealed class KeyScript
{
    private readonly List<(KeyCode Key, int From, int To)> _holds = new();

    private KeyScript() { }

    /// <summary>Reads a script; on failure gives none and says what is wrong in <paramref name="problem"/>.</summary>
    public static KeyScript? Parse(string? text, out string? problem)
    {
        problem = null;
        var script = new KeyScript();
        if (string.IsNullOrWhiteSpace(text)) return script;
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            string name = part;
            int from = 0, to = int.MaxValue;
            int at = part.IndexOf('@');
            if (at >= 0)
            {
                name = part[..at];
                string[] range = part[(at + 1)..].Split('-');
                if (range.Length != 2 || !int.TryParse(range[0], out from) || !int.TryParse(range[1], out to) || from < 0 || to < from)
                {
                    problem = $"--keys: '{part}' needs a frame range FROM-TO with 0 <= FROM <= TO";
                    return null;
                }
            }
            if (!Enum.TryParse(name, ignoreCase: false, out KeyCode key) || !Enum.IsDefined(key) || key == KeyCode.None)
            {
                problem = $"--keys: '{name}' is not a key name (such as UpArrow, LeftArrow, Space, A)";
                return null;
            }
            script._holds.Add((key, from, to));
        }
        return script;
    }

    /// <summary>Sets in <paramref name="state"/> the keys the script holds in frame <paramref name="frame"/> (counted from 0).</summary>
    public void Apply(InputState state, int frame)
    {
        // A key may be listed with several ranges: it is held while any of them covers the frame.
        foreach (var (key, _, _) in _holds) state.SetKey(key, false);
        foreach (var (key, from, to) in _holds)
            if (frame >= from && frame < to) state.SetKey(key, true);
    }
}
