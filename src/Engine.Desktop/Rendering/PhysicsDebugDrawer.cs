using Engine.Physics;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The physics debug view: collider wireframes and the lines of <c>Debug.DrawLine</c>, drawn through the main camera
/// over the 3D view and under the UI, without depth test so that nothing hides them.
/// </summary>
public sealed class PhysicsDebugDrawer : IFrameDrawer
{
    private const float Thickness = 2f;
    private readonly List<(Vector3 Start, Vector3 End, Color Color)> _lines = new();

    /// <inheritdoc/>
    public int Order => 50;

    /// <inheritdoc/>
    public void Draw(DrawContext context)
    {
        Camera? camera = Camera.main;
        if (camera is null || !camera.isActiveAndEnabled) return;
        _lines.Clear();
        PhysicsDebugView.CollectWireframes(_lines);
        foreach (var line in PhysicsDebugView.Lines.Current) _lines.Add((line.Start, line.End, line.Color));
        float near = camera.nearClipPlane;
        foreach (var (start, end, color) in _lines) DrawLine(camera, start, end, color, near, context.Height);
        _lines.Clear();
    }

    // Projects a world line to the screen, cut where it passes behind the near plane.
    private static void DrawLine(Camera camera, Vector3 start, Vector3 end, Color color, float near, int height)
    {
        Vector3 a = camera.WorldToScreenPoint(start), b = camera.WorldToScreenPoint(end);
        if (a.z < near && b.z < near) return;
        if (a.z < near || b.z < near)
        {
            float t = (near - a.z) / (b.z - a.z);
            Vector3 cut = camera.WorldToScreenPoint(Vector3.LerpUnclamped(start, end, t));
            if (a.z < near) a = cut;
            else b = cut;
        }
        // The engine counts screen rows from the bottom, the window from the top.
        Raylib.DrawLineEx(new System.Numerics.Vector2(a.x, height - a.y), new System.Numerics.Vector2(b.x, height - b.y), Thickness, DesktopHost.ToRaylib(color));
    }
}
