namespace Engine.Desktop;

/// <summary>What a drawer knows about the frame it draws. One instance is reused every frame.</summary>
public sealed class DrawContext
{
    /// <summary>Width of the drawing surface in pixels.</summary>
    public int Width { get; internal set; }

    /// <summary>Height of the drawing surface in pixels.</summary>
    public int Height { get; internal set; }

    /// <summary>Number of frames the host drew before this one.</summary>
    public int FrameIndex { get; internal set; }

    /// <summary>Seconds the engine advanced in this frame.</summary>
    public float DeltaSeconds { get; internal set; }
}
