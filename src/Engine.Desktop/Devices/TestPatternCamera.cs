namespace Engine.Desktop.Devices;

/// <summary>
/// A camera of the desktop that films a moving test pattern: colour bars that drift sideways, and a white
/// block that travels around the picture, so a preview visibly lives and shows which way is up.
/// </summary>
public sealed class TestPatternCamera : CameraSource
{
    private static readonly Color32[] s_bars =
    {
        new(235, 235, 235, 255), new(235, 235, 16, 255), new(16, 235, 235, 255), new(16, 235, 16, 255),
        new(235, 16, 235, 255), new(235, 16, 16, 255), new(16, 16, 235, 255), new(16, 16, 16, 255),
    };

    /// <summary>A 1280 × 720 camera at 30 frames per second.</summary>
    public TestPatternCamera(string name, bool isFrontFacing, int rotationAngle, int width = 1280, int height = 720)
        : base(name, isFrontFacing, width, height, rotationAngle, 30f) { }

    /// <inheritdoc/>
    public override void Render(Span<Color32> pixels, long frameIndex, double time)
    {
        int w = width, h = height;
        int shift = (int)(frameIndex * 4 % w);
        int barWidth = Math.Max(1, w / s_bars.Length);
        for (int y = 0; y < h; y++)
        {
            Span<Color32> row = pixels.Slice(y * w, w);
            for (int x = 0; x < w; x++) row[x] = s_bars[(x + shift) / barWidth % s_bars.Length];
        }
        // The block circles once every four seconds; it sits in the upper half first, so "up" is plain.
        int side = Math.Max(4, h / 6);
        double angle = frameIndex / 30.0 * Math.PI / 2;
        int cx = (int)(w / 2 + Math.Cos(angle) * w / 3), cy = (int)(h / 2 + Math.Sin(angle) * h / 3);
        for (int y = Math.Max(0, cy - side / 2); y < Math.Min(h, cy + side / 2); y++)
            pixels.Slice(y * w, w)[Math.Max(0, cx - side / 2)..Math.Min(w, cx + side / 2)].Fill(new Color32(255, 255, 255, 255));
    }
}
