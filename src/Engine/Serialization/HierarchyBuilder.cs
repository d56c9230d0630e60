using System.Collections.Frozen;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns a saved hierarchy into live scene objects: names, tags, layers, switches, static flags,
/// transforms with their local placement, and components of registered classes with their saved fields.
/// </summary>
/// <remarks>
/// The objects are built detached: in no scene, not woken, no callbacks run. References between objects of
/// the file are resolved only after every object and component exists, so a field may point forwards. The
/// caller then either keeps the root as a template asset or hands the roots to a scene and wakes them as a
/// whole, as a copy made by instantiation wakes. A failure leaves nothing half-attached anywhere.
/// </remarks>
internal static class HierarchyBuilder
{
    // Keys of the saved form itself, and the hierarchy, which the object entries give.
    private static readonly FrozenSet<string> s_reservedKeys = FrozenSet.ToFrozenSet(["id", "$type", "parent", "gameObject", "transform"], StringComparer.Ordinal);

    /// <summary>Builds every object of <paramref name="data"/>; returns the roots in file order.</summary>
    /// <param name="data">The parsed file.</param>
    /// <param name="assets">Resolves references to assets; local references are resolved here.</param>
    /// <param name="source">Names the file in messages.</param>
    /// <exception cref="JsonException">A saved value does not fit its field; the message names the file, object and field.</exception>
    public static List<GameObject> Build(HierarchyData data, IObjectResolver? assets, string source)
    {
        var resolver = new LocalResolver(assets);
        var byId = new Dictionary<long, GameObject>();
        var fields = new List<(Component Target, JsonElement Json, ObjectData Owner)>();
        var transforms = new List<(Transform Target, JsonElement Json, ObjectData Owner)>();

        foreach (var o in data.Objects)
        {
            var go = CreateDetached(o, source);
            byId[o.Id] = go;
            resolver.Add(o.Id, go);
            if (o.Transform is { } td)
            {
                if (td.Id != 0) resolver.Add(td.Id, go.Transform);
                transforms.Add((go.Transform, td.Fields, o));
            }
            foreach (var cd in o.Components)
            {
                var type = ComponentClass(cd.TypeName);
                if (type is null)
                {
                    Debug.LogWarning($"{source}: the component class '{cd.TypeName}' of '{o.Name}' is not registered; the component is left out.");
                    continue;
                }
                var c = GameObject.CreateComponentInstance(type);
                c.Owner = go;
                go.Components.Add(c);
                if (cd.Id != 0) resolver.Add(cd.Id, c);
                fields.Add((c, cd.Fields, o));
            }
        }

        // Children in file order under their parents; transforms are placed parents first so that
        // placement that depends on the parent (rect transforms) sees the parent's final values.
        var roots = new List<GameObject>();
        foreach (var o in data.Objects)
        {
            if (o.Parent == 0) roots.Add(byId[o.Id]);
            else byId[o.Id].Transform.AttachClone(byId[o.Parent].Transform);
        }
        transforms.Sort((a, b) => Depth(a.Target).CompareTo(Depth(b.Target)));
        foreach (var (t, json, owner) in transforms) Guard(source, owner, () => ApplyValues(t, json, resolver));
        foreach (var (c, json, owner) in fields) Guard(source, owner, () => ApplyValues(c, json, resolver));
        return roots;
    }

    private static GameObject CreateDetached(ObjectData o, string source)
    {
        var go = GameObject.CreateForClone();
        go.name = o.Name;
        go.tag = o.Tag;
        go.layer = o.Layer;
        go.isStatic = o.IsStatic;
        if (!o.Active) go.SetActiveSelfNoCallbacks(false);
        Type transformType = typeof(Transform);
        if (o.Transform is { } td && TypeRegistry.Resolve(td.TypeName) is { } saved)
        {
            if (typeof(Transform).IsAssignableFrom(saved) && !saved.IsAbstract) transformType = saved;
            else Debug.LogWarning($"{source}: '{td.TypeName}' of '{o.Name}' is not a transform class; a plain transform is used.");
        }
        var t = (Transform)GameObject.CreateComponentInstance(transformType);
        t.Owner = go;
        t.Awoken = true;
        go.Components.Add(t);
        go.Transform = t;
        return go;
    }

    private static Type? ComponentClass(string name)
    {
        var type = TypeRegistry.Resolve(name);
        if (type is null || type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type)) return null;
        return type;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }

    private static void Guard(string source, ObjectData owner, Action apply)
    {
        try
        {
            apply();
        }
        catch (JsonException ex)
        {
            throw new JsonException($"{source}: object {owner.Id} '{owner.Name}': {ex.Message}", ex);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or KeyNotFoundException)
        {
            throw new JsonException($"{source}: object {owner.Id} '{owner.Name}': {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Sets a component's saved values: its saved fields and properties by name (see <see cref="FieldSerializer"/>),
    /// then, in file order, every other key that names a public writable property: engine components such as
    /// transforms (local position, rotation or Euler angles, scale), behaviours (enabled) and UI graphics keep
    /// their state behind properties. Set before the object wakes, a switch such as enabled runs no callback.
    /// </summary>
    private static void ApplyValues(Component c, JsonElement json, IObjectResolver resolver)
    {
        FieldSerializer.Populate(c, json, resolver);
        var type = c.GetType();
        var savedFields = FieldSerializer.GetSerializedFields(type);
        var savedProperties = FieldSerializer.GetSerializedProperties(type);
        foreach (var p in json.EnumerateObject())
        {
            if (s_reservedKeys.Contains(p.Name) || savedFields.Any(f => f.Name == p.Name) || savedProperties.Any(x => x.Name == p.Name)) continue;
            var property = type.GetProperty(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (property is null || property.SetMethod is not { IsPublic: true } || property.GetIndexParameters().Length > 0) continue;
            try
            {
                property.SetValue(c, FieldSerializer.ReadValue(p.Value, property.PropertyType, resolver));
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                throw new JsonException($"the {type.Name} value '{p.Name}' cannot take {p.Value.GetRawText()}: {ex.InnerException.Message}", ex.InnerException);
            }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or ArgumentException or OverflowException)
            {
                throw new JsonException($"the {type.Name} value '{p.Name}' cannot take {p.Value.GetRawText()}: {ex.Message}", ex);
            }
        }
        if (c is Transform t) t.hasChanged = false;
    }

    /// <summary>Objects and components of the file by id. A reference to an object where a component is
    /// wanted gives that object's component of the wanted class, and the other way round.</summary>
    private sealed class LocalResolver : IObjectResolver
    {
        private readonly IObjectResolver? _assets;
        private readonly Dictionary<long, Object> _byId = new();

        public LocalResolver(IObjectResolver? assets) => _assets = assets;

        public void Add(long id, Object o) => _byId[id] = o;

        public Object? ResolveLocal(long id, Type expected)
        {
            if (!_byId.TryGetValue(id, out var o)) return null;
            if (expected.IsInstanceOfType(o)) return o;
            if (o is GameObject go && typeof(Component).IsAssignableFrom(expected)) return go.GetComponent(expected);
            if (o is Component c && expected.IsAssignableFrom(typeof(GameObject))) return c.Owner;
            return null;
        }

        public Object? ResolveAsset(string? bundle, string path, string? subAsset, Type expected)
            => _assets?.ResolveAsset(bundle, path, subAsset, expected);
    }
}
