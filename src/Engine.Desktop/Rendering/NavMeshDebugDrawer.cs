using Engine.AI;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The navigation view of <c>--debug-draw</c>: over the 3D view, seen through the main camera, every polygon of the
/// navigation mesh is tinted by its area and outlined, and every walking agent's remaining path is drawn from the
/// agent through its corners. Drawn flat over the scene (no depth test), so the mesh shows through what stands on it.
/// </summary>
public sealed class NavMeshDebugDrawer : IFrameDrawer
{
    /// <summary>Tint of walkable polygons (area 0).</summary>
    public static readonly Color32 WalkableTint = new(40, 150, 255, 110);

    /// <summary>Colour of agents' path lines and corners.</summary>
    public static readonly Color32 PathColour = new(255, 220, 40, 255);

    private const int MaxPoints = 64; // longer paths are drawn up to here
    private readonly System.Numerics.Vector2[] _screen = new System.Numerics.Vector2[MaxPoints];
    private readonly Vector3[] _corners = new Vector3[MaxPoints];

    /// <inheritdoc/>
    public int Order => 50; // over the 3D view, under the UI

    /// <inheritdoc/>
    public void Draw(DrawContext context)
    {
        Camera? camera = Camera.main;
        if (camera is null || !camera) return;
        int polygons = NavMeshWorld.PolygonCount;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            DrawMesh(camera, context.Height, polygons);
            DrawPaths(camera, context.Height);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawMesh(Camera camera, int height, int polygons)
    {
        for (int p = 0; p < polygons; p++)
        {
            int n = NavMeshWorld.GetPolygonCorners(p, _corners);
            if (!Project(camera, height, n)) continue;
            var tint = DesktopHost.ToRaylib(TintOf(NavMeshWorld.AreaOf(p)));
            for (int i = 1; i + 1 < n; i++) Fill(_screen[0], _screen[i], _screen[i + 1], tint);
            var edge = tint with { A = 220 };
            for (int i = 0; i < n; i++) Raylib.DrawLineV(_screen[i], _screen[(i + 1) % n], edge);
        }
    }

    private void DrawPaths(Camera camera, int height)
    {
        var path = DesktopHost.ToRaylib(PathColour);
        foreach (NavMeshAgent agent in NavMeshWorld.Agents)
        {
            if (!agent) continue;
            int n = agent.GetCorners(_corners);
            if (n < 2 || !Project(camera, height, n)) continue;
            for (int i = 0; i + 1 < n; i++) Raylib.DrawLineEx(_screen[i], _screen[i + 1], 2f, path);
            for (int i = 1; i < n; i++) Raylib.DrawCircleV(_screen[i], 4f, path);
        }
    }

    // The 2D drawing fills only triangles that turn one way on screen; which way a polygon turns there depends on
    // the camera, so each triangle is put the right way round.
    private static void Fill(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c, Raylib_cs.Color tint)
    {
        float turn = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (turn < 0) Raylib.DrawTriangle(a, b, c, tint);
        else Raylib.DrawTriangle(a, c, b, tint);
    }

    /// <summary>The tint of an area: walkable in blue, other areas in hues of their own.</summary>
    public static Color32 TintOf(int area)
    {
        if (area == 0) return WalkableTint;
        var c = Color.HSVToRGB(area * 0.137f % 1f, 0.8f, 1f);
        return new Color32((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), WalkableTint.a);
    }

    // Window pixels of the first n corners; false when one lies behind the camera.
    private bool Project(Camera camera, int height, int n)
    {
        for (int i = 0; i < n; i++)
        {
            Vector3 s = camera.WorldToScreenPoint(_corners[i]);
            if (!(s.z > camera.nearClipPlane)) return false;
            _screen[i] = new System.Numerics.Vector2(s.x, height - s.y);
        }
        return true;
    }
}
