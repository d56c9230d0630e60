namespace Engine.Physics;

/// <summary>
/// Marks an object as a moving body whose colliders take part in trigger messages. Bodies here are moved only by
/// their transform (kinematically): there is no mass, force or collision response.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Always moved by its transform; kept for scripts that set it.</summary>
    public bool isKinematic = true;

    /// <summary>Kept for scripts and templates that set it; nothing here applies gravity to a body.</summary>
    public bool useGravity;
}
