/*
 * Checks recording from registered devices into a clip as the engine steps. A counting device
 * stands in for hardware: its sample values are consecutive numbers, so a value read from the clip
 * tells when it was captured and whether one was lost. Most tests register a device, start a
 * recording, step, then compare the write position and the clip's content. A probe script reads
 * the position during a frame, and the clip-backed device is read directly, without a recording.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class MicrophoneTests : AudioTest
{
    /// <summary>Counts the samples it gives out: sample n reads n / 100000.</summary>
    private sealed class CountingDevice : IMicrophoneDevice
    {
        /// <summary>
        /// Runs on across reads and is never reset, so it also tells how many samples were drawn in
        /// total.
        /// </summary>
        public int Given;

        public void Read(Span<float> mono, int sampleRate)
        {
            for (int i = 0; i < mono.Length; i++) mono[i] = Given++ / 100000f;
        }
    }

    [Fact]
    public void ARecordingFillsItsClipFrameByFrameAndWrapsWhenLooping()
    {
        var device = new CountingDevice();
        Microphone.RegisterDevice("counter", device);
        // A null name picks the registered device, as the later calls with "counter" confirm.
        AudioClip? clip = Microphone.Start(null, true, 1, 44100);

        Assert.NotNull(clip);
        Assert.Equal((1, 44100, 44100), (clip.channels, clip.frequency, clip.samples));
        Step(1, Frame);
        // 44,100 / 60 = 735 frames per step.
        Assert.Equal(735, Microphone.GetPosition(null));
        Assert.True(Microphone.IsRecording("counter"));

        Step(59, Frame); // one second: 44,100 frames, back at 0
        Assert.Equal(0, Microphone.GetPosition("counter"));
        Step(1, Frame);
        Assert.Equal(735, Microphone.GetPosition("counter"));
        var pcm = new float[2];
        // Reads two frames across the write position, where new and old data meet.
        clip.GetData(pcm, 734);
        // Frame 734 holds the second pass already, frame 735 still the first.
        Assert.Equal([44100 + 734, 735], pcm.Select(v => (int)MathF.Round(v * 100000f)));

        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Step(1, Frame);
        // The step after End draws nothing more from the device.
        Assert.Equal(44100 + 735, device.Given);
    }

    [Fact]
    public void ARecordingThatDoesNotLoopStopsWhenItsClipIsFull()
    {
        Microphone.RegisterDevice("counter", new CountingDevice());
        AudioClip clip = Microphone.Start("counter", false, 1, 8000)!;
        // A step is 8,000 / 60 ≈ 133.3 frames, so 60 steps just about fill the clip; the 61st
        // makes sure the end is passed.
        Step(61, Frame);

        Assert.False(Microphone.IsRecording("counter"));
        var last = new float[1];
        clip.GetData(last, 7999);
        // The last frame still holds sample 7999, so the recording ran to the very end of the
        // clip.
        Assert.Equal(7999, (int)MathF.Round(last[0] * 100000f));
    }

    [Fact]
    public void ScriptsOfAFrameSeeThatFramesSamples()
    {
        Microphone.RegisterDevice("counter", new CountingDevice());
        Microphone.Start(null, true, 10, 48000);
        var seen = new List<int>();
        new GameObject("reader").AddComponent<PositionProbe>().Seen = seen;
        Step(2, Frame);

        // The first Update already sees 800, so samples must be captured before scripts run in a
        // step.
        Assert.Equal([800, 1600], seen);
    }

    [Fact]
    public void DevicesAreTheRegisteredOnesAndBadRequestsAreRefused()
    {
        // Holds only if no registration is left over from another test.
        Assert.Empty(Microphone.devices);
        Assert.Null(Microphone.Start(null, true, 1, 44100));
        Assert.Contains(Console.Entries, e => e.Type == LogType.Error && e.Message.Contains("no recording device"));

        Microphone.RegisterDevice("a", new CountingDevice());
        Microphone.RegisterDevice("b", new CountingDevice());
        Assert.Equal(["a", "b"], Microphone.devices);
        // An unknown name logs an error and returns null, while a bad length or rate throws.
        Assert.Null(Microphone.Start("c", true, 1, 44100));
        Assert.Contains(Console.Entries, e => e.Type == LogType.Error && e.Message.Contains("'c'"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Microphone.Start("a", true, 0, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => Microphone.Start("a", true, 1, -1));
        Assert.Equal(0, Microphone.GetPosition("c"));
    }

    [Fact]
    public void AClipDeviceLoopsItsClipAveragedToMonoAtTheRateAsked()
    {
        // Two frames of stereo at 8 kHz; read at 16 kHz every other sample falls halfway between.
        AudioClip clip = MakeClip(2, (i, c) => i == 0 ? (c == 0 ? 0.2f : 0f) : 0.3f, channels: 2, rate: 8000);
        var device = new ClipMicrophone(clip);
        var mono = new float[6];
        device.Read(mono, 16000);

        // The mono frames are (0.2 + 0) / 2 = 0.1 and 0.3. Reading at positions 0, 0.5, 1, 1.5
        // gives 0.1, 0.2, 0.3, 0.2; position 1.5 blends the last frame with the first, then the
        // loop repeats.
        float[] expected = [0.1f, 0.2f, 0.3f, 0.2f, 0.1f, 0.2f];
        for (int i = 0; i < mono.Length; i++) Assert.Equal(expected[i], mono[i], 5);
    }
}

public sealed class PositionProbe : MonoBehaviour
{
    public List<int> Seen = new();

    private void Update() => Seen.Add(Microphone.GetPosition(null));
}
