/*
 * Covers servers that ignore the Range header, by setting fault rules on the mirrors and reading
 * the server log afterwards. If another mirror honours ranges, the segments come from there; if
 * none does, the downloader turns to one open-ended stream and cuts the segments out of it. The
 * tests then break, stall or corrupt that stream and check from which byte the next request goes
 * on. A single worker is used where a fault is aimed at a request by its position.
 */
using ContentServer.Faults;
using Engine;
using Framework.Tests;
using Tovrell;

namespace Framework.Tests.Segmented;

/// <summary>Servers that answer a ranged request with 200 and the whole file.</summary>
public sealed class WholeFileTests : SegmentedTest
{
    /// <summary>
    /// Six segments, the last of 333 bytes, 328013 bytes in all.
    /// </summary>
    private static readonly long Size = 5 * Seg + 333;

    private void IgnoreRange(string mirror) =>
        Server.Faults.Add(new FaultRule { Kind = FaultKind.IgnoreRange, Path = "/main.pkg", Mirror = mirror, Method = "GET" });

    [Fact]
    public void A_mirror_that_ignores_range_is_warned_about_once_and_the_others_serve_the_segments()
    {
        using var log = LogRecorder.Attach();
        var data = Publish(Size);
        IgnoreRange("c");
        var downloader = NewDownloader();
        // Index 2 is mirror "c", the one that ignores ranges. Asking it first makes sure the
        // warning has a cause.
        downloader.FirstMirror = _ => 2;
        Assert.True(downloader.StartDownload(Urls("a", "b", "c"), Crcs(data), (uint)data.Length, Output, Listener, 10));
        RunToFinish();

        AssertComplete(data);
        Assert.Equal(1, log.Count(LogLevel.Warning, Url("c") + " ignores \"Range\""));
        Assert.DoesNotContain(Listener.Errors, e => e.Type is SegmentedDownloader.ErrorType.ContentRangeError or SegmentedDownloader.ErrorType.WebRequestError);
    }

    [Fact]
    public void With_only_servers_that_ignore_range_the_file_comes_as_one_verified_stream()
    {
        using var log = LogRecorder.Attach();
        var data = Publish(Size);
        IgnoreRange("a");
        Start(data, Urls("a"), workers: 3);
        RunToFinish();

        AssertComplete(data);
        Assert.Equal(1, log.Count(LogLevel.Warning, "ignores \"Range\""));
        // The first ranged answers showed it; after them one stream brought every byte.
        var gets = Gets();
        Assert.Equal("bytes=0-", gets[^1].Range);
        Assert.Equal(data.Length, gets[^1].Bytes);
        // Each of the three workers may have sent one ranged request before the switch, and the
        // stream is the fourth.
        Assert.True(gets.Count <= 4, string.Join("\n", gets));
        Assert.Equal((1f, Size, Size), Listener.Progress[^1]);
    }

    [Fact]
    public void A_stream_that_breaks_off_goes_on_from_the_segments_held_and_skips_them_in_the_body()
    {
        var data = Publish(Size);
        IgnoreRange("a");
        // The first stream breaks off after two and a half segments.
        Server.Faults.Add(new FaultRule { Kind = FaultKind.DropAfterBytes, Path = "/main.pkg", Mirror = "a", Method = "GET", ByteCount = 2 * Seg + Seg / 2, Trigger = FaultTrigger.FirstN(2) });
        Start(data, Urls("a"), workers: 1);
        RunToFinish();

        AssertComplete(data);
        var gets = Gets();
        // Ranged try (broken off), the first stream (broken off after two segments and a half), then a stream from there.
        Assert.Equal("bytes=" + (2 * Seg + Seg / 2) + "-", gets[^1].Range);
        // The server ignores this range too and sends all 328013 bytes from byte 0, so the first
        // 163840 must be skipped for the file to come out right.
        Assert.Equal(data.Length, gets[^1].Bytes);
        Assert.Contains(Listener.Errors, e => e.Type == SegmentedDownloader.ErrorType.WebRequestError);
    }

    [Fact]
    public void A_stream_that_stalls_is_aborted_as_slow_and_asked_again()
    {
        var data = Publish(Size);
        IgnoreRange("a");
        // The second request, the first stream, sends its headers and then nothing.
        Server.Faults.Add(new FaultRule { Kind = FaultKind.StallAfterHeaders, Path = "/main.pkg", Mirror = "a", Method = "GET", Trigger = FaultTrigger.EveryK(2) });
        Start(data, Urls("a"), workers: 1);
        RunToFinish();

        AssertComplete(data);
        Assert.Contains(Listener.Errors, e => e.Type == SegmentedDownloader.ErrorType.LowSpeedError && e.Text.Contains("stream from byte:0"));
        Assert.Equal(3, Gets().Count);
    }

    [Fact]
    public void A_stream_whose_bytes_fail_their_crc_twice_ends_in_the_crc_error()
    {
        var data = Publish(Size);
        IgnoreRange("a");
        // Byte 196615 lies 7 bytes into segment 3, so segments 0 to 2 pass their check and segment
        // 3 does not.
        Server.Faults.Add(new FaultRule { Kind = FaultKind.CorruptByte, Path = "/main.pkg", Mirror = "a", Method = "GET", Offset = 3 * Seg + 7 });
        var downloader = Start(data, Urls("a"), workers: 1);
        // This download has no finish to wait for; RunToFinish would run into its frame or time
        // limit.
        FramesUntil(() => downloader.Failure is not null);

        Assert.Equal(SegmentedDownloader.ErrorType.SegmentCRCError, downloader.Failure!.Type);
        Assert.StartsWith("segment:3 crc:", downloader.Failure.Text);
        Assert.Equal(2, Listener.Errors.Count(e => e.Type == SegmentedDownloader.ErrorType.SegmentCRCError));
        // Segments before the bad one were proved and kept; the second stream skipped them.
        Assert.True(File.Exists(SegFolder + "/0") || File.Exists(SegFolder + "/combine"));
        Assert.Equal("bytes=" + 3 * Seg + "-", Gets()[^1].Range);
        // No progress report may count bytes of segment 3, which never passed its CRC.
        Assert.All(Listener.Progress, p => Assert.True(p.Bytes <= 3 * Seg));
    }
}
