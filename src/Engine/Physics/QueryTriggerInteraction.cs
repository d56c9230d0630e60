namespace Engine.Physics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    /// <summary>Never report triggers.</summary>
    Ignore = 1,
    /// <summary>Always report triggers.</summary>
    Collide = 2,
}
