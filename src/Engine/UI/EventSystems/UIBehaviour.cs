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

    internal void NotifyCanvasHierarchyChanged() => OnCanvasHierarchyChanged();
}
