namespace Engine.Physics;

/// <summary>Where a <see cref="CharacterController"/> touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    /// <summary>Something at the sides (walls, and slopes too steep to walk).</summary>
    Sides = 1,
    /// <summary>Something above (a ceiling).</summary>
    Above = 2,
    /// <summary>Something below (walkable ground).</summary>
    Below = 4,
}
