/*
 * Runs the player headless for 200 frames on the gallery's sound screen with scripted key presses,
 * then judges the run by its exit code and by the lines it printed.
 */
namespace EndToEnd.Tests;

/// <summary>The Sound page's music player and voice-message keys in the demo, headless.</summary>
[Collection(DemoRunCollection.Name)]
public sealed class VoiceDemoTests
{
    [Fact]
    public void The_track_effect_record_and_play_keys_each_do_their_part_without_errors()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);

        // R is scripted twice, at frames 140 and 160; the output must hold both a recording line
        // and a recorded length.
        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "200", "--data-dir", data.Path, "--content", content,
            "--pref", "demo.screen=gallery/sound", "--keys", "N@100-101,J@120-121,E@130-131,R@140-141,R@160-161,V@170-171");

        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        foreach (string said in new[] { "track A", "track B", "effect", "recording", "playing message" })
            Assert.Contains($"gallery/sound {said} at frame", result.Output);
        Assert.Matches(@"gallery/sound recorded \d+ ms at frame", result.Output);
        Assert.DoesNotContain("LuaException", result.Output + result.Errors);
    }
}
