namespace Engine;

/// <summary>One template an <see cref="ObjectPool"/> makes instances of, under the name callers spawn it by.</summary>
[Serializable]
public sealed class ObjectPoolEntry
{
    /// <summary>The name <see cref="ObjectPool.Spawn"/> is called with.</summary>
    public string name = string.Empty;

    /// <summary>The template instances are copies of.</summary>
    public GameObject? template;

    /// <summary>How many idle instances the pool makes when it wakes.</summary>
    public int preload;
}
