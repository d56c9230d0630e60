/*
 * Checks two parts of the simulated devices directly, with no host or window: how a refusal entry
 * is parsed, and how a folder of images becomes camera frames. The camera test writes its own
 * images to a temporary folder, then opens the camera, renders three frames into one reused buffer
 * and closes it.
 */
using Engine;
using Engine.Desktop.Devices;

namespace EndToEnd.Tests;

/// <summary>The window host's simulated devices, without a window.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopDevicesTests
{
    [Theory]
    [InlineData("android.permission.CAMERA", "android.permission.CAMERA", false)]
    [InlineData("android.permission.CAMERA:forever", "android.permission.CAMERA", true)]
    public void Refusals_name_a_permission_and_may_be_for_good(string entry, string name, bool forGood) =>
        Assert.Equal((name, forGood), DesktopDevices.ParseRefusal(entry));

    [Theory]
    [InlineData("")]
    [InlineData(":forever")]
    [InlineData("android.permission.CAMERA:later")]
    public void Malformed_refusals_are_refused(string entry) =>
        Assert.Throws<ArgumentException>(() => DesktopDevices.ParseRefusal(entry));

    [Fact]
    public void A_folder_camera_films_its_images_in_name_order_at_its_size()
    {
        using var folder = new TempFolder();
        // Written in reverse name order, so a camera that followed the order of writing would show
        // green first and fail.
        foreach ((string file, Color32 colour) in new[] { ("b.png", new Color32(0, 255, 0, 255)), ("a.png", new Color32(255, 0, 0, 255)) })
        {
            var t = new Engine.Texture2D(4, 4);
            t.SetPixels32(Enumerable.Repeat(colour, 16).ToArray());
            File.WriteAllBytes(Path.Combine(folder.Path, file), t.EncodeToPNG());
        }
        File.WriteAllText(Path.Combine(folder.Path, "notes.txt"), "not a frame");

        var camera = new FolderCamera("Folder", false, 90, folder.Path, 8, 6);
        camera.Open();
        // The 4 × 4 images must be scaled to fill all 48 pixels; index 47 below is the last of
        // them.
        var pixels = new Color32[8 * 6];
        camera.Render(pixels, 0, 0);
        Assert.All(pixels, p => Assert.Equal(new Color32(255, 0, 0, 255), p));
        camera.Render(pixels, 1, 0.1);
        Assert.Equal(new Color32(0, 255, 0, 255), pixels[47]);
        // With two images the third frame wraps round to a.png; notes.txt takes no turn.
        camera.Render(pixels, 2, 0.2);
        Assert.Equal(new Color32(255, 0, 0, 255), pixels[0]);
        camera.Close();
        Assert.Throws<DirectoryNotFoundException>(() => new FolderCamera("Gone", false, 0, Path.Combine(folder.Path, "gone")));
    }
}
