using Engine;

/// <summary>
/// Marks the renderers of a 3D object for a <see cref="RectMask"/>: their shared materials get the stencil value
/// "_ID" and the compare function "_StencilComp" (every user of those materials changes with them).
/// </summary>
public class RectMaskItem : MonoBehaviour
{
    /// <summary>The stencil compare functions an item uses.</summary>
    public enum MaskType : byte { Equal = 3, Always = 8 }

    public int m_ID = 1;
    public MaskType m_Type = MaskType.Always;

    public MaskType type
    {
        get => m_Type;
        set
        {
            if (m_Type == value) return;
            m_Type = value;
            Refresh();
        }
    }

    private void Awake() => Refresh();

    public void Refresh()
    {
        foreach (Renderer r in GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            Material? shared = r.sharedMaterial;
            if (shared == null) continue;
            shared.SetInt("_ID", m_ID);
            shared.SetInt("_StencilComp", (int)m_Type);
        }
    }
}
