namespace ContentBuilder;

/// <summary>Checks that bundle dependencies form no cycle, so every bundle has a safe load order.</summary>
public static class DependencyOrder
{
    /// <summary>Throws when <paramref name="dependencies"/> (bundle → bundles it needs) has a cycle; the message shows it.</summary>
    /// <exception cref="BuildException">A cycle exists.</exception>
    public static void CheckAcyclic(IReadOnlyDictionary<string, SortedSet<string>> dependencies)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 on the path, 2 done
        var path = new List<string>();
        foreach (string name in dependencies.Keys.Order(StringComparer.Ordinal)) Visit(name);

        void Visit(string name)
        {
            if (state.TryGetValue(name, out int s))
            {
                if (s == 1)
                {
                    int start = path.IndexOf(name);
                    throw new BuildException("The bundles depend on each other in a cycle: " + string.Join(" -> ", path.Skip(start).Append(name)) + ".");
                }
                return;
            }
            state[name] = 1;
            path.Add(name);
            if (dependencies.TryGetValue(name, out var next))
                foreach (string d in next) Visit(d);
            path.RemoveAt(path.Count - 1);
            state[name] = 2;
        }
    }
}
