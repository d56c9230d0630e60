using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Limits the maskable graphics below it to the shape of the graphic on its own object (drawn into the
/// stencil); raycasts outside its rectangle miss them. The mask graphic itself shows only with
/// <see cref="showMaskGraphic"/>.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Mask : UIBehaviour, ICanvasRaycastFilter
{
    private bool _showMaskGraphic = true;

    public RectTransform rectTransform => (RectTransform)transform;

    public Graphic? graphic => GetComponent<Graphic>();

    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            if (_showMaskGraphic == value) return;
            _showMaskGraphic = value;
            graphic?.SetMaterialDirty();
        }
    }

    /// <summary>True when enabled with a graphic to take the shape from.</summary>
    public virtual bool MaskEnabled() => IsActive() && graphic is not null;

    protected override void OnEnable() => Notify();
    protected override void OnDisable() => Notify();

    private void Notify()
    {
        if (IsDestroyed || Owner is null) return;
        graphic?.SetMaterialDirty();
        foreach (MaskableGraphic g in GetComponentsInChildren<MaskableGraphic>()) g.RecalculateMasking();
    }

    public virtual bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
    }
}
