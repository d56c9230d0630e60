using System.Globalization;
using Engine;

/// <summary>What the pickers share: how they write numbers and find their parts.</summary>
internal static class PickerText
{
    /// <summary>The number in decimal, with a leading "0" for 0 to 9 ("07", "23", "100").</summary>
    public static string TwoDigits(int n) => n is >= 0 and <= 9 ? "0" + n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);

    public static string Plain(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number a label shows.</summary>
    /// <exception cref="FormatException">The text is not a decimal number; the message names the label.</exception>
    public static int Parse(string? text, Engine.Object label)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
        throw new FormatException($"the label '{label.name}' shows \"{text}\", which is not a number");
    }

    /// <summary>The first object named <paramref name="name"/> below <paramref name="root"/>, depth first.</summary>
    public static Transform? FindBelow(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            Transform child = root.GetChild(i);
            if (child.name == name) return child;
            Transform? deeper = FindBelow(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
