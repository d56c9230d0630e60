using Engine;
using Engine.UI;

/// <summary>
/// A rectangular UI mask that also cuts 3D objects: it makes a quad "Mask3D" of its own size whose material
/// writes the stencil value <see cref="id"/>; objects carrying a <see cref="RectMaskItem"/> with the same id and
/// <see cref="RectMaskItem.MaskType.Equal"/> then draw only where the quad wrote it.
/// </summary>
public class RectMask : RectMask2D
{
    public GameObject? m_Mask3D;
    public Material? m_Material;
    public int m_ID = 1;

    public int id
    {
        get => m_ID;
        set
        {
            if (m_ID == value) return;
            m_ID = value;
            Refresh();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (Application.isPlaying) Refresh();
    }

    protected override void Start()
    {
        base.Start();
        if (m_Mask3D == null) return;
        Transform quad = m_Mask3D.transform;
        quad.SetParent(transform, false);
        quad.localPosition = Vector3.zero;
        Vector2 size = ((RectTransform)transform).sizeDelta;
        quad.localScale = new Vector3(size.x, size.y, 0f);
    }

    /// <summary>Makes the quad when it is missing and writes the id into its own material.</summary>
    public void Refresh()
    {
        if (m_Mask3D == null)
        {
            m_Mask3D = new GameObject("Mask3D") { layer = LayerMask.NameToLayer("UI") };
            // Under the mask from the start: a scene object of its own would go with the next scene load
            // before the start step places it, and it belongs to the mask anyway.
            m_Mask3D.transform.SetParent(transform, false);
            m_Mask3D.AddComponent<MeshFilter>().sharedMesh = UnitQuad();
            m_Mask3D.AddComponent<MeshRenderer>().sharedMaterial = m_Material;
        }
        Material? own = m_Mask3D.GetComponent<MeshRenderer>()?.material;
        own?.SetInt("_ID", m_ID);
    }

    // A 1 × 1 quad around its origin facing −Z (towards a camera looking down +Z), scaled to the mask's size.
    private static Mesh UnitQuad() => new()
    {
        name = "Mask3D",
        vertices = [new(-0.5f, -0.5f, 0f), new(-0.5f, 0.5f, 0f), new(0.5f, 0.5f, 0f), new(0.5f, -0.5f, 0f)],
        uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
        triangles = [0, 1, 2, 0, 2, 3],
    };
}
