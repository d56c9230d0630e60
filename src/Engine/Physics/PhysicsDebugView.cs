namespace Engine.Physics;

/// <summary>What a host draws for the physics debug view: the debug lines and the wireframes of the colliders.</summary>
public static class PhysicsDebugView
{
    /// <summary>The lines of <see cref="Debug.DrawLine(Vector3, Vector3, Color, float, bool)"/> and <see cref="Debug.DrawRay(Vector3, Vector3, Color, float, bool)"/>.</summary>
    public static DebugLineList Lines => PhysicsWorld.Lines;
}
