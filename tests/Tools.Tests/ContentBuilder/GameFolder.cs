using StbImageWriteSharp;

namespace Tools.Tests.ContentBuilder;

/// <summary>A small game folder in a temporary directory, written file by file by a test.</summary>
internal sealed class GameFolder : IDisposable
{
    public GameFolder()
    {
        Root = Directory.CreateTempSubdirectory("game").FullName;
    }

    public string Root { get; }
    public string Game => Path.Combine(Root, "game");
    public string Out => Path.Combine(Root, "out");

    public GameFolder Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public GameFolder Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>A PNG of <paramref name="w"/> x <paramref name="h"/> pixels whose red channel counts up by pixel.</summary>
    public static byte[] Png(int w, int h)
    {
        var pixels = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            pixels[i * 4] = (byte)i;
            pixels[i * 4 + 1] = 10;
            pixels[i * 4 + 2] = 20;
            pixels[i * 4 + 3] = 255;
        }
        var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, w, h, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public void Dispose() => Directory.Delete(Root, true);

    /// <summary>The demo game folder of the repository (game/, found above the test folder).</summary>
    public static string DemoGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "game", global::ContentBuilder.BuildDescription.FileName))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("game/build.json not found above the test folder");
    }
}
