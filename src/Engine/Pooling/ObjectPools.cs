namespace Engine;

/// <summary>The live <see cref="ObjectPool"/>s by name: a pool is in it from its wake to its destruction.</summary>
public static class ObjectPools
{
    private static readonly Dictionary<string, ObjectPool> s_pools = new(StringComparer.Ordinal);

    /// <summary>Number of live pools.</summary>
    public static int Count => s_pools.Count;

    /// <summary>The pool registered under <paramref name="name"/>.</summary>
    /// <exception cref="KeyNotFoundException">No live pool has that name.</exception>
    public static ObjectPool Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (s_pools.TryGetValue(name, out ObjectPool? pool) && pool) return pool;
        throw new KeyNotFoundException($"No object pool is named \"{name}\"");
    }

    /// <summary>The pool registered under <paramref name="name"/>, without throwing.</summary>
    public static bool TryGet(string name, out ObjectPool? pool)
    {
        if (name is not null && s_pools.TryGetValue(name, out pool) && pool) return true;
        pool = null;
        return false;
    }

    /// <summary>True when a live pool has that name.</summary>
    public static bool Contains(string name) => TryGet(name, out _);

    internal static void Register(ObjectPool pool)
    {
        if (s_pools.TryGetValue(pool.poolName, out ObjectPool? other) && other && other != pool)
            Debug.LogWarning($"ObjectPools: a second pool is named \"{pool.poolName}\"; the newer one answers for the name", pool);
        s_pools[pool.poolName] = pool;
    }

    internal static void Unregister(ObjectPool pool)
    {
        if (s_pools.TryGetValue(pool.poolName, out ObjectPool? current) && ReferenceEquals(current, pool)) s_pools.Remove(pool.poolName);
    }

    /// <summary>Forgets every pool (the pools' objects are the scene's to reset).</summary>
    internal static void DropAll() => s_pools.Clear();
}
