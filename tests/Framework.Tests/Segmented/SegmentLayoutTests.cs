/*
 * Checks the arithmetic that divides a file into segments, and the argument checks of
 * StartDownload, both at the real segment size. The layout cases call only static methods of
 * SegmentedDownloader; the argument cases break one argument at a time and expect a false return,
 * no listener event and no request.
 */
using Tovrell;

namespace Framework.Tests.Segmented;

public sealed class SegmentLayoutTests : SegmentedTest
{
    private const long M = SegmentedDownloader.SEGMENT_SIZE;

    /// <summary>
    /// An exact multiple gets no empty extra segment: M bytes give 1, M + 1 give 2. For 3 * M +
    /// 12345 the fourth segment starts at 25165824 and holds 12345 bytes. The last case,
    /// 4294967295, is the largest size a uint can carry.
    /// </summary>
    [Theory]
    [InlineData(0L, 0, 0L)]
    [InlineData(1L, 1, 1L)]
    [InlineData(M - 1, 1, M - 1)]
    [InlineData(M, 1, M)]
    [InlineData(M + 1, 2, 1L)]
    [InlineData(3 * M + 12345, 4, 12345L)]
    [InlineData(4L * 1024 * 1024 * 1024 - 1, 512, M - 1)]
    public void Segments_are_8_MiB_with_the_remainder_last(long fileSize, int count, long lastLength)
    {
        Assert.Equal(8_388_608u, SegmentedDownloader.SEGMENT_SIZE);
        Assert.Equal(count, SegmentedDownloader.SegmentCount(fileSize, M));
        if (count == 0) return;
        var (lastStart, length) = SegmentedDownloader.SegmentBounds(count - 1, fileSize, M);
        Assert.Equal((count - 1) * M, lastStart);
        Assert.Equal(lastLength, length);
        Assert.Equal(fileSize, lastStart + length);
        // With three or more segments, segment 1 is not the last one, so it must be full.
        if (count > 2) Assert.Equal((M, M), SegmentedDownloader.SegmentBounds(1, fileSize, M));
    }

    public enum BadArg { NoUrls, EmptyUrls, NoCrcs, ZeroSize, TooFewCrcs, TooManyCrcs, NoListener, NoOutput, NoWorkers }

    [Theory]
    [InlineData(BadArg.NoUrls)]
    [InlineData(BadArg.EmptyUrls)]
    [InlineData(BadArg.NoCrcs)]
    [InlineData(BadArg.ZeroSize)]
    [InlineData(BadArg.TooFewCrcs)]
    [InlineData(BadArg.TooManyCrcs)]
    [InlineData(BadArg.NoListener)]
    [InlineData(BadArg.NoOutput)]
    [InlineData(BadArg.NoWorkers)]
    public void Unusable_arguments_start_nothing_and_raise_nothing(BadArg bad)
    {
        var downloader = NewDownloader(SegmentedDownloader.SEGMENT_SIZE);
        string[]? urls = bad switch { BadArg.NoUrls => null, BadArg.EmptyUrls => [], _ => [Url("a")] };
        // The size below needs two segments, hence two CRCs; one is too few and three are too
        // many.
        uint[]? crcs = bad switch { BadArg.NoCrcs => null, BadArg.TooFewCrcs => [1], BadArg.TooManyCrcs => [1, 2, 3], _ => [1, 2] };
        uint size = bad == BadArg.ZeroSize ? 0 : SegmentedDownloader.SEGMENT_SIZE + 1;
        bool started = downloader.StartDownload(urls, crcs, size, bad == BadArg.NoOutput ? null : Output,
            bad == BadArg.NoListener ? null : Listener, bad == BadArg.NoWorkers ? 0u : 10u);
        // One frame is stepped so that work put off to the next frame would show in the checks
        // below.
        Engine.EngineLoop.Step(FrameSeconds);
        Assert.False(started);
        Assert.Empty(Listener.Events);
        Assert.Empty(Server.Log.Entries);
    }
}
