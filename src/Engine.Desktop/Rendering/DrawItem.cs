namespace Engine.Desktop.Rendering;

/// <summary>One sub-mesh to draw with one material, gathered per camera and sorted before drawing.</summary>
internal struct DrawItem
{
    public Renderer Renderer;
    /// <summary>A world or camera canvas drawn in the transparent queue instead of a renderer's sub-mesh.</summary>
    public Engine.UI.Canvas? Canvas;
    public GpuMesh Mesh;
    public Material Material;
    public Matrix4x4 Model;
    public int Queue;
    public int SortingLayer;
    public int SortingOrder;
    public float Distance;
    public int Sequence;

    // Opaque: queue, then gathering order (stable), front-to-back is left to the depth test.
    public static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Sequence.CompareTo(b.Sequence);

    // Blended: queue, sorting layer and order, then far to near so nearer surfaces blend over farther ones.
    public static readonly Comparison<DrawItem> TransparentOrder = static (a, b) =>
        a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue)
        : a.SortingLayer != b.SortingLayer ? a.SortingLayer.CompareTo(b.SortingLayer)
        : a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder)
        : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance)
        : a.Sequence.CompareTo(b.Sequence);
}
