namespace Rig2D;

/// <summary>How a value reaches a parameter.</summary>
public enum RigParameterBlendMode
{
    /// <summary>The value replaces the parameter's.</summary>
    Override = 0,

    /// <summary>The value is added.</summary>
    Additive = 1,

    /// <summary>The parameter is multiplied by the value.</summary>
    Multiply = 2,
}
