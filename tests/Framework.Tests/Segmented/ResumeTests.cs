/*
 * Checks how SegmentedDownloader takes up work that is already on disk. A test publishes a
 * package, may lay out part files, ".tmp" files or a combine file in SegFolder, then starts a
 * downloader and steps frames until it finishes. What was kept and what was fetched again is
 * judged by segment states, file lengths and the ranges in the server log. The two kill tests
 * destroy the first downloader's game object and start a second over the same folder and the same
 * Listener, so event counts there span both runs.
 */
using ContentServer.Faults;
using Engine;
using Tovrell;
using State = Tovrell.SegmentedDownloader.State;

namespace Framework.Tests.Segmented;

public sealed class ResumeTests : SegmentedTest
{
    /// <summary>
    /// Seven segments, numbered 0 to 6: six full ones of 65536 bytes and a last one of 100, 393316
    /// bytes in all.
    /// </summary>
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

        // The scan cuts the combine file back to its two whole segments; segment 2 is joined off the frame.
        Assert.False(File.Exists(Output));
        Assert.Equal(2 * Seg, new FileInfo(SegFolder + "/combine").Length);
        Assert.False(File.Exists(SegFolder + "/3"));
        Assert.False(File.Exists(SegFolder + "/4.tmp"));
        // The test has stepped no frame since Start, so these values are what StartDownload itself
        // left behind.
        var segs = downloader.Segments;
        Assert.Equal([State.Finished, State.Finished, State.Combine, State.Wait, State.Wait, State.Wait, State.Wait], segs.Select(s => s.state));
        Assert.Equal([Seg, Seg, Seg, 1000, 0, 0, 100], segs.Select(s => s.currSize));
        // Segments 0 to 2 count in full, segment 3 adds its 1000 partial bytes and segment 6 its
        // 100, which gives 197708.
        Assert.Equal(3 * Seg + 1100, downloader.CurrentSize);
        FramesUntil(() => segs[2].state == State.Finished);
        Assert.True(new FileInfo(SegFolder + "/combine").Length >= 3 * Seg);
        Assert.False(File.Exists(SegFolder + "/2"));

        RunToFinish();
        AssertComplete(data);
        // Segment 3 is asked for from its byte 1000 on, segments 4 and 5 whole. Segment 6 must
        // have no range at all: its 100 bytes are already there, and a request for the rest would
        // begin at byte 393316, past the end of the file.
        var ranges = Gets().Select(e => e.Range).ToHashSet();
        Assert.Equal(["bytes=" + (3 * Seg + 1000) + "-" + (4 * Seg - 1), "bytes=" + 4 * Seg + "-" + (5 * Seg - 1), "bytes=" + 5 * Seg + "-" + (6 * Seg - 1)],
            ranges.Order());
        Assert.DoesNotContain(Listener.Errors, e => e.Type == SegmentedDownloader.ErrorType.ContentRangeError);
    }

    [Fact]
    public void A_download_killed_midway_resumes_from_its_verified_segments()
    {
        var data = Publish(12 * Seg);
        // The throttle keeps the first run slow enough to be stopped between three verified
        // segments and ten segments' worth of bytes.
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Throttle, Path = "/main.pkg", BytesPerSecond = 1024 * 1024 });
        var first = Start(data, Urls("a", "b", "c"), workers: 3);
        FramesUntil(() => first.Segments.Count(s => s.state >= State.Combine) >= 3 && first.CurrentSize < 10 * Seg);
        long held = first.CurrentSize;
        Engine.Object.DestroyImmediate(first.gameObject);
        Thread.Sleep(300); // the server notices the dropped connections and logs them
        Assert.Equal(1, Listener.Events.Count(e => e == "start"));
        Assert.Equal(0, Listener.Finishes);
        // Counted only after the pause above; entries the first run's dropped connections log
        // later would otherwise be added to the second run's bytes.
        int before = Server.Log.Entries.Count;
        Server.Faults.Clear();

        var second = Start(data, Urls("a", "b", "c"));
        // Three workers may each lose up to 64 KiB, so at most 196608 bytes may be missing from
        // what the first run had counted.
        Assert.InRange(second.CurrentSize, held - 3 * 64 * 1024, held); // blocks in flight at the kill are gone
        Assert.True(second.Segments.Count(s => s.state >= State.Combine) >= 3);
        long resumedAt = second.CurrentSize;
        RunToFinish();

        Assert.Equal(data, File.ReadAllBytes(Output));
        Assert.False(Directory.Exists(SegFolder));
        // The sum of body bytes must equal exactly what was missing at the restart, so a byte
        // fetched twice or a held segment asked for again fails the test.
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
        // The text carries the CRC of the bytes found on disk, not the expected one. Segment 1
        // covers bytes 65536 to 131071.
        Assert.Equal("segment:1 crc:" + CRC32.GetCRC32(stale.AsSpan((int)Seg, (int)Seg).ToArray()), crcError.Text);
        Assert.Contains("bytes=" + Seg + "-" + (2 * Seg - 1), Gets().Select(e => e.Range));
    }

    [Fact]
    public void A_combine_file_from_another_version_is_cut_back_at_its_first_bad_segment()
    {
        var data = Publish(Size);
        var combine = data.AsSpan(0, (int)(3 * Seg)).ToArray();
        // One flipped bit, 7 bytes into segment 1, leaves the file length right, so only the CRC
        // can tell. Segments 0 and 2 hold good bytes.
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
    public void Segments_are_joined_off_the_frame_in_index_order_and_count_as_joined_only_once_written()
    {
        var data = Publish(10 * Seg);
        for (int i = 0; i < 10; i++) WritePart(data, i);
        var downloader = NewDownloader();
        // Held before the start, so that the worker has no chance to join anything before the
        // first checks.
        downloader.HoldWork();
        Assert.True(downloader.StartDownload(Urls("a"), Crcs(data), (uint)data.Length, Output, Listener, 10));

        // While the worker is held nothing is written, and nothing counts as joined.
        FramesUntil(() => downloader.IsWorkHeld);
        Frames(5);
        Assert.All(downloader.Segments, s => Assert.Equal(State.Combine, s.state));
        // FileInfo.Length throws on a missing file, so this also proves that the combine file
        // exists, still empty.
        Assert.Equal(0, new FileInfo(SegFolder + "/combine").Length);

        downloader.ReleaseWork();
        FramesUntil(() =>
        {
            // Must come first: after the finish SegFolder is gone, and reading the length of the
            // combine file would throw.
            if (Listener.Finishes > 0) return true;
            int joined = downloader.Segments.Count(s => s.state == State.Finished);
            Assert.Equal(joined, downloader.Segments.TakeWhile(s => s.state == State.Finished).Count()); // in index order
            // The joined count is taken before the length, and the test is for at least that much,
            // because the worker may already have written further while the states lag behind.
            Assert.True(new FileInfo(SegFolder + "/combine").Length >= joined * Seg);
            for (int i = 0; i < joined; i++) Assert.False(File.Exists(SegFolder + "/" + i));
            return false;
        });
        AssertComplete(data);
        Assert.Empty(Server.Log.Entries);
        Assert.Empty(Listener.Errors);
    }

    [Fact]
    public void A_download_killed_inside_a_segment_join_resumes_from_the_whole_segments()
    {
        var data = Publish(10 * Seg);
        for (int i = 0; i < 10; i++) WritePart(data, i);
        var first = NewDownloader();
        // A slice is 16384 bytes. Segments 0 and 1 use 5 slices each, which leaves 2 of the 12 for
        // segment 2, so the combine file stops at 163840 bytes.
        first.WorkSlice = (int)Seg / 4;
        // Segments 0 and 1 take four slices and a last empty read each; segment 2 stops after half of it.
        first.HoldWork(afterSlices: 12);
        Assert.True(first.StartDownload(Urls("a"), Crcs(data), (uint)data.Length, Output, Listener, 10));
        // Both conditions are needed: the worker can be held before the frames have marked segment
        // 1 as finished.
        FramesUntil(() => first.IsWorkHeld && first.Segments[1].state == State.Finished);
        Frames(2);
        Assert.Equal([State.Finished, State.Finished, State.Combine], first.Segments.Take(3).Select(s => s.state));
        Assert.Equal(2 * Seg + Seg / 2, new FileInfo(SegFolder + "/combine").Length); // written, yet not joined
        Assert.True(File.Exists(SegFolder + "/2"));
        Engine.Object.DestroyImmediate(first.gameObject); // the stop ends the held worker

        var second = Start(data, Urls("a"));
        // The half of segment 2 is cut off again, from 163840 back to 131072 bytes; its part file
        // still exists, so it can be joined anew.
        Assert.Equal(2 * Seg, new FileInfo(SegFolder + "/combine").Length);
        Assert.Equal([State.Finished, State.Finished, State.Combine], second.Segments.Take(3).Select(s => s.state));
        RunToFinish();
        AssertComplete(data);
        Assert.Empty(Server.Log.Entries);
        Assert.Equal(2, Listener.Events.Count(e => e == "start"));
    }

    [Fact]
    public void A_join_that_fails_is_reported_and_retried_until_the_file_is_in_place()
    {
        var data = Publish(3 * Seg);
        Directory.CreateDirectory(Output); // the final move cannot replace a folder
        Start(data, Urls("a"));
        // Two errors, not one, show that the finishing step is tried again by itself.
        FramesUntil(() => Listener.Errors.Count(e => e.Type == SegmentedDownloader.ErrorType.WriteFileError) >= 2);
        Assert.All(Listener.Errors, e => Assert.StartsWith("[SegmentedDownloader] finish:" + Output, e.Text));
        Assert.Equal(0, Listener.Finishes);
        Assert.Equal(3, Gets().Count); // the verified segments stay; the retries fetch nothing
        // With the folder out of the way the next retry can succeed, on the same downloader and
        // without a second start.
        Directory.Delete(Output);
        RunToFinish();
        AssertComplete(data);
        Assert.Equal(1, Listener.Events.Count(e => e == "start"));
    }

    [Fact]
    public void Real_sized_segments_split_at_8_MiB()
    {
        // One byte more than a segment gives a second segment of a single byte. Both ends of a
        // range are inclusive, so it reads 8388608-8388608.
        const long M = SegmentedDownloader.SEGMENT_SIZE;
        var data = Publish(M + 1);
        Start(data, Urls("a", "b"), segment: M);
        RunToFinish();
        AssertComplete(data);
        Assert.Equal(["bytes=0-8388607", "bytes=8388608-8388608"], Gets().Select(e => e.Range).Order());
    }
}
