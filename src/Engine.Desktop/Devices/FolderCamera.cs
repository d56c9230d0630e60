namespace Engine.Desktop.Devices;

/// <summary>
/// A camera of the desktop that shows the PNG and JPEG images of a folder in name order, one per frame,
/// over and over, each scaled to the camera's picture size once when the camera opens.
/// </summary>
public sealed class FolderCamera : CameraSource
{
    /// <summary>Most images read from the folder (each takes width × height × 4 bytes while open).</summary>
    public const int MaxImages = 60;

    private readonly string _folder;
    private readonly List<Texture2D> _images = new();

    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public FolderCamera(string name, bool isFrontFacing, int rotationAngle, string folder, int width = 1280, int height = 720)
        : base(name, isFrontFacing, width, height, rotationAngle, 30f)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"The camera-frames folder '{folder}' does not exist.");
        _folder = folder;
    }

    /// <summary>The images of <paramref name="folder"/> the camera would show, in the order it shows them.</summary>
    public static string[] ImageFiles(string folder) => Directory.EnumerateFiles(folder)
        .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
        .Order(StringComparer.Ordinal).Take(MaxImages).ToArray();

    /// <inheritdoc/>
    public override void Open()
    {
        foreach (string file in ImageFiles(_folder))
        {
            var image = new Texture2D(1, 1) { name = Path.GetFileName(file) };
            if (!image.LoadImage(File.ReadAllBytes(file)))
            {
                Debug.LogWarning($"camera '{name}': {file} is not a PNG or JPEG image; skipped");
                continue;
            }
            if (image.width != width || image.height != height) image.Resize(width, height);
            _images.Add(image);
        }
        if (_images.Count == 0) Debug.LogWarning($"camera '{name}': no PNG or JPEG images in {_folder}; the picture stays black");
    }

    /// <inheritdoc/>
    public override void Close()
    {
        foreach (Texture2D t in _images) Object.DestroyImmediate(t);
        _images.Clear();
    }

    /// <inheritdoc/>
    public override void Render(Span<Color32> pixels, long frameIndex, double time)
    {
        if (_images.Count == 0)
        {
            pixels.Clear();
            return;
        }
        _images[(int)(frameIndex % _images.Count)].GetPixelData().CopyTo(pixels);
    }
}
