namespace EndToEnd.Tests;

/// <summary>
/// The Sound page's music player switching tracks in the demo, headless, heard in the mix written to a file:
/// each track carries a steady tone of its own (3,600 Hz in track A, 5,400 Hz in track B) that nothing else in
/// the demo sounds, so the mix shows each track's level frame by frame.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class MusicFadeTests
{
    private const double ToneA = 3600, ToneB = 5400;
    private const int TwoSeconds = 60; // frames of the headless run's 30 fps

    [Fact]
    public void Track_a_fades_to_silence_within_two_seconds_of_the_switch_and_track_b_reaches_its_level_in_the_next_two()
    {
        using var data = new TempFolder();
        var (result, pcm) = AudioDemoTests.RunSoundPage(data, "N@40-41,J@100-101");
        int startA = Said(result.Output, "track A"), switched = Said(result.Output, "track B");
        double Power(int frame, double hz) => AudioDemoTests.Goertzel(pcm, (frame - 1) * AudioDemoTests.Block, hz);
        double Level(int from, int to, double hz) => Enumerable.Range(from, to - from).Average(f => Power(f, hz));

        // The first track starts at once, at the music volume; nothing of B sounds yet.
        double levelA = Level(switched - 20, switched, ToneA);
        Assert.True(levelA > 500, $"track A is not playing before the switch: {levelA:F1}");
        Assert.True(Power(startA - 1, ToneA) < levelA * 0.02, $"track A before it was asked for: {Power(startA - 1, ToneA):F1}");
        Assert.True(Level(startA + 2, switched, ToneB) < levelA * 0.02, "track B sounds before the switch");

        // A fades rather than stops: halfway through its fade it is neither at its level nor silent.
        double half = Power(switched + TwoSeconds / 2, ToneA);
        Assert.True(half > levelA * 0.02 && half < levelA * 0.9, $"track A halfway through its fade is at {half:F1} of {levelA:F1}");
        // Within 2 s of the switch A is silent, and stays so.
        for (int f = switched + TwoSeconds + 2; f < 300; f++)
            Assert.True(Power(f, ToneA) < levelA * 0.02, $"track A still sounds in frame {f}, {f - switched} frames after the switch: {Power(f, ToneA):F1}");

        // Within the next 2 s B rises to the level A had, and stays there.
        double risingB = Power(switched + TwoSeconds + TwoSeconds / 2, ToneB);
        Assert.True(risingB < levelA * 0.9, $"track B is at {risingB:F1} already halfway through its rise");
        for (int f = switched + 2 * TwoSeconds + 2; f < 300; f++)
        {
            double b = Power(f, ToneB);
            Assert.True(b > levelA * 0.8 && b < levelA * 1.25, $"track B in frame {f}, {f - switched} frames after the switch, is at {b:F1} against A's {levelA:F1}");
        }
    }

    private static int Said(string output, string what) => AudioDemoTests.FrameOf(output, $@"gallery/sound {what} at frame (\d+)");
}
