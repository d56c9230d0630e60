/*
 * Downloads a published file in segments from mirrors of a local content server and checks the
 * result, the reported events and the requests the server logged. A test publishes data, adds
 * faults, starts a downloader and then drives frames until it finishes or a condition holds;
 * nothing moves between frames on the downloader's side. Faults must be in place before the start,
 * since requests may go out at once. Where the choice of mirror matters, FirstMirror is set before
 * the start to replace the random one.
 */
using ContentServer.Faults;
using Engine;
using Tovrell;

namespace Framework.Tests.Segmented;

public sealed class DownloadTests : SegmentedTest
{
    /// <summary>
    /// Ten full segments and a short tail of 777 bytes: 11 segments, the last one shorter than the
    /// rest.
    /// </summary>
    private static readonly long Size = 10 * Seg + 777;

    [Fact]
    public void A_file_of_many_segments_comes_from_every_mirror_verified_and_in_order()
    {
        var data = Publish(Size);
        Start(data, Urls("a", "b", "c"));
        // The start is reported inside the call, before any frame has run.
        Assert.Equal(["start"], Listener.Events);
        RunToFinish();
        AssertComplete(data);
        Assert.Equal(["start", "finish"], Listener.Events);
        var gets = Gets();
        Assert.Equal(11, gets.Count);
        Assert.All(gets, e => Assert.Equal(206, e.Status));
        // Together with the count of 11 this shows that no byte was fetched twice.
        Assert.Equal(Size, gets.Sum(e => e.Bytes));
        Assert.True(gets.Select(e => e.Mirror).Distinct().Count() > 1, "the segments start at random mirrors");
        Assert.Equal((1f, Size, Size), Listener.Progress[^1]);
    }

    /// <summary>
    /// DeadPort is made by the address in the list; the others are faults added to mirror "c".
    /// </summary>
    public enum Bad { DeadPort, Slow, Status500, WrongRange, CorruptByte }

    [Theory]
    [InlineData(Bad.DeadPort, SegmentedDownloader.ErrorType.WebRequestError)]
    [InlineData(Bad.Slow, SegmentedDownloader.ErrorType.LowSpeedError)]
    [InlineData(Bad.Status500, SegmentedDownloader.ErrorType.WebRequestError)]
    [InlineData(Bad.WrongRange, SegmentedDownloader.ErrorType.ContentRangeError)]
    [InlineData(Bad.CorruptByte, SegmentedDownloader.ErrorType.SegmentCRCError)]
    public void A_bad_mirror_costs_retries_and_the_file_completes_from_the_healthy_ones(Bad bad, SegmentedDownloader.ErrorType reported)
    {
        var data = Publish(Size);
        // The bad mirror sits at index 0, where only segment 3 is made to start.
        string[] urls = [bad == Bad.DeadPort ? DeadUrl() : Url("c"), Url("a"), Url("b")];
        switch (bad)
        {
            case Bad.Slow: Server.Faults.Add(Rule(FaultKind.Throttle, bytesPerSecond: 512)); break;
            case Bad.Status500: Server.Faults.Add(Rule(FaultKind.Status)); break;
            case Bad.WrongRange: Server.Faults.Add(Rule(FaultKind.WrongContentRange)); break;
            // Byte 5 of segment 3, so a request for any other segment does not cover it and passes
            // its check.
            case Bad.CorruptByte: Server.Faults.Add(Rule(FaultKind.CorruptByte, offset: 3 * Seg + 5)); break;
        }

        var downloader = NewDownloader();
        downloader.FirstMirror = index => index == 3 ? 0 : 1; // segment 3, where the byte is corrupted, starts at the bad mirror
        Assert.True(downloader.StartDownload(urls, Crcs(data), (uint)data.Length, Output, Listener, 10));
        RunToFinish();

        AssertComplete(data);
        Assert.True(Listener.HasError(reported), string.Join("\n", Listener.Events));
        if (reported == SegmentedDownloader.ErrorType.ContentRangeError)
        {
            // The refused answer stops the transfer, which then counts as a failed request.
            Assert.True(Listener.HasError(SegmentedDownloader.ErrorType.WebRequestError));
        }
    }

    private static FaultRule Rule(FaultKind kind, long bytesPerSecond = 0, long offset = 0) =>
        new() { Kind = kind, Path = "/main.pkg", Mirror = "c", Method = "GET", BytesPerSecond = bytesPerSecond, Offset = offset, StatusCode = 500 };

    [Fact]
    public void A_corrupt_segment_is_fetched_again_after_a_second_and_progress_counts_only_proved_bytes()
    {
        var data = Publish(Size);
        AddFault(FaultKind.CorruptByte, "a", FaultTrigger.FirstN(1), offset: 0);
        // One worker and one mirror: while segment 0 waits for its second try no other segment is
        // fetched, so the first two requests must ask for the same range.
        Start(data, Urls("a"), workers: 1);
        FramesUntil(() => Listener.HasError(SegmentedDownloader.ErrorType.SegmentCRCError));
        // The text carries the CRC of the bytes as received, so the test damages its own copy in
        // the same way to work it out.
        Assert.Equal("segment:0 crc:" + CRC32.GetCRC32(Corrupted(data, 0, Seg)), Listener.Errors[0].Text);
        // There may be no report yet; if there is one, the failed segment must not be in it.
        Assert.Equal(0, Listener.Progress.Count == 0 ? 0 : Listener.Progress[^1].Bytes);
        double errorAt = Time.realtimeSinceStartupAsDouble;
        FramesUntil(() => Gets().Count >= 2);
        Assert.True(Time.realtimeSinceStartupAsDouble - errorAt >= 0.99, "the refetch waits a second");
        RunToFinish();
        AssertComplete(data);
        Assert.Equal(["bytes=0-65535", "bytes=0-65535"], Gets().Take(2).Select(e => e.Range));
        // Reported bytes never go back: a segment counts once it is proved, never while it may still fail.
        Assert.All(Listener.Progress.Zip(Listener.Progress.Skip(1)), pair => Assert.True(pair.Second.Bytes >= pair.First.Bytes));
        Assert.All(Listener.Progress, p => Assert.True(p.Bytes % Seg == 0 || p.Bytes == data.Length, p.Bytes + " bytes reported"));
        Assert.Equal(data.Length, Listener.Progress[^1].Bytes);
    }

    /// <summary>
    /// Works on a copy, because the published data is still needed for the final comparison. The
    /// XOR with 0xFF flips every bit of one byte, so the byte is sure to change.
    /// </summary>
    private static byte[] Corrupted(byte[] data, int at, long length)
    {
        var copy = data.AsSpan(0, (int)length).ToArray();
        copy[at] ^= 0xFF;
        return copy;
    }

    [Fact]
    public void After_a_failed_request_a_segment_waits_a_second_and_moves_to_the_next_mirror()
    {
        var data = Publish(Size);
        AddFault(FaultKind.Status, "b");
        string[] mirrors = ["a", "b", "c"];
        var downloader = NewDownloader();
        downloader.FirstMirror = index => index; // every mirror starts some segments, "b" among them
        Assert.True(downloader.StartDownload(Urls(mirrors), Crcs(data), (uint)data.Length, Output, Listener, 10));
        RunToFinish();
        AssertComplete(data);

        var failures = Listener.Errors.Where(e => e.Type == SegmentedDownloader.ErrorType.WebRequestError).ToList();
        Assert.NotEmpty(failures);
        Assert.All(failures, f => Assert.Equal(500, f.Code));
        Assert.All(failures, f => Assert.StartsWith("url:" + Url("b") + "\nsegment:", f.Text));
        // A range stands for one segment, so each group is the list of mirrors that segment went
        // through, in log order.
        foreach (var bySegment in Gets().GroupBy(e => e.Range))
        {
            var order = bySegment.Select(e => e.Mirror).ToList();
            // Each next request must go one mirror further and wrap at the end: after "b" at index
            // 1 comes (1 + 1) % 3 = 2, which is "c".
            for (int i = 0; i + 1 < order.Count; i++)
                Assert.Equal(mirrors[(Array.IndexOf(mirrors, order[i]) + 1) % 3], order[i + 1]);
            Assert.NotEqual("b", order[^1]);
            // Exactly one request went to a healthy mirror, so a segment is not fetched again once
            // it has succeeded.
            Assert.Equal(1, order.Count(m => m != "b"));
        }
    }

    [Fact]
    public void A_download_rides_out_failures_short_of_three_at_every_mirror()
    {
        var data = Publish(2 * Seg);
        // Two segments, two mirrors: five failures in a row for each segment, one short of three at both mirrors.
        Server.Faults.Add(new FaultRule { Kind = FaultKind.ResetBeforeHeaders, Path = "/main.pkg", Trigger = FaultTrigger.FirstN(10) });
        Start(data, Urls("a", "b"));
        RunToFinish();
        AssertComplete(data);
        // Each reset request is reported once, even though the download succeeds in the end.
        Assert.Equal(10, Listener.Errors.Count(e => e.Type == SegmentedDownloader.ErrorType.WebRequestError));
    }

    [Theory]
    [InlineData(10u, 10)]
    [InlineData(3u, 3)]
    public void At_most_the_given_number_of_segment_requests_are_in_flight(uint workers, int peak)
    {
        // Thirty segments are more than either worker count, so the limit and not the amount of
        // work sets the peak.
        var data = Publish(30 * Seg);
        // Holding back the answers keeps requests open long enough to overlap; otherwise the peak
        // might never reach the limit.
        Server.Faults.Add(new FaultRule { Kind = FaultKind.DelayBeforeHeaders, Path = "/main.pkg", Delay = TimeSpan.FromMilliseconds(150) });
        var downloader = NewDownloader();
        Assert.True(downloader.StartDownload([Server.BaseUrl + "/main.pkg"], Crcs(data), (uint)data.Length, Output, Listener, workers));
        // Frames about as long as real time, so the delayed answers never look slow.
        RunToFinish(delta: 0.002f);
        AssertComplete(data);
        Assert.Equal(peak, Server.Log.PeakInFlight(""));
        // One request per segment: a retry would raise this count and show that a delayed answer
        // had been taken for a failure.
        Assert.Equal(30, Gets().Count);
    }

    [Fact]
    public void A_file_already_in_place_finishes_inside_the_start_without_a_request()
    {
        var data = Publish(Size);
        // Must be on disk before the start, because the check of the existing file happens inside
        // that call.
        File.WriteAllBytes(Output, data);
        Start(data, Urls("a"));
        Assert.Equal(["start", "finish"], Listener.Events);
        Assert.Empty(Server.Log.Entries);
    }
}
