namespace Engine.EventSystems;

/// <summary>
/// Base of the UI components: the engine's callbacks as overridable methods, plus the UI's own
/// notifications (rectangle size, canvas group and canvas hierarchy changes).
/// </summary>
public abstract class UIBehaviour : MonoBehaviour
{
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>True when the component is enabled on an active object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    protected virtual void OnRectTransformDimensionsChange() { }
    protected virtual void OnTransformParentChanged() { }
    protected virtual void OnCanvasGroupChanged() { }
    protected virtual void OnCanvasHierarchyChanged() { }

    internal void NotifyCanvasGroupChanged() => OnCanvasGroupChanged();

    [ProcessCache] // reflection cache
    private static readonly Dictionary<Type, System.Reflection.FieldInfo[]> s_eventFields = new();

    /// <summary>
    /// A copy gets events of its own holding the original's listeners at the time of copying, so that
    /// listeners added to the copy later never fire for the original (as with templates).
    /// </summary>
    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        foreach (System.Reflection.FieldInfo f in EventFields(GetType()))
        {
            if (f.GetValue(this) is Engine.UI.IUIEventCopy e) f.SetValue(this, e.CopyForClone());
        }
    }

    private static System.Reflection.FieldInfo[] EventFields(Type type)
    {
        if (s_eventFields.TryGetValue(type, out var fields)) return fields;
        var list = new List<System.Reflection.FieldInfo>();
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (Type? t = type; t is not null && t != typeof(UIBehaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
                if (typeof(Engine.UI.IUIEventCopy).IsAssignableFrom(f.FieldType)) list.Add(f);
        }
        fields = list.ToArray();
        s_eventFields[type] = fields;
        return fields;
    }
    internal void NotifyCanvasHierarchyChanged() => OnCanvasHierarchyChanged();
}
