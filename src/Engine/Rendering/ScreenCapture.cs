namespace Engine;

/// <summary>
/// Pictures of the whole screen. A capture asked for during a frame is taken once the window has drawn that
/// frame (the window host calls <see cref="CompleteFrame"/>); headless there is no picture and requests wait.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<string> s_files = new();
    private static readonly List<Texture2D> s_textures = new();


    /// <summary>Whether a capture waits for the frame to be drawn.</summary>
    public static bool hasPendingCaptures => s_files.Count > 0 || s_textures.Count > 0;

    /// <summary>Saves the next drawn frame to <paramref name="filename"/> (PNG, or JPEG for ".jpg"/".jpeg"); a relative path is under the persistent data folder.</summary>
    /// <exception cref="ArgumentException">The file name is empty.</exception>
    public static void CaptureScreenshot(string filename, int superSize = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(filename);
        _ = superSize;
        s_files.Add(Path.IsPathRooted(filename) ? filename : Path.Combine(Application.persistentDataPath, filename));
    }

    /// <summary>A screen-sized texture that receives the next drawn frame.</summary>
    public static Texture2D CaptureScreenshotAsTexture(int superSize = 1)
    {
        _ = superSize;
        var texture = new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height)) { name = "Screenshot" };
        s_textures.Add(texture);
        return texture;
    }

    /// <summary>
    /// Hands the drawn frame (bottom row first) to the waiting captures: files are written, textures filled.
    /// Called by the window host after drawing. A file that cannot be written is logged as an error.
    /// </summary>
    public static void CompleteFrame(int width, int height, ReadOnlySpan<Color32> pixels)
    {
        if (!hasPendingCaptures) return;
        var frame = new Texture2D(width, height);
        frame.SetPixels32(pixels.ToArray());
        foreach (Texture2D t in s_textures)
        {
            if (!t) continue;
            if (t.width != width || t.height != height) t.Reinitialize(width, height);
            t.SetPixels32(frame.GetPixels32());
            t.Apply();
        }
        s_textures.Clear();
        foreach (string file in s_files)
        {
            try
            {
                string? folder = Path.GetDirectoryName(file);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                string ext = Path.GetExtension(file).ToLowerInvariant();
                File.WriteAllBytes(file, ext is ".jpg" or ".jpeg" ? frame.EncodeToJPG(90) : frame.EncodeToPNG());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"The screenshot \"{file}\" could not be written: {ex.Message}");
            }
        }
        s_files.Clear();
    }

    internal static void ResetState()
    {
        s_files.Clear();
        s_textures.Clear();
    }
}
