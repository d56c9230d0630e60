namespace Engine.Rendering;

/// <summary>Whether a renderer casts shadows.</summary>
public enum ShadowCastingMode
{
    /// <summary>No shadows.</summary>
    Off = 0,
    /// <summary>Casts shadows.</summary>
    On = 1,
    /// <summary>Casts shadows from both sides.</summary>
    TwoSided = 2,
    /// <summary>Casts shadows but is not drawn itself.</summary>
    ShadowsOnly = 3,
}
