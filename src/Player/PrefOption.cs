using System.Globalization;
using Engine;

namespace Player;

/// <summary>
/// Preferences given on the command line ("--pref KEY=VALUE"), written before the game starts so that a run can
/// be steered without input (the demo opens the screen named by "demo.screen"). A value is stored by its form:
/// an integer as an int, a number with a decimal point or exponent as a float, anything else as a string.
/// </summary>
internal static class PrefOption
{
    /// <summary>The problem with the first malformed entry, or null.</summary>
    public static string? Check(IReadOnlyList<string> prefs)
    {
        foreach (string p in prefs)
        {
            if (p.IndexOf('=') <= 0) return $"--pref: '{p}' needs the form KEY=VALUE";
        }
        return null;
    }

    /// <summary>Writes every entry into the preferences and saves them.</summary>
    public static void Apply(IReadOnlyList<string> prefs)
    {
        if (prefs.Count == 0) return;
        foreach (string p in prefs)
        {
            int eq = p.IndexOf('=');
            string key = p[..eq], value = p[(eq + 1)..];
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) PlayerPrefs.SetInt(key, i);
            else if (value.AsSpan().IndexOfAny(".eE") >= 0 && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                PlayerPrefs.SetFloat(key, f);
            else PlayerPrefs.SetString(key, value);
        }
        PlayerPrefs.Save();
    }
}
