namespace Engine.UI;

/// <summary>Draws a copy of the graphic's quads offset by <see cref="effectDistance"/> in <see cref="effectColor"/>, under them.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    public Color effectColor { get => _effectColor; set { _effectColor = value; graphic?.SetVerticesDirty(); } }
    public Vector2 effectDistance { get => _effectDistance; set { _effectDistance = value; graphic?.SetVerticesDirty(); } }
    public bool useGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; graphic?.SetVerticesDirty(); } }

    public override void ModifyMesh(List<UIVertex> verts)
    {
        int count = verts.Count;
        verts.Capacity = Math.Max(verts.Capacity, count * 2);
        ApplyShadow(verts, 0, count, _effectDistance.x, _effectDistance.y);
    }

    /// <summary>
    /// Turns vertices <paramref name="start"/>..<paramref name="end"/> into the shadow and appends the
    /// originals after all existing vertices, so the shadow draws first.
    /// </summary>
    protected void ApplyShadow(List<UIVertex> verts, int start, int end, float x, float y)
    {
        for (int i = start; i < end; i++)
        {
            UIVertex v = verts[i];
            verts.Add(v);
            verts[i] = Shifted(v, x, y);
        }
    }

    protected UIVertex Shifted(UIVertex v, float x, float y)
    {
        v.position = new Vector3(v.position.x + x, v.position.y + y, v.position.z);
        Color32 c = _effectColor;
        if (_useGraphicAlpha) c.a = (byte)(c.a * v.color.a / 255);
        v.color = c;
        return v;
    }
}
