namespace Engine;

/// <summary>
/// A camera that a host (or a test) puts on the device: its name, facing, picture size, how its picture is
/// turned, its frame rate, and the pictures themselves. Hosts add them with <see cref="CameraDevices.Register"/>.
/// </summary>
public abstract class CameraSource
{
    /// <param name="name">The device name scripts open the camera by.</param>
    /// <param name="isFrontFacing">Whether it looks at the user.</param>
    /// <param name="width">Picture width in pixels.</param>
    /// <param name="height">Picture height in pixels.</param>
    /// <param name="rotationAngle">Clockwise turn the picture needs to stand upright: 0, 90, 180 or 270.</param>
    /// <param name="frameRate">Frames per second the camera delivers at most.</param>
    /// <exception cref="ArgumentException">An empty name, a size below 1, a turn that is not a multiple of 90, or a rate not above 0.</exception>
    protected CameraSource(string name, bool isFrontFacing, int width, int height, int rotationAngle, float frameRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rotationAngle is not (0 or 90 or 180 or 270)) throw new ArgumentException("A camera's turn is 0, 90, 180 or 270 degrees.", nameof(rotationAngle));
        if (!(frameRate > 0f) || !float.IsFinite(frameRate)) throw new ArgumentException("A camera's frame rate must be above 0.", nameof(frameRate));
        this.name = name;
        this.isFrontFacing = isFrontFacing;
        this.width = width;
        this.height = height;
        this.rotationAngle = rotationAngle;
        this.frameRate = frameRate;
    }

    /// <summary>The device name.</summary>
    public string name { get; }

    /// <summary>Whether it looks at the user.</summary>
    public bool isFrontFacing { get; }

    /// <summary>Picture width in pixels.</summary>
    public int width { get; }

    /// <summary>Picture height in pixels.</summary>
    public int height { get; }

    /// <summary>Clockwise turn the picture needs, in degrees.</summary>
    public int rotationAngle { get; }

    /// <summary>Most frames per second.</summary>
    public float frameRate { get; }

    /// <summary>Called when a texture starts using the camera.</summary>
    public virtual void Open() { }

    /// <summary>Called when the last texture using the camera stops.</summary>
    public virtual void Close() { }

    /// <summary>
    /// Writes picture number <paramref name="frameIndex"/> into <paramref name="pixels"/> (width × height, bottom
    /// row first), taken at <paramref name="time"/> seconds of real time.
    /// </summary>
    public abstract void Render(Span<Color32> pixels, long frameIndex, double time);
}
