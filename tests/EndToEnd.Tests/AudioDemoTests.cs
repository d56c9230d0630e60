using System.Text.RegularExpressions;
using StbImageSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The audio layer in the demo, first run, headless: the audio update is downloaded and loaded after the built-in
/// package, and the mix written to a file carries the start scene's crickets, the Sound page's chime from the
/// update and the clicks of the UI sound hooks, each in the frames where the game says it did them.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class AudioDemoTests
{
    // One engine frame of a headless run: 1,600 frames of 48 kHz at the game's 30 fps. Every sound is a tone of
    // a whole number of cycles in such a block, away from the music's notes and their harmonics.
    internal const int Block = 1600;
    private const double Crickets = 4500, Chime = 2850, Click = 1500;

    [Fact]
    public void The_crickets_play_until_their_group_is_disabled_and_the_update_chime_and_the_clicks_sound_when_asked()
    {
        using var data = new TempFolder();
        var (result, pcm) = RunSoundPage(data, "C@230-231,K@250-251,G@265-266,G@275-276");
        int mainAt = result.Output.IndexOf("Engine.SoundEngine: File package wwise_main.pkg loaded", StringComparison.Ordinal);
        int updateAt = result.Output.IndexOf("Engine.SoundEngine: File package wwise_0_1.pkg loaded", StringComparison.Ordinal);
        Assert.True(mainAt >= 0 && updateAt > mainAt, result.Output);
        Assert.Single(Directory.GetFiles(Path.Combine(data.Path, "persistent", "patches"), "wwise_0_1.pkg", SearchOption.AllDirectories));
        Assert.DoesNotContain("PostEvent(", result.Output); // no post failed

        int chime = FrameOf(result.Output, @"gallery/sound chime at frame (\d+)");
        int off = FrameOf(result.Output, @"gallery/sound crickets off at frame (\d+)");
        int widgets = FrameOf(result.Output, @"gallery: Widgets clicked at frame (\d+)");
        double Power(int frame, double hz) => Goertzel(pcm, (frame - 1) * Block, hz);

        // The crickets loop in the start scene, then fall silent in the frame their group is disabled: its bank
        // unloads in that frame's late phase, before the mix.
        for (int f = off - 20; f < off; f++) Assert.True(Power(f, Crickets) > 100, $"no crickets in frame {f}: {Power(f, Crickets):F1}");
        for (int f = off; f < off + 20; f++) Assert.True(Power(f, Crickets) < 5, $"crickets in frame {f} after their group was disabled: {Power(f, Crickets):F1}");

        // The chime lives only in the update's bank; the button's hook clicks with it.
        Assert.True(Power(chime - 1, Chime) < 50, $"a chime before it was asked for: {Power(chime - 1, Chime):F1}");
        Assert.True(Power(chime, Chime) > 5000, $"no chime in frame {chime}: {Power(chime, Chime):F1}");
        Assert.True(Power(chime, Click) > 5000, $"no click with the chime in frame {chime}: {Power(chime, Click):F1}");

        // G on a closed gallery clicks "Widgets": the click is in the mix within two frames.
        Assert.True(Power(widgets - 1, Click) < 500, $"a click before Widgets was clicked: {Power(widgets - 1, Click):F1}");
        Assert.True(Math.Max(Power(widgets, Click), Power(widgets + 1, Click)) > 5000, $"no click within two frames of frame {widgets}");
    }

    [WindowFact]
    public void Sound_page_shows_its_buttons_and_the_crickets_toggle_on()
    {
        using var data = new TempFolder();
        string shot = data.File("shots/sound.png");
        PlayerProcess.Result window = GalleryWindowTests.ShootPage(data, "sound", shot);
        var rects = GalleryWindowTests.LoggedRects(window.Output, "sound");
        Assert.True(rects.Count == 3, window.Output);
        ImageResult image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);

        void Near(string name, (int R, int G, int B) want)
        {
            var r = rects[name];
            // A corner inside the button, clear of its label.
            int x = r.X + 6, y = r.Y + 6, i = (y * image.Width + x) * 4;
            (int R, int G, int B) got = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
            Assert.True(Math.Abs(got.R - want.R) <= 8 && Math.Abs(got.G - want.G) <= 8 && Math.Abs(got.B - want.B) <= 8,
                $"{name} at ({x}, {y}) is {got}, not {want}");
        }
        Near("Chime", (242, 166, 51));
        Near("Hello", (89, 191, 242));
        Near("Crickets", (77, 204, 102)); // on: the start scene's crickets play
    }

    /// <summary>
    /// 300 headless frames of the demo with the Sound page open and <paramref name="keys"/> held, and the sound mix
    /// they wrote (48 kHz, interleaved stereo).
    /// </summary>
    internal static (PlayerProcess.Result Result, float[] Mix) RunSoundPage(TempFolder data, string keys)
    {
        string content = LuaGameTests.PrepareDemo(data);
        string wav = data.File("out/mix.wav");
        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "300", "--data-dir", data.Path, "--content", content,
            "--audio-out", wav, "--pref", "demo.screen=gallery/sound", "--keys", keys);
        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        Engine.AudioClip mix = Engine.AudioClip.Decode(File.ReadAllBytes(wav), "mix");
        var pcm = new float[mix.samples * 2];
        mix.GetData(pcm, 0);
        return (result, pcm);
    }

    internal static int FrameOf(string output, string pattern)
    {
        Match m = Regex.Match(output, pattern);
        Assert.True(m.Success, $"'{pattern}' is not in the output:\n{output}");
        return int.Parse(m.Groups[1].Value);
    }

    // The power of one frequency in a Hann-windowed block of the left channel.
    internal static double Goertzel(float[] stereo, int first, double hz)
    {
        double c = 2 * Math.Cos(2 * Math.PI * hz / 48000), s1 = 0, s2 = 0;
        for (int i = 0; i < Block; i++)
        {
            double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Block - 1));
            double s0 = stereo[2 * (first + i)] * w + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        return s1 * s1 + s2 * s2 - c * s1 * s2;
    }
}
