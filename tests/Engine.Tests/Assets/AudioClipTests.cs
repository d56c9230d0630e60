/*
 * Decodes a short sine recording and checks its format, length and signal, then checks that a cut
 * copy is refused with an error naming the clip. The recordings are read from the folder the tests
 * run in, so the build must place them there.
 */
namespace Engine.Tests.Assets;

public sealed class AudioClipTests
{
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Fixtures", name));

    [Fact]
    public void AnOggVorbisFileDecodesToItsRateLengthAndSignal()
    {
        var clip = AudioClip.Decode(Fixture("sine440.ogg"), "sine440");

        Assert.Equal((1, 8000, "sine440"), (clip.channels, clip.frequency, clip.name));
        Assert.InRange(clip.samples, 1990, 2010);
        Assert.Equal(clip.samples / 8000f, clip.length, 3);
        var pcm = new float[clip.samples];
        Assert.True(clip.GetData(pcm, 0));
        // A lossy coder keeps the sine's amplitude and pitch: 0.5 peak, two zero crossings per cycle.
        Assert.InRange(pcm.Max(), 0.42f, 0.58f);
        int crossings = 0;
        // Counts sign changes, with zero taken as positive. About 2000 samples at 8000 per second
        // last 0.25 s, which is 110 cycles of 440 Hz and so about 220 crossings.
        for (int i = 1; i < pcm.Length; i++) if (pcm[i - 1] < 0 != pcm[i] < 0) crossings++;
        Assert.InRange(crossings, 210, 230);
    }

    [Fact]
    public void ATruncatedOggFileIsReportedAsDamaged()
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Decode(Fixture("sine440.ogg")[..200], "cut"));
        Assert.Contains("'cut'", ex.Message);
    }
}
