/*
 * Builds a small canvas in a 320 × 240 window, runs three frames, and checks the colours in the
 * screenshot file those frames leave behind. Child creates each element under its parent, and
 * siblings are drawn in the order they are made, so the panel comes first as the background.
 * Positions are offsets from the window's centre at (160, 120), one unit to a pixel. The picture
 * is decoded only after the host is disposed and the engine reset, so the checks rest on the file
 * alone.
 */
using Engine;
using Engine.Desktop;
using Engine.Desktop.UI;
using Engine.UI;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>The UI drawn in a real window: a panel, an image and a Chinese text, checked in the screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiWindowTests
{
    private const string FontPath = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    [WindowFact]
    public void Panel_image_and_chinese_text_reach_the_screen()
    {
        // Checked before anything is opened, so a machine without the font fails with a clear
        // message.
        Assert.True(File.Exists(FontPath), "the CJK font is installed by scripts/setup.sh");
        EngineLoop.ResetForTests();
        // The process id keeps test processes running at the same time from writing to one file.
        string shot = Path.Combine(Path.GetTempPath(), $"ui-window-{Environment.ProcessId}.png");
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Width = 320, Height = 240, Resizable = false });
            using var drawer = new UiDrawer();
            host.AddDrawer(drawer);
            host.Open();

            var canvasGo = new GameObject("Canvas", typeof(RectTransform));
            canvasGo.AddComponent<Canvas>();
            var panel = Child<Image>("panel", canvasGo.transform);
            Stretch(panel.rectTransform);
            // Half blue, about 127 of 255, which is why the panel checks below ask for more than
            // 100.
            panel.color = new Color(0f, 0f, 0.5f, 1f);

            var texture = new Engine.Texture2D(4, 4);
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 4; x++) texture.SetPixel(x, y, new Color32(255, 0, 0, 255));
            texture.Apply();
            var image = Child<Image>("image", canvasGo.transform);
            image.sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
            image.rectTransform.sizeDelta = new Vector2(60, 60);
            image.rectTransform.anchoredPosition = new Vector2(-100, 0);   // centre (60, 120)

            var font = new Font(File.ReadAllBytes(FontPath), 0, "wqy");
            var text = Child<Text>("text", canvasGo.transform);
            text.font = font;
            text.fontSize = 48;
            text.color = Color.white;
            text.alignment = TextAnchor.MiddleCenter;
            text.text = "你好";
            text.rectTransform.sizeDelta = new Vector2(160, 80);
            text.rectTransform.anchoredPosition = new Vector2(60, 0);       // spans x 160..320, y 80..160

            // A round mask (a circle sprite) over a green square: only the disc shows.
            var disc = new Engine.Texture2D(32, 32);
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 32; x++)
                {
                    float dx = x + 0.5f - 16f, dy = y + 0.5f - 16f;
                    // Alpha is full within 15 texels of the centre: texel (0, 0) has offsets of
                    // -15.5, and 480.5 exceeds 225, so it is clear. At 60 units for 32 texels the
                    // radius becomes about 28.
                    disc.SetPixel(x, y, new Color32(255, 255, 255, (byte)(dx * dx + dy * dy <= 15f * 15f ? 255 : 0)));
                }
            disc.Apply();
            var maskImage = Child<Image>("mask", canvasGo.transform);
            maskImage.sprite = Sprite.Create(disc, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
            maskImage.rectTransform.sizeDelta = new Vector2(60, 60);
            maskImage.rectTransform.anchoredPosition = new Vector2(-100, 80);  // centre (60, 200)
            // The white disc itself stays undrawn but still clips its children.
            maskImage.gameObject.AddComponent<Mask>().showMaskGraphic = false;
            var green = Child<Image>("green", maskImage.transform);
            green.color = Color.green;
            // As large as the mask's square, so without clipping the green would reach the corners
            // tested below.
            green.rectTransform.sizeDelta = new Vector2(60, 60);

            host.Run(frameLimit: 3, screenshotPath: shot);
            Assert.True(drawer.LastBatchCount >= 2);
        }
        finally
        {
            EngineLoop.ResetForTests();
        }

        ImageResult png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        File.Delete(shot);
        (byte r, byte g, byte b) At(int x, int yUp)
        {
            // The image's rows run from the top, while yUp counts from the bottom: (60, 200) is
            // row 39, so its bytes start at (39 × 320 + 60) × 4 = 50160.
            int row = png.Height - 1 - yUp, i = (row * png.Width + x) * 4;
            return (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
        }

        var corner = At(5, 5);
        Assert.True(corner.b > 100 && corner.r < 30, $"panel colour at the corner: {corner}");
        var red = At(60, 120);
        Assert.True(red.r > 200 && red.g < 40 && red.b < 40, $"image colour: {red}");
        var discCentre = At(60, 200);
        Assert.True(discCentre.g > 200 && discCentre.r < 40, $"masked child at the disc's centre: {discCentre}");
        // 27 left of and 27 above the disc's centre is about 38 away, beyond the radius of 28 yet
        // within the square's half side of 30, so the panel must show.
        var discCorner = At(33, 227);
        Assert.True(discCorner.b > 100 && discCorner.g < 40, $"outside the disc but inside its square: {discCorner}");
        // Counts near-white pixels in the text's box instead of testing single points, so the
        // exact glyph shapes do not matter; more than 200 of its 12800 must be bright.
        int bright = 0;
        for (int y = 80; y < 160; y++)
            for (int x = 160; x < 320; x++)
            {
                var p = At(x, y);
                if (p.r > 200 && p.g > 200 && p.b > 200) bright++;
            }
        Assert.True(bright > 200, $"only {bright} glyph pixels in the text area");
    }

    /// <summary>
    /// Makes the RectTransform with the object, so it is there before parenting; false keeps the
    /// local values instead of the world position.
    /// </summary>
    private static T Child<T>(string name, Transform parent) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Anchors on the parent's opposite corners with no size difference make the rectangle match
    /// the parent's size.
    /// </summary>
    private static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
    }
}
