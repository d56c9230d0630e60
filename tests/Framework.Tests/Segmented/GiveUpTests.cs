using ContentServer.Faults;
using Engine;
using Tovrell;

namespace Framework.Tests.Segmented;

/// <summary>A segment every mirror keeps failing ends the download, after a bounded number of requests, with the reason.</summary>
public sealed class GiveUpTests : SegmentedTest
{
    private static readonly long Size = 3 * Seg;

    [Fact]
    public void A_file_every_mirror_lacks_ends_after_three_failures_at_each_with_the_status_and_url()
    {
        var data = Bytes(Size, 1); // published nowhere: every mirror answers 404
        var downloader = Start(data, Urls("a", "b"), workers: 1);
        FramesUntil(() => downloader.Failure is not null);

        var failure = downloader.Failure!;
        Assert.Equal(SegmentedDownloader.ErrorType.WebRequestError, failure.Type);
        Assert.Equal(404, failure.Code);
        Assert.Contains("/main.pkg", failure.Text);
        // Only the first segment was ever asked for: three times at each of the two mirrors.
        Assert.Equal(6, Gets().Count);
        Assert.Equal(3, Gets().Count(e => e.Mirror == "a"));
        Assert.DoesNotContain("finish", Listener.Events);
        Frames(200);
        Assert.Equal(6, Gets().Count);
    }

    [Fact]
    public void A_segment_every_mirror_serves_corrupt_twice_ends_in_the_crc_error_after_growing_pauses()
    {
        var data = Publish(Size);
        AddFault(FaultKind.CorruptByte, "a", offset: Seg + 5);
        AddFault(FaultKind.CorruptByte, "b", offset: Seg + 5);
        var downloader = NewDownloader();
        downloader.FirstMirror = _ => 0;
        Assert.True(downloader.StartDownload(Urls("a", "b"), Crcs(data), (uint)data.Length, Output, Listener, 10));
        var crcErrorsAt = new List<double>();
        int seen = 0;
        FramesUntil(() =>
        {
            int now = Listener.Errors.Count(e => e.Type == SegmentedDownloader.ErrorType.SegmentCRCError);
            for (; seen < now; seen++) crcErrorsAt.Add(Time.realtimeSinceStartupAsDouble);
            return downloader.Failure is not null;
        });

        var failure = downloader.Failure!;
        Assert.Equal(SegmentedDownloader.ErrorType.SegmentCRCError, failure.Type);
        Assert.Equal(CRC32.GetCRC32(Corrupt(data.AsSpan((int)Seg, (int)Seg).ToArray(), 5)), failure.Crc);
        Assert.Equal("segment:1 crc:" + failure.Crc, failure.Text);
        // a, b, a, b: each mirror served the segment corrupt twice; nothing more was fetched for it.
        var segment1 = Gets().Where(e => e.Range == "bytes=" + Seg + "-" + (2 * Seg - 1)).ToList();
        Assert.Equal(["a", "b", "a", "b"], segment1.Select(e => e.Mirror));
        Assert.Equal(4, crcErrorsAt.Count);
        // The pauses between the fetches grow: 1 s, 2 s, 4 s (a frame is 20 ms).
        for (int i = 1; i < 4; i++)
            Assert.InRange(crcErrorsAt[i] - crcErrorsAt[i - 1], SegmentedDownloader.CrcRetrySeconds(i), SegmentedDownloader.CrcRetrySeconds(i) + 0.5);
        // The good segments were proved, the bad one never counted.
        Assert.All(Listener.Progress, p => Assert.True(p.Bytes <= 2 * Seg));
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(3, 4f)]
    [InlineData(5, 16f)]
    [InlineData(6, 30f)]
    [InlineData(40, 30f)]
    public void The_pause_after_a_crc_failure_doubles_up_to_thirty_seconds(int failures, float seconds) =>
        Assert.Equal(seconds, SegmentedDownloader.CrcRetrySeconds(failures));

    [Fact]
    public void A_mirror_that_answers_keeps_the_download_going_while_another_fails()
    {
        var data = Publish(Size);
        AddFault(FaultKind.Status, "b");
        Start(data, Urls("a", "b"), workers: 1);
        RunToFinish();
        AssertComplete(data);
    }

    private static byte[] Corrupt(byte[] bytes, int at)
    {
        bytes[at] ^= 0xFF;
        return bytes;
    }
}
