/*
 * Places a GIF image and a camera preview side by side on a canvas, saves two screenshots some
 * frames apart and counts the pixels that differ inside each image. The test swaps the GIF's
 * texture by hand, while the preview has to change through the playing camera alone. Sample
 * positions are given from the bottom left, like the canvas, and Pixel turns them into rows of the
 * PNG.
 */
using Engine;
using Engine.Desktop;
using Engine.Desktop.Devices;
using Engine.Desktop.UI;
using Engine.UI;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The demo's GIF and the desktop camera's preview on raw images in a real window: both change between shots.</summary>
[Collection(WindowCollection.Name)]
public sealed class DeviceExtrasWindowTests
{
    [WindowFact]
    public void The_gif_and_the_camera_preview_move_between_shots()
    {
        EngineLoop.ResetForTests();
        // The process id keeps test processes running at the same time from overwriting each
        // other's shots.
        string first = Path.Combine(Path.GetTempPath(), $"extras-1-{Environment.ProcessId}.png");
        string second = Path.Combine(Path.GetTempPath(), $"extras-2-{Environment.ProcessId}.png");
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Width = 320, Height = 240, Resizable = false });
            using var drawer = new UiDrawer();
            host.AddDrawer(drawer);
            host.Open();
            DesktopDevices.Install(null);

            GifImage gif = GifDecoder.Decode(File.ReadAllBytes(Path.Combine(DemoSceneFiles.FindGameFolder(), "textures", "spinner.gif")), "spinner");
            // With two frames or more, Count / 2 below is at least 1, so the second shot never
            // reuses frame 0.
            Assert.True(gif.frames.Count >= 2);
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            RawImage gifImage = Child("gif", canvas.transform, new Vector2(-80, 0));   // centre (80, 120)
            RawImage preview = Child("preview", canvas.transform, new Vector2(80, 0)); // centre (240, 120)
            var camera = new WebCamTexture(DesktopDevices.BackCameraName);
            camera.Play();
            preview.texture = camera;

            gifImage.texture = gif.frames[0].texture;
            for (int i = 0; i < 3; i++) host.RunFrame();
            host.RunFrame(first);
            gifImage.texture = gif.frames[gif.frames.Count / 2].texture;
            for (int i = 0; i < 6; i++) host.RunFrame();
            host.RunFrame(second);
            camera.Stop();
        }
        finally
        {
            // Runs after the drawer and then the host are disposed, since both are scoped to the
            // try block.
            EngineLoop.ResetForTests();
        }

        ImageResult a = Load(first), b = Load(second);
        // Each 80 × 80 box lies inside its 100 × 100 image: the GIF covers x 30 to 130 and the box
        // 40 to 119, so no background is counted.
        int gifChanged = Differing(a, b, 40, 80, 80, 80), previewChanged = Differing(a, b, 200, 80, 80, 80);
        Assert.True(gifChanged > 100, $"only {gifChanged} GIF pixels changed");
        Assert.True(previewChanged > 100, $"only {previewChanged} preview pixels changed");
        // The preview shows the test pattern's saturated bars, not the clear colour.
        var centre = Pixel(b, 240, 120);
        Assert.True(Math.Max(centre.r, Math.Max(centre.g, centre.b)) > 200, $"preview centre {centre}");
    }

    private static ImageResult Load(string path)
    {
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        File.Delete(path);
        return image;
    }

    private static (byte r, byte g, byte b) Pixel(ImageResult png, int x, int yUp)
    {
        // PNG rows run from the top: in a 240-pixel-high shot, yUp 120 is row 119. Each pixel
        // takes four bytes.
        int i = ((png.Height - 1 - yUp) * png.Width + x) * 4;
        return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
    }

    private static int Differing(ImageResult a, ImageResult b, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (Pixel(a, x, y) != Pixel(b, x, y)) n++;
        return n;
    }

    private static RawImage Child(string name, Transform parent, Vector2 position)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var image = go.AddComponent<RawImage>();
        image.rectTransform.sizeDelta = new Vector2(100, 100);
        image.rectTransform.anchoredPosition = position;
        return image;
    }
}
