namespace Tovrell;

/// <summary>How a tween repeats its pass.</summary>
public enum PlayTypes
{
    /// <summary>One pass, then the tween pauses and runs its finish callbacks.</summary>
    Once = 0,
    /// <summary>The pass starts over at its end.</summary>
    Loop = 1,
    /// <summary>The pass runs forwards, then backwards.</summary>
    PingPong = 2,
}
