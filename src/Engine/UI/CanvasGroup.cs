using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Settings shared by a subtree: its alpha multiplies the graphics' alpha, and it can stop raycasts or
/// interaction for everything below unless a group below ignores its parents.
/// </summary>
public class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    private bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;

    public float alpha { get => _alpha; set => Set(ref _alpha, Mathf.Clamp01(value)); }
    public bool interactable { get => _interactable; set => Set(ref _interactable, value); }
    public bool blocksRaycasts { get => _blocksRaycasts; set => Set(ref _blocksRaycasts, value); }
    public bool ignoreParentGroups { get => _ignoreParentGroups; set => Set(ref _ignoreParentGroups, value); }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        NotifySubtree();
    }

    protected override void OnEnable() => NotifySubtree();
    protected override void OnDisable() => NotifySubtree();

    private void NotifySubtree()
    {
        if (IsDestroyed || Owner is null) return;
        foreach (UIBehaviour b in GetComponentsInChildren<UIBehaviour>()) b.NotifyCanvasGroupChanged();
    }

    /// <summary>Whether a raycast may hit what is under <paramref name="t"/>: no enabled group above blocks it.</summary>
    public static bool AllowsRaycast(Transform t) => Walk(t, static g => g._blocksRaycasts);

    /// <summary>Whether the widgets under <paramref name="t"/> may be used: no enabled group above forbids it.</summary>
    public static bool AllowsInteraction(Transform t) => Walk(t, static g => g._interactable);

    /// <summary>Product of the enabled groups' alphas above <paramref name="t"/>.</summary>
    public static float CombinedAlpha(Transform t)
    {
        float a = 1f;
        for (Transform? p = t; p is not null; p = p.parent)
        {
            CanvasGroup? g = p.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            a *= g._alpha;
            if (g._ignoreParentGroups) break;
        }
        return a;
    }

    private static bool Walk(Transform t, Func<CanvasGroup, bool> allows)
    {
        for (Transform? p = t; p is not null; p = p.parent)
        {
            CanvasGroup? g = p.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            if (!allows(g)) return false;
            if (g._ignoreParentGroups) break;
        }
        return true;
    }
}
