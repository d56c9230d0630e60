namespace Engine.UI;

/// <summary>The enabled clippers; each clips its graphics once per canvas update, after layout.</summary>
public static class ClipperRegistry
{
    private static readonly List<IClipper> s_clippers = new();

    public static void Register(IClipper c)
    {
        if (!s_clippers.Contains(c)) s_clippers.Add(c);
    }

    public static void Unregister(IClipper c) => s_clippers.Remove(c);

    public static void Cull()
    {
        for (int i = 0; i < s_clippers.Count; i++)
            GuardedCall.Run(static c => c.PerformClipping(), s_clippers[i], s_clippers[i] as Object);
    }

    internal static void ResetState() => s_clippers.Clear();
}
