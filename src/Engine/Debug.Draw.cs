using Engine.Physics;

namespace Engine;

public static partial class Debug
{
    /// <summary>
    /// Shows a line in world space for <paramref name="duration"/> seconds (one frame for 0) in the physics debug
    /// view of the host; lines with non-finite ends are ignored.
    /// </summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true)
        => PhysicsWorld.Lines.Add(start, end, color, duration, depthTest);

    public static void DrawLine(Vector3 start, Vector3 end) => DrawLine(start, end, Color.white);

    /// <summary>Shows the line from <paramref name="start"/> to <paramref name="start"/> + <paramref name="dir"/> (the direction's length is the line's).</summary>
    public static void DrawRay(Vector3 start, Vector3 dir, Color color, float duration = 0f, bool depthTest = true)
        => DrawLine(start, start + dir, color, duration, depthTest);

    public static void DrawRay(Vector3 start, Vector3 dir) => DrawRay(start, dir, Color.white);
}
