using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The headless player boots the demo game from its built main archive, the game's Lua runs every frame and its music plays.</summary>
[Collection(DemoRunCollection.Name)]
public sealed class LuaGameTests
{
    [Fact]
    public void The_demo_games_scripted_counter_ticks_once_per_frame()
    {
        using var data = new TempFolder();
        string content = PrepareDemo(data);

        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "200", "--data-dir", data.Path, "--content", content);

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("demo game: init loaded", result.Output);
        // Counted by the script's Update against the engine's frame count since its first call.
        Assert.Contains("lua frames: 90 of 90", result.Output);
    }

    [Fact]
    public void The_demo_games_music_reaches_the_audio_out_file_loud_and_on_its_tone_and_its_voice_scales_the_cube()
    {
        using var data = new TempFolder();
        string content = PrepareDemo(data);
        string wav = data.File("out/mix.wav");

        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "180", "--data-dir", data.Path, "--content", content, "--audio-out", wav);

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("demo game: music playing", result.Output);
        // The script sums the voice's spectrum, so the cube grows only once the line is spoken.
        Assert.Contains("demo game: the voice makes the cube grow", result.Output);
        Engine.AudioClip mix = Engine.AudioClip.Decode(File.ReadAllBytes(wav), "mix");
        // Every frame of a headless run renders its exact share of 48 kHz: 1,600 frames at the game's 30 fps.
        Assert.Equal((2, 48000, 180 * 1600), (mix.channels, mix.frequency, mix.samples));
        var pcm = new float[mix.samples * 2];
        mix.GetData(pcm, 0);
        int start = Array.FindIndex(pcm, s => s != 0f) / 2;
        Assert.True(start > 0, "the mix is silent");

        // The first half second of music, before the spoken line begins two seconds in.
        const int length = 24000;
        Assert.True(start + length <= mix.samples, $"the music began too late, at frame {start}");
        double sum = 0;
        for (int i = 0; i < length; i++) sum += pcm[2 * (start + i)] * pcm[2 * (start + i)];
        double dbfs = 10 * Math.Log10(sum / length);
        Assert.True(dbfs > -30, $"the music is at {dbfs:F1} dBFS");
        // Its steady 375 Hz drone is bin 16 of 1,024 bins over 0..24 kHz.
        Assert.Equal(16, PeakBin(pcm, start + 4800, 2048));
    }

    // The strongest bin below half the rate of a Hann-windowed stretch of the left channel.
    private static int PeakBin(float[] stereo, int first, int size)
    {
        int best = 0;
        double bestPower = -1;
        for (int k = 1; k < size / 2; k++)
        {
            double re = 0, im = 0;
            for (int n = 0; n < size; n++)
            {
                double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * n / (size - 1));
                double x = stereo[2 * (first + n)] * w, angle = 2 * Math.PI * k * n / size;
                re += x * Math.Cos(angle);
                im -= x * Math.Sin(angle);
            }
            double power = re * re + im * im;
            if (power > bestPower) (best, bestPower) = (k, power);
        }
        return best;
    }

    // Builds the demo into the folder's "content" and puts its built-in archive into the folder as the data folder.
    internal static string PrepareDemo(TempFolder data)
    {
        string content = data.File("content");
        BuildDemoContent(content);
        File.Copy(Path.Combine(content, "main.zip"), data.File("main.zip"));
        return content;
    }

    internal static void BuildDemoContent(string target, string? gameFolder = null)
    {
        string game = gameFolder ?? DemoSceneFiles.FindGameFolder();
        string builder = Path.Combine(Path.GetDirectoryName(DemoSceneFiles.FindGameFolder())!, "tools", "ContentBuilder", "bin", "Release", "net10.0", "ContentBuilder.dll");
        Assert.True(File.Exists(builder), "build the solution first: " + builder + " is missing");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { builder, game, target }) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "content build failed: " + errors.Result);
    }
}
