using System.Collections;
using System.Globalization;
using Engine;

namespace Tovrell;

public sealed partial class SegmentedDownloader
{
    private enum AppendOutcome { Appended, Refetch, Failed }

    // Bytes the join worker copies between two looks at a stop.
    private const int JoinSliceSize = 1024 * 1024;

    /// <summary>
    /// Progress at each sample of <see cref="speedSampler"/> (every frame once the file is complete), on real time.
    /// Only proved segments count: bytes still in flight may yet fail their CRC-32, and a bar that reached the end
    /// while segments were being fetched again would tell the player the wrong thing.
    /// </summary>
    private IEnumerator SpeedWatcher()
    {
        var speed = speedSampler = new SpeedSampler();
        double last = Time.realtimeSinceStartupAsDouble;
        while (true)
        {
            long proved = ProvedSize();
            float progress = (float)proved / FileSize;
            // Whole milliseconds are handed on and the rest carried, so no time is lost to rounding frame by frame.
            long elapsed = (long)((Time.realtimeSinceStartupAsDouble - last) * 1000.0);
            last += elapsed / 1000.0;
            if (speed.Advance(elapsed, complete: progress >= 1f))
                Listener?.OnDownloadProgress(Math.Min(progress, 1f), Math.Clamp(proved, 0, FileSize), FileSize, speed.BytesPerSecond);
            yield return null;
        }
    }

    /// <summary>Bytes of the segments that are complete in a segment file or in the combine file.</summary>
    private long ProvedSize()
    {
        long sum = 0;
        foreach (var seg in Segments)
            if (seg.state is State.Combine or State.Finished) sum += seg.totalSize;
        return sum;
    }

    /// <summary>
    /// Joins verified segments in index order and puts the file in place once every segment is in. The copying
    /// runs off the frame (<see cref="JoinQueuedAsync"/>): each frame hands the worker the segments that became
    /// ready, in order, and marks <see cref="State.Finished"/> those it has written, flushed and proved. A segment
    /// file found on disk at the start is proved by its CRC-32 while it is copied; one that fails is fetched again.
    /// An I/O failure is reported and ends the join without setting <see cref="_combined"/>, so the download starts
    /// again from the disk.
    /// </summary>
    private IEnumerator CombineFiles()
    {
        int count = Segments.Count;
        if (count == 1)
        {
            while (true)
            {
                if (Segments[0].state == State.Combine)
                {
                    var job = RunOffFrame(_ => FinishSingle(Segments[0].verified, Crcs![0]));
                    yield return WaitOffFrame(job);
                    var (outcome, value, failure) = Collect(job);
                    if (outcome == AppendOutcome.Appended)
                    {
                        Segments[0].state = State.Finished;
                        _combined = true;
                        yield break;
                    }
                    if (outcome == AppendOutcome.Failed)
                    {
                        ReportWriteError("finish", failure!);
                        yield break;
                    }
                    Refetch(Segments[0], SegFolder + "/0", value);
                }
                yield return null;
            }
        }

        int held = 0;
        while (held < count && Segments[held].state == State.Finished) held++;
        if (held * SegmentSize > provedCombineLength)
        {
            // A combine file found at the start may be left from another version of the file: its segments are
            // proved before anything is appended to it.
            int from = (int)(provedCombineLength / SegmentSize);
            var job = RunOffFrame(token => ProveCombine(from, held, token));
            yield return WaitOffFrame(job);
            var proof = Collect(job);
            provedCombineLength = proof.Proved;
            if (proof.Failure is not null) ReportWriteError("combine", proof.Failure);
            else if (proof.BadIndex >= 0)
                Listener?.OnDownloadError(ErrorType.SegmentCRCError, 0, "segment:" + proof.BadIndex + " crc:" + proof.BadCrc.ToString(CultureInfo.InvariantCulture));
            if (provedCombineLength < held * SegmentSize) yield break; // the start is made again from the disk
        }
        if (!TryOpenCombine(out int next)) yield break;
        while (true)
        {
            var run = new JoinRun(next);
            var output = outFileStream!;
            var job = RunOffFrame(token => JoinQueuedAsync(output, run, token));
            while (true)
            {
                QueueReady(run);
                MarkJoined(run, ref next);
                if (job.IsCompleted) break;
                yield return null;
            }
            var result = Collect(job);
            MarkJoined(run, ref next);
            if (result.Outcome == AppendOutcome.Failed)
            {
                ReportWriteError("combine segment " + result.Index, result.Failure!);
                yield break;
            }
            if (result.Outcome == AppendOutcome.Refetch)
            {
                // The worker cut the combine file back to the bad segment's start; a new run takes over from there.
                Refetch(Segments[result.Index], SegFolder + "/" + result.Index, result.Crc);
                continue;
            }
            if (TryFinishCombine()) _combined = true;
            yield break;
        }
    }

    /// <summary>A segment as the join worker needs it, copied on the main thread when the segment became ready.</summary>
    private readonly record struct JoinItem(int Index, string Path, bool Verified, uint Crc);

    /// <summary>How a join run ended: every queued segment appended, a bad segment (its index and CRC-32), or a failure.</summary>
    private readonly record struct JoinResult(AppendOutcome Outcome, int Index, uint Crc, Exception? Failure);

    /// <summary>
    /// One join worker's queue, filled in index order on the main thread, and the count of segments it has joined,
    /// written by the worker after each segment is flushed and its file deleted.
    /// </summary>
    private sealed class JoinRun(int first)
    {
        public readonly System.Threading.Channels.Channel<JoinItem> Items =
            System.Threading.Channels.Channel.CreateUnbounded<JoinItem>(new() { SingleReader = true, SingleWriter = true });

        /// <summary>Index of the next segment to hand over; main thread only.</summary>
        public int Queued = first;

        /// <summary>Every segment below this index is in the combine file.</summary>
        public int JoinedBelow = first;
    }

    /// <summary>Hands the worker every segment that became ready since the last frame; the queue ends after the last segment.</summary>
    private void QueueReady(JoinRun run)
    {
        int count = Segments.Count;
        while (run.Queued < count && Segments[run.Queued].state == State.Combine)
        {
            var seg = Segments[run.Queued];
            run.Items.Writer.TryWrite(new JoinItem(seg.index, SegFolder + "/" + seg.index, seg.verified, Crcs![seg.index]));
            run.Queued++;
        }
        if (run.Queued == count) run.Items.Writer.TryComplete();
    }

    /// <summary>Marks joined the segments the worker has written since the last look.</summary>
    private void MarkJoined(JoinRun run, ref int next)
    {
        int below = Volatile.Read(ref run.JoinedBelow);
        for (; next < below; next++)
        {
            var seg = Segments[next];
            seg.state = State.Finished;
            provedCombineLength = seg.index * SegmentSize + seg.totalSize;
        }
    }

    /// <summary>
    /// The join worker: appends queued segment files to <paramref name="output"/> one after another in slices,
    /// proving those not proved in this run on the way. A segment counts as joined only once all of it is written,
    /// flushed and proved and its own file deleted; a bad one is cut off the combine file again and ends the run.
    /// </summary>
    private async Task<JoinResult> JoinQueuedAsync(FileStream output, JoinRun run, CancellationToken token)
    {
        var buffer = new byte[WorkSlice];
        var crc = new CRC32();
        var items = run.Items.Reader;
        while (await items.WaitToReadAsync(token).ConfigureAwait(false))
        {
            while (items.TryRead(out var item))
            {
                long start = item.Index * SegmentSize;
                try
                {
                    crc.Reset();
                    using (var input = new FileStream(item.Path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0))
                    {
                        while (true)
                        {
                            Pace(token);
                            int n = input.Read(buffer, 0, buffer.Length);
                            if (n == 0) break;
                            if (!item.Verified) crc.Update(buffer, n);
                            output.Write(buffer, 0, n);
                        }
                    }
                    if (!item.Verified && crc.Final() != item.Crc)
                    {
                        output.SetLength(start);
                        output.Position = start;
                        return new JoinResult(AppendOutcome.Refetch, item.Index, crc.Final(), null);
                    }
                    output.Flush();
                    File.Delete(item.Path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return new JoinResult(AppendOutcome.Failed, item.Index, 0, e);
                }
                Volatile.Write(ref run.JoinedBelow, item.Index + 1);
            }
        }
        return new JoinResult(AppendOutcome.Appended, -1, 0, null);
    }

    /// <summary>What proving a combine file found: the bytes proved, the first bad segment (or -1) and its CRC-32, or a read failure.</summary>
    private readonly record struct CombineProof(long Proved, int BadIndex, uint BadCrc, Exception? Failure);

    /// <summary>
    /// Off the frame: checks the combine file's segments <paramref name="from"/> up to <paramref name="held"/>
    /// against their CRC-32. A bad segment cuts the file back to its start; a file that ends early proves less.
    /// </summary>
    private CombineProof ProveCombine(int from, int held, CancellationToken token)
    {
        string path = SegFolder + "/combine";
        long proved = from * SegmentSize;
        var buffer = new byte[WorkSlice];
        try
        {
            using var input = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            input.Position = proved;
            var crc = new CRC32();
            for (int index = from; index < held; index++)
            {
                crc.Reset();
                long left = SegmentSize;
                while (left > 0)
                {
                    Pace(token);
                    int n = input.Read(buffer, 0, (int)Math.Min(left, buffer.Length));
                    if (n <= 0) return new CombineProof(proved, -1, 0, null);
                    crc.Update(buffer, n);
                    left -= n;
                }
                uint value = crc.Final();
                if (value != Crcs![index])
                {
                    input.SetLength(index * SegmentSize);
                    return new CombineProof(proved, index, value, null);
                }
                proved = (index + 1) * SegmentSize;
            }
            return new CombineProof(proved, -1, 0, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CombineProof(proved, -1, 0, e);
        }
    }

    private bool TryOpenCombine(out int next)
    {
        next = 0;
        while (next < Segments.Count && Segments[next].state == State.Finished) next++;
        try
        {
            var stream = new FileStream(SegFolder + "/combine", FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 4096);
            outFileStream = stream;
            long joined = next * SegmentSize;
            if (stream.Length != joined)
                throw new IOException("the combine file holds " + stream.Length + " bytes where " + joined + " were joined");
            stream.Position = joined;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteError("combine", e);
            return false;
        }
    }

    /// <summary>Off the frame: proves the one segment of a single-segment file when needed and moves it into place.</summary>
    private (AppendOutcome Outcome, uint Crc, Exception? Failure) FinishSingle(bool verified, uint expected)
    {
        string segPath = SegFolder + "/0";
        try
        {
            if (!verified)
            {
                uint value;
                using (var input = new FileStream(segPath, FileMode.Open, FileAccess.Read, FileShare.Read, JoinSliceSize))
                    value = CRC32.GetCRC32(input);
                if (value != expected) return (AppendOutcome.Refetch, value, null);
            }
            File.Move(segPath, OutputPath!, overwrite: true);
            Directory.Delete(SegFolder, recursive: true);
            return (AppendOutcome.Appended, 0, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (AppendOutcome.Failed, 0, e);
        }
    }

    private bool TryFinishCombine()
    {
        try
        {
            outFileStream!.Dispose();
            outFileStream = null;
            File.Move(SegFolder + "/combine", OutputPath!, overwrite: true);
            Directory.Delete(SegFolder, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteError("finish", e);
            return false;
        }
    }

    /// <summary>A segment file left from an earlier start did not prove out: it is deleted and fetched again.</summary>
    private void Refetch(Segment seg, string segPath, uint value)
    {
        Listener?.OnDownloadError(ErrorType.SegmentCRCError, 0, "segment:" + seg.index + " crc:" + value.ToString(CultureInfo.InvariantCulture));
        File.Delete(segPath);
        currentSize -= seg.currSize;
        seg.currSize = 0;
        seg.state = State.Wait;
        QueueDownloadTask(seg);
    }
}
