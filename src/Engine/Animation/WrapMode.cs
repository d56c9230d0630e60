namespace Engine.Animation;

/// <summary>How a curve or a clip continues before its first and after its last key.</summary>
public enum WrapMode
{
    /// <summary>The owner's default: clamp for curves, the clip's own setting for clips.</summary>
    Default = 0,

    /// <summary>Hold the end value; a clip played once stops at its end.</summary>
    Once = 1,

    /// <summary>Hold the end value (the same as <see cref="Once"/>).</summary>
    Clamp = 1,

    /// <summary>Start again from the other end.</summary>
    Loop = 2,

    /// <summary>Run back and forth between the ends.</summary>
    PingPong = 4,

    /// <summary>Hold the end value; a clip keeps playing at its last pose.</summary>
    ClampForever = 8,
}
