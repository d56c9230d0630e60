using System.Text.RegularExpressions;
using SoundEngine.Formats;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The Sound page's talking pair in a real window: a test build whose line is a held vowel, seen once speaking
/// and once not. The 3D head's mouth (its dark area) and the 2D face's mouth (its red area) are larger while the
/// line plays than at rest.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TalkingPairWindowTests
{
    [WindowFact]
    public void While_the_line_plays_both_mouths_are_open_wider_than_in_a_run_where_it_is_not_started()
    {
        using var data = new TempFolder();
        string content = BuildWithHeldVowel(data);
        (int head, int face) rest = Mouths(data, content, "rest", speak: false);
        (int head, int face) speaking = Mouths(data, content, "speaking", speak: true);

        Assert.True(speaking.head > rest.head + 300, $"the head's mouth: {speaking.head} dark pixels speaking, {rest.head} at rest");
        Assert.True(speaking.face > rest.face + 150, $"the face's mouth: {speaking.face} red pixels speaking, {rest.face} at rest");
    }

    // The demo game with its line replaced by 30 s of a held vowel: a voice at 100 Hz whose harmonics rise to two
    // formants (500 and 800 Hz, heard as "a"), loud enough that its mouth curve opens the 2D mouth wide.
    private static string BuildWithHeldVowel(TempFolder data)
    {
        string game = data.File("game");
        CopyFolder(DemoSceneFiles.FindGameFolder(), game);
        const int rate = 22050;
        var pcm = new float[rate * 30];
        for (int i = 0; i < pcm.Length; i++)
        {
            double t = (double)i / rate, v = 0;
            for (int k = 1; k <= 30; k++)
            {
                double f = 100 * k, a = 1 / (1 + Math.Pow((f - 500) / 60, 2)) + 0.6 / (1 + Math.Pow((f - 800) / 60, 2)) + 0.02;
                v += a * Math.Sin(2 * Math.PI * f * t + k * k * 0.7);
            }
            pcm[i] = (float)(0.25 * v);
        }
        File.WriteAllBytes(Path.Combine(game, "sounds", "line.wav"), WavWriter.Write(pcm, 1, rate));
        string content = data.File("content");
        LuaGameTests.BuildDemoContent(content, game);
        return content;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    // One run of the Sound page, the line spoken (L) at frame 60 or not at all; the mouths counted in the last frame.
    private static (int Head, int Face) Mouths(TempFolder data, string content, string name, bool speak)
    {
        string folder = data.File(name), shot = data.File(name + ".png"), input = data.File(name + ".input");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(content, "main.zip"), Path.Combine(folder, "main.zip"));
        File.WriteAllText(input, speak ? "60 key L down\n62 key L up\n" : "");
        PlayerProcess.Result run = PlayerProcess.Run(["--frames", "240", "--data-dir", folder, "--content", content,
            "--pref", "demo.screen=gallery/sound", "--input", input, "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        Assert.Equal(speak, run.Output.Contains("gallery/sound line at frame"));
        Match stage = Regex.Match(run.Output, @"gallery/sound stage (\d+) (\d+) (\d+) (\d+)");
        Assert.True(stage.Success, run.Output);
        int x0 = int.Parse(stage.Groups[1].Value), y0 = int.Parse(stage.Groups[2].Value);
        int w = int.Parse(stage.Groups[3].Value), h = int.Parse(stage.Groups[4].Value);

        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        int head = 0, face = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * image.Width + x) * 4;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                // The head stands in the picture's left half, dark-mouthed; the face in its right half, red-mouthed.
                if (x < x0 + w / 2) { if (r + g + b < 150) head++; }
                else if (r > 110 && g < 70 && b < 80) face++;
            }
        return (head, face);
    }
}
