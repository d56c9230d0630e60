using ContentServer.Faults;
using Engine;
using Tovrell;
using State = Tovrell.SegmentedDownloader.State;

namespace Framework.Tests.Segmented;

public sealed class ResumeTests : SegmentedTest
{
    private static readonly long Size = 6 * Seg + 100;

    [Fact]
    public void The_disk_scan_keeps_what_fits_and_deletes_what_does_not()
    {
        var data = Publish(Size);
        Directory.CreateDirectory(SegFolder);
        File.WriteAllBytes(Output, [1, 2, 3]); // wrong length
        File.WriteAllBytes(SegFolder + "/combine", data.AsSpan(0, (int)(2 * Seg + 10)).ToArray()); // cut inside segment 2
        WritePart(data, 2);                              // complete: kept
        WritePart(data, 3, length: Seg - 1);             // wrong length: deleted
        WritePart(data, 3, ".tmp", length: 1000);        // partial: resumed
        File.WriteAllBytes(SegFolder + "/4.tmp", new byte[Seg + 1]); // longer than its segment: deleted
        WritePart(data, 6, ".tmp", length: 100);         // the whole last segment, not yet checked

        var downloader = Start(data, Urls("a"));

        // The start joins segment 2 at once, after the two whole segments the cut combine file keeps.
        Assert.False(File.Exists(Output));
        Assert.Equal(3 * Seg, new FileInfo(SegFolder + "/combine").Length);
        Assert.False(File.Exists(SegFolder + "/2"));
        Assert.False(File.Exists(SegFolder + "/3"));
        Assert.False(File.Exists(SegFolder + "/4.tmp"));
        var segs = downloader.Segments;
        Assert.Equal([State.Finished, State.Finished, State.Finished, State.Wait, State.Wait, State.Wait, State.Wait], segs.Select(s => s.state));
        Assert.Equal([Seg, Seg, Seg, 1000, 0, 0, 100], segs.Select(s => s.currSize));
        Assert.Equal(3 * Seg + 1100, downloader.CurrentSize);

        RunToFinish();
        AssertComplete(data);
        var ranges = Gets().Select(e => e.Range).ToHashSet();
        Assert.Equal(["bytes=" + (3 * Seg + 1000) + "-" + (4 * Seg - 1), "bytes=" + 4 * Seg + "-" + (5 * Seg - 1), "bytes=" + 5 * Seg + "-" + (6 * Seg - 1)],
            ranges.Order());
        Assert.DoesNotContain(Listener.Errors, e => e.Type == SegmentedDownloader.ErrorType.ContentRangeError);
    }

    [Fact]
    public void A_download_killed_midway_resumes_from_its_verified_segments()
    {
        var data = Publish(12 * Seg);
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Throttle, Path = "/main.pkg", BytesPerSecond = 1024 * 1024 });
        var first = Start(data, Urls("a", "b", "c"), workers: 3);
        FramesUntil(() => first.Segments.Count(s => s.state >= State.Combine) >= 3 && first.CurrentSize < 10 * Seg);
        long held = first.CurrentSize;
        Engine.Object.DestroyImmediate(first.gameObject);
        Thread.Sleep(300); // the server notices the dropped connections and logs them
        Assert.Equal(1, Listener.Events.Count(e => e == "start"));
        Assert.Equal(0, Listener.Finishes);
        int before = Server.Log.Entries.Count;
        Server.Faults.Clear();

        var second = Start(data, Urls("a", "b", "c"));
        Assert.InRange(second.CurrentSize, held - 3 * 64 * 1024, held); // blocks in flight at the kill are gone
        Assert.True(second.Segments.Count(s => s.state >= State.Combine) >= 3);
        long resumedAt = second.CurrentSize;
        RunToFinish();

        Assert.Equal(data, File.ReadAllBytes(Output));
        Assert.False(Directory.Exists(SegFolder));
        long fetched = Server.Log.Entries.Skip(before).Where(e => e.Method == "GET").Sum(e => e.Bytes);
        Assert.Equal(data.Length - resumedAt, fetched);
    }

    [Fact]
    public void A_stale_segment_file_on_disk_is_caught_when_joined_and_fetched_again()
    {
        var data = Publish(Size);
        var stale = Bytes(Size, 7);
        WritePart(stale, 1); // right length, other content (an earlier version of the package)
        Start(data, Urls("a"));
        RunToFinish();
        AssertComplete(data);
        var crcError = Assert.Single(Listener.Errors);
        Assert.Equal(SegmentedDownloader.ErrorType.SegmentCRCError, crcError.Type);
        Assert.Equal("segment:1 crc:" + CRC32.GetCRC32(stale.AsSpan((int)Seg, (int)Seg).ToArray()), crcError.Text);
        Assert.Contains("bytes=" + Seg + "-" + (2 * Seg - 1), Gets().Select(e => e.Range));
    }

    [Fact]
    public void A_combine_file_from_another_version_is_cut_back_at_its_first_bad_segment()
    {
        var data = Publish(Size);
        var combine = data.AsSpan(0, (int)(3 * Seg)).ToArray();
        combine[Seg + 7] ^= 1; // segment 1 differs
        Directory.CreateDirectory(SegFolder);
        File.WriteAllBytes(SegFolder + "/combine", combine);
        Start(data, Urls("a"));
        RunToFinish();
        AssertComplete(data);
        Assert.Equal("segment:1 crc:" + CRC32.GetCRC32(combine.AsSpan((int)Seg, (int)Seg).ToArray()), Assert.Single(Listener.Errors).Text);
        Assert.DoesNotContain("bytes=0-" + (Seg - 1), Gets().Select(e => e.Range)); // segment 0 proved and kept
        Assert.Contains("bytes=" + Seg + "-" + (2 * Seg - 1), Gets().Select(e => e.Range));
    }

    [Fact]
    public void At_most_four_segments_are_joined_per_frame()
    {
        var data = Publish(10 * Seg);
        for (int i = 0; i < 10; i++) WritePart(data, i);
        var downloader = Start(data, Urls("a"));
        var joined = new List<int> { downloader.Segments.Count(s => s.state == State.Finished) };
        while (Listener.Finishes == 0)
        {
            EngineLoop.Step(FrameSeconds);
            joined.Add(downloader.Segments.Count(s => s.state == State.Finished));
        }
        Assert.Equal([4, 8, 10], joined);
        AssertComplete(data);
        Assert.Empty(Server.Log.Entries);
    }

    [Fact]
    public void A_join_that_fails_is_reported_and_retried_until_the_file_is_in_place()
    {
        var data = Publish(3 * Seg);
        Directory.CreateDirectory(Output); // the final move cannot replace a folder
        Start(data, Urls("a"));
        FramesUntil(() => Listener.Errors.Count(e => e.Type == SegmentedDownloader.ErrorType.WriteFileError) >= 2);
        Assert.All(Listener.Errors, e => Assert.StartsWith("[SegmentedDownloader] finish:" + Output, e.Text));
        Assert.Equal(0, Listener.Finishes);
        Assert.Equal(3, Gets().Count); // the verified segments stay; the retries fetch nothing
        Directory.Delete(Output);
        RunToFinish();
        AssertComplete(data);
        Assert.Equal(1, Listener.Events.Count(e => e == "start"));
    }

    [Fact]
    public void Real_sized_segments_split_at_8_MiB()
    {
        const long M = SegmentedDownloader.SEGMENT_SIZE;
        var data = Publish(M + 1);
        Start(data, Urls("a", "b"), segment: M);
        RunToFinish();
        AssertComplete(data);
        Assert.Equal(["bytes=0-8388607", "bytes=8388608-8388608"], Gets().Select(e => e.Range).Order());
    }
}
