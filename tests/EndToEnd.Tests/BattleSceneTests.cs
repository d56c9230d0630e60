using Engine;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The demo's battle scene (key B, or "demo.screen" = "scene/battle/orbit" at start) and its hot key: the battle
/// orbit turns by a replayed drag, the role's name label stays over the role, and Escape reaches Lua.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class BattleSceneTests
{
    private const int Width = 1280, Height = 720;
    // The preset the scene's "Battle" view starts from, the role's look-at point and the landmark's centre.
    private const float Yaw = 220f, Pitch = 23f, Distance = 16f;
    private static readonly Vector3 LookAtPoint = new(0, 1, 0), PillarCentre = new(-3, 2, 3), Hero = Vector3.zero;

    [Fact]
    public void A_replayed_escape_reaches_luas_key_handler_with_its_code()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "120", "--data-dir", data.Path, "--content", content,
            "--keys", "Escape@80-82,A@90-92", "--pref", "demo.screen=scene/battle");

        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        Assert.Contains("scenes: battle stands", result.Output);
        Assert.Single(result.Output.Split('\n'), l => l.Trim() == "demo hot key: 27");
        Assert.DoesNotContain("demo hot key: 65", result.Output);
    }

    /// <summary>Where the battle camera at <paramref name="yaw"/> draws a world point, in window pixels (top-left origin).</summary>
    private static (float X, float Y) Project(Vector3 world, float yaw)
    {
        Quaternion rotation = Quaternion.Euler(Pitch, yaw, 0f);
        Vector3 camera = rotation * new Vector3(0, 0, -Distance) + LookAtPoint;
        Vector3 p = Quaternion.Inverse(rotation) * (world - camera);
        float focal = Height / 2f / MathF.Tan(30f * Mathf.Deg2Rad); // the camera's 60° vertical field of view
        return (Width / 2f + p.x / p.z * focal, Height / 2f - p.y / p.z * focal);
    }

    private static bool IsPillar(byte r, byte g, byte b) => r < 90 && g > 170 && b > 170;

    private static bool IsWhite(byte r, byte g, byte b) => r > 225 && g > 225 && b > 225;

    private static bool IsHero(byte r, byte g, byte b) => r > 60 && r > 2 * g + 30 && r > 2 * b + 30;

    /// <summary>The middle of the pillar's run of pixels in one row, searched near where it should be.</summary>
    private static float PillarColumn(ImageResult image, int row, float near)
    {
        var xs = new List<int>();
        for (int x = Math.Max(0, (int)near - 80); x < Math.Min(image.Width, (int)near + 80); x++)
        {
            int i = (row * image.Width + x) * 4;
            if (IsPillar(image.Data[i], image.Data[i + 1], image.Data[i + 2])) xs.Add(x);
        }
        Assert.True(xs.Count >= 4, $"no pillar in row {row} near x {near:F0}");
        return (xs.Min() + xs.Max()) / 2f;
    }

    [WindowFact]
    public void A_replayed_drag_of_100_px_turns_the_battle_view_14_degrees_and_the_label_stays_over_the_role()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);
        // Press in the open middle of the view, move 100 px right in two steps, release.
        string drag = """
            70 move 640 620
            72 press
            74 move 690 620
            76 move 740 620
            78 release
            """;
        string input = data.File("drag.input");
        File.WriteAllText(input, drag);
        PlayerProcess.Result Run(string name, params string[] extra) => PlayerProcess.Run(
            [.. new[] { "--frames", "130", "--width", $"{Width}", "--height", $"{Height}", "--screenshot", data.File(name + ".png"),
                "--data-dir", data.Path, "--persistent-dir", data.File(name + "-persistent"), "--content", content,
                "--pref", "demo.screen=scene/battle/orbit" }, .. extra]);

        Task<PlayerProcess.Result> still = Task.Run(() => Run("still"));
        Task<PlayerProcess.Result> dragged = Task.Run(() => Run("dragged", "--input", input));
        foreach ((string name, PlayerProcess.Result result) in new[] { ("still", still.Result), ("dragged", dragged.Result) })
        {
            Assert.True(result.ExitCode == 0, name + ": " + result.Errors + result.Output);
            Assert.Contains("battle: orbit at yaw 220.0 pitch 23.0 distance 16.0", result.Output);
        }
        Assert.Contains("battle: yaw 234.0 pitch 23.0 distance 16.0", dragged.Result.Output);

        ImageResult before = ImageResult.FromMemory(File.ReadAllBytes(data.File("still.png")), ColorComponents.RedGreenBlueAlpha);
        ImageResult after = ImageResult.FromMemory(File.ReadAllBytes(data.File("dragged.png")), ColorComponents.RedGreenBlueAlpha);
        (float x0, float y0) = Project(PillarCentre, Yaw);
        (float x1, float y1) = Project(PillarCentre, Yaw + 14f);
        float seen0 = PillarColumn(before, (int)y0, x0), seen1 = PillarColumn(after, (int)y1, x1);
        Assert.InRange(seen0, x0 - 8, x0 + 8);
        Assert.InRange(seen1, x1 - 8, x1 + 8);
        Assert.InRange(seen1 - seen0, x1 - x0 - 6, x1 - x0 + 6);

        // The label's white text stands over the role's red, around the role's column.
        (float hx, _) = Project(Hero, Yaw);
        int whiteBottom = -1, redTop = int.MaxValue, white = 0;
        for (int y = 150; y < 600; y++)
            for (int x = (int)hx - 60; x < (int)hx + 60; x++)
            {
                int i = (y * Width + x) * 4;
                byte r = before.Data[i], g = before.Data[i + 1], b = before.Data[i + 2];
                if (IsWhite(r, g, b)) { white++; whiteBottom = Math.Max(whiteBottom, y); }
                else if (IsHero(r, g, b)) redTop = Math.Min(redTop, y);
            }
        Assert.True(white >= 30, $"{white} white label pixels over the role");
        Assert.True(redTop < int.MaxValue, "no red of the role");
        Assert.True(whiteBottom < redTop, $"the label ends at y {whiteBottom}, the role starts at y {redTop}");
    }
}
