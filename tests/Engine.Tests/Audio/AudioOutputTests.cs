/*
 * Checks two ends of the audio output path: the sample ring that hands floats from a writer to a
 * reader, and the sink that saves the mix as a WAV file. The ring is driven directly, first on one
 * thread with known fill levels and then on two. The sink is attached to the mixer, fed by
 * stepping the engine, and disposed before its file is read back.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioRingTests
{
    [Fact]
    public void TheRingKeepsOrderAcrossItsEndAndRefusesWhatDoesNotFit()
    {
        var ring = new AudioRing(6); // rounds up to 8
        Assert.Equal(8, ring.Capacity);
        Assert.Equal(5, ring.Write([1, 2, 3, 4, 5]));
        var into = new float[3];
        Assert.Equal(3, ring.Read(into));
        Assert.Equal([1f, 2, 3], into);

        Assert.Equal(6, ring.Write([6, 7, 8, 9, 10, 11, 12])); // 2 held, room for 6
        Assert.Equal(0, ring.Write([13]));
        Assert.Equal(1, new AudioRing(8).Write([1, 2, 3], limit: 1));

        var all = new float[10];
        Assert.Equal(8, ring.Read(all));
        // The second write ran past index 7 and wrapped, yet the samples come out in order; 12 is
        // missing because it did not fit.
        Assert.Equal([4f, 5, 6, 7, 8, 9, 10, 11], all[..8]);
        Assert.Equal(0, ring.Read(all));
    }

    [Fact]
    public void OneWriterAndOneReaderOnTwoThreadsPassEverySampleInOrder()
    {
        var ring = new AudioRing(64);
        const int total = 200_000;
        var reader = Task.Run(() =>
        {
            var chunk = new float[37];
            int expected = 0;
            while (expected < total)
            {
                int n = ring.Read(chunk);
                for (int i = 0; i < n; i++)
                    if (chunk[i] != expected++) return false;
                if (n == 0) Thread.Yield();
            }
            return true;
        });
        // Blocks of 23 and chunks of 37 do not divide 64, so the wrap falls at shifting places
        // inside them.
        var block = new float[23];
        for (int next = 0; next < total;)
        {
            int n = System.Math.Min(block.Length, total - next);
            for (int i = 0; i < n; i++) block[i] = next + i;
            // Advances by what the ring accepted; refused samples are rebuilt at the start of the
            // next block.
            next += ring.Write(block.AsSpan(0, n));
        }
        Assert.True(reader.Wait(TimeSpan.FromMinutes(1)) && reader.Result);
    }
}

public sealed class WavFileSinkTests : AudioTest
{
    [Fact]
    public void TheSavedMixDecodesBackAsStereoAtTheOutputRate()
    {
        string folder = Path.Combine(Path.GetTempPath(), "wav-sink-" + Guid.NewGuid().ToString("N"));
        try
        {
            string path = Path.Combine(folder, "out", "mix.wav");
            using (var sink = new WavFileSink(path))
            {
                AudioMixer.AddSink(sink);
                AddListener();
                AddSource(MakeClip(48000, (i, c) => c == 0 ? 0.5f : -0.25f, channels: 2)).Play();
                Step(3, Frame);
                // Three steps of 800 frames.
                Assert.Equal(2400, sink.FramesWritten);
            }

            AudioClip back = AudioClip.Decode(File.ReadAllBytes(path), "mix");
            Assert.Equal((2, 48000, 2400), (back.channels, back.frequency, back.samples));
            var pcm = new float[4];
            // The offset counts frames, so four floats are frames 1000 and 1001, left before
            // right.
            back.GetData(pcm, 1000);
            Assert.Equal(0.5f, pcm[0], 3);
            Assert.Equal(-0.25f, pcm[1], 3);
            Assert.Empty(Directory.GetFiles(Path.Combine(folder, "out"), "*.tmp"));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
