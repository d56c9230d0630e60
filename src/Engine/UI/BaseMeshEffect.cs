using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of mesh effects: after its graphic's mesh is populated, each enabled effect on the object, in
/// component order, gets the mesh as a list of quads (four vertices each, in population order) to change.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    [ProcessCache] // scratch of one call at a time, cleared before use
    private static readonly List<UIVertex> s_stream = new();
    private Graphic? _graphic;

    protected Graphic? graphic => _graphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();

    private void Dirty()
    {
        if (Owner is not null) graphic?.SetVerticesDirty();
    }

    /// <summary>Hands the quads to <see cref="ModifyMesh(List{UIVertex})"/> and writes the result back.</summary>
    public virtual void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        vh.GetUIVertexStream(s_stream);
        ModifyMesh(s_stream);
        vh.AddUIVertexTriangleStreamFromQuads(s_stream);
        s_stream.Clear();
    }

    /// <summary>Changes the quads: four vertices per quad (top-left, top-right, bottom-right, bottom-left for text).</summary>
    public abstract void ModifyMesh(List<UIVertex> verts);

    protected internal override void OnAfterClone(Component source)
    {
        base.OnAfterClone(source);
        _graphic = null;
    }
}
