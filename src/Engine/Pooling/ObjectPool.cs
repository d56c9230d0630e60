namespace Engine;

/// <summary>
/// Keeps instances of named templates for reuse: <see cref="Spawn"/> hands out an idle instance (the one
/// given back last) or makes a new one; <see cref="Despawn"/> takes it back, switched off. Live pools are
/// found by name through <see cref="ObjectPools"/>.
/// </summary>
/// <remarks>
/// Invariant: every instance the pool made is in <c>_instances</c> until it is destroyed, and an instance is
/// in its slot's idle stack exactly when its record says idle. A destroyed pool destroys its idle instances;
/// the spawned ones belong to their new parents and stay.
/// </remarks>
public sealed class ObjectPool : MonoBehaviour
{
    private sealed class Slot
    {
        public required ObjectPoolEntry Entry;
        public readonly List<GameObject> Idle = new();
    }

    private sealed class Instance
    {
        public required Slot Slot;
        public bool IsIdle;
    }

    /// <summary>The name the pool is registered under; the object's name when empty.</summary>
    public string poolName = string.Empty;

    /// <summary>The templates the pool makes instances of.</summary>
    public List<ObjectPoolEntry> entries = new();

    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, Instance> _instances = new(ReferenceEqualityComparer.Instance);
    private readonly List<GameObject> _dead = new();
    private int _sweepAt = 64;

    /// <summary>Number of instances waiting for reuse.</summary>
    public int idleCount
    {
        get
        {
            int n = 0;
            foreach (Slot s in _slots.Values) n += s.Idle.Count;
            return n;
        }
    }

    private void Awake()
    {
        if (string.IsNullOrEmpty(poolName)) poolName = gameObject.name;
        foreach (ObjectPoolEntry entry in entries)
        {
            if (entry is null || string.IsNullOrEmpty(entry.name)) continue;
            var slot = new Slot { Entry = entry };
            _slots[entry.name] = slot;
            if (entry.template is null || !entry.template) continue;
            for (int i = 0; i < entry.preload; i++)
            {
                GameObject go = Make(slot, transform);
                go.SetActive(false);
                _instances[go].IsIdle = true;
                slot.Idle.Add(go);
            }
        }
        ObjectPools.Register(this);
    }

    private void OnDestroy()
    {
        ObjectPools.Unregister(this);
        foreach (Slot slot in _slots.Values)
        {
            foreach (GameObject go in slot.Idle) if (go) Destroy(go);
            slot.Idle.Clear();
        }
        _instances.Clear();
    }

    /// <summary>
    /// An active instance of the template named <paramref name="templateName"/> under <paramref name="parent"/>
    /// (the scene root when none), placed as the template is placed in its own parent. Null, with an error
    /// naming the pool and the template, when the pool has no such template.
    /// </summary>
    /// <exception cref="ArgumentException">The name is null or empty.</exception>
    public GameObject? Spawn(string templateName, Transform? parent)
    {
        if (string.IsNullOrEmpty(templateName)) throw new ArgumentException("A template name is needed to spawn from a pool.", nameof(templateName));
        if (!_slots.TryGetValue(templateName, out Slot? slot) || slot.Entry.template is null || !slot.Entry.template)
        {
            Debug.LogError($"ObjectPool \"{poolName}\" has no template named \"{templateName}\"", this);
            return null;
        }
        GameObject? go = TakeIdle(slot);
        if (go is null) go = Make(slot, parent);
        else
        {
            Transform t = go.transform, source = slot.Entry.template.transform;
            t.SetParent(parent, false);
            t.localPosition = source.localPosition;
            t.localRotation = source.localRotation;
            t.localScale = source.localScale;
        }
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Takes <paramref name="instance"/> back: switched off and moved under <paramref name="parent"/>, or under
    /// the pool when none. An instance that is already idle is left as it is; one the pool did not make is
    /// warned of and left alone.
    /// </summary>
    /// <exception cref="ArgumentException">The instance is null or destroyed.</exception>
    public void Despawn(GameObject instance, Transform? parent = null)
    {
        if (instance is null || !instance) throw new ArgumentException("A live instance is needed to despawn into a pool.", nameof(instance));
        if (!_instances.TryGetValue(instance, out Instance? record))
        {
            Debug.LogWarning($"ObjectPool \"{poolName}\" did not make \"{instance.name}\"; it is left as it is", this);
            return;
        }
        if (record.IsIdle) return;
        instance.SetActive(false);
        instance.transform.SetParent(parent ?? transform, false);
        record.IsIdle = true;
        record.Slot.Idle.Add(instance);
    }

    /// <summary>True when <paramref name="instance"/> was made by this pool and is handed out now.</summary>
    public bool IsSpawned(GameObject? instance) =>
        instance is not null && instance && _instances.TryGetValue(instance, out Instance? r) && !r.IsIdle;

    private GameObject? TakeIdle(Slot slot)
    {
        List<GameObject> idle = slot.Idle;
        while (idle.Count > 0)
        {
            GameObject go = idle[^1];
            idle.RemoveAt(idle.Count - 1);
            if (!go)
            {
                _instances.Remove(go);
                continue;
            }
            _instances[go].IsIdle = false;
            return go;
        }
        return null;
    }

    private GameObject Make(Slot slot, Transform? parent)
    {
        if (_instances.Count >= _sweepAt) ForgetDestroyed();
        var go = (GameObject)Instantiate(slot.Entry.template!, parent, false);
        _instances[go] = new Instance { Slot = slot };
        return go;
    }

    // Spawned instances that their new parents destroyed would otherwise stay recorded for good.
    private void ForgetDestroyed()
    {
        foreach (GameObject go in _instances.Keys) if (!go) _dead.Add(go);
        foreach (GameObject go in _dead)
        {
            Instance record = _instances[go];
            if (record.IsIdle) record.Slot.Idle.Remove(go);
            _instances.Remove(go);
        }
        _dead.Clear();
        _sweepAt = Math.Max(64, _instances.Count * 2);
    }
}
