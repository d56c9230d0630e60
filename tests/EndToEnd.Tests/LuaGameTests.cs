using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>The headless player boots the demo game from its built main archive and the game's Lua runs every frame.</summary>
[Collection(DemoRunCollection.Name)]
public sealed class LuaGameTests
{
    [Fact]
    public void The_demo_games_scripted_counter_ticks_once_per_frame()
    {
        using var data = new TempFolder();
        string content = data.File("content");
        BuildDemoContent(content);
        File.Copy(Path.Combine(content, "main.zip"), data.File("main.zip"));

        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "200", "--data-dir", data.Path, "--content", content);

        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.Contains("demo game: init loaded", result.Output);
        // Counted by the script's Update against the engine's frame count since its first call.
        Assert.Contains("lua frames: 90 of 90", result.Output);
    }

    internal static void BuildDemoContent(string target)
    {
        string game = DemoSceneFiles.FindGameFolder();
        string builder = Path.Combine(Path.GetDirectoryName(game)!, "tools", "ContentBuilder", "bin", "Release", "net10.0", "ContentBuilder.dll");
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
