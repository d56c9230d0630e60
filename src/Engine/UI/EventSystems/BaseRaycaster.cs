namespace Engine.EventSystems;

/// <summary>Base of the components that find what a pointer is over; each enabled one is asked per raycast.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> s_raycasters = new();

    internal static IReadOnlyList<BaseRaycaster> all => s_raycasters;

    /// <summary>Adds the hits at the pointer's position to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera the raycaster works through; none for screen-space UI.</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Priority among raycasters (higher first); the canvas sorting order for UI.</summary>
    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>The raycaster of the root canvas (depth only compares within one root).</summary>
    public virtual BaseRaycaster rootRaycaster => this;

    protected override void OnEnable()
    {
        if (!s_raycasters.Contains(this)) s_raycasters.Add(this);
    }

    protected override void OnDisable() => s_raycasters.Remove(this);

    internal static void ResetState() => s_raycasters.Clear();
}
