using System.Collections;
using System.Globalization;
using Engine;

namespace Tovrell;

public sealed partial class SegmentedDownloader
{
    private enum AppendOutcome { Appended, Refetch, Failed, Copying }

    /// <summary>The segment file being appended to the combine file, a slice at a time.</summary>
    private sealed record SegmentAppend(Segment Seg, FileStream Input, CRC32? Crc);

    // Most bytes the join copies before it looks at the frame's budget again.
    private const int JoinSliceSize = 1024 * 1024;
    private SegmentAppend? _append;

    // Real seconds of joining after which a frame stops appending, even before the fourth segment: copying a
    // full segment costs several milliseconds, and four in one frame would stall it.
    private const double JoinBudgetSeconds = 0.008;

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
    /// Joins verified segments in index order, at most <see cref="MAX_COMBINE_PER_FRAME"/> a frame, and puts the
    /// file in place once every segment is in. A segment file found on disk at the start is proved by its CRC-32
    /// while it is copied; one that fails is fetched again. An I/O failure is reported and ends the join without
    /// setting <see cref="_combined"/>, so the download starts again from the disk.
    /// </summary>
    private IEnumerator CombineFiles()
    {
        var buffer = new byte[BufferSize];
        int count = Segments.Count;
        if (count == 1)
        {
            while (true)
            {
                if (Segments[0].state == State.Combine)
                {
                    var outcome = TryFinishSingle(buffer);
                    if (outcome == AppendOutcome.Appended)
                    {
                        _combined = true;
                        yield break;
                    }
                    if (outcome == AppendOutcome.Failed) yield break;
                }
                yield return null;
            }
        }

        int held = 0;
        while (held < count && Segments[held].state == State.Finished) held++;
        if (held * SegmentSize > provedCombineLength)
        {
            // A combine file found at the start may be left from another version of the file: its segments are
            // proved before anything is appended to it, a few milliseconds per frame.
            yield return ProveCombine(held, buffer);
            if (provedCombineLength < held * SegmentSize) yield break; // reported; the start is made again from the disk
        }
        EndAppend();
        if (!TryOpenCombine(out int next)) yield break;
        while (true)
        {
            int joined = 0;
            double frameStart = Time.realtimeSinceStartupAsDouble;
            while (next < count && joined < MAX_COMBINE_PER_FRAME && Segments[next].state == State.Combine)
            {
                var outcome = AppendSlice(Segments[next], buffer);
                if (outcome == AppendOutcome.Failed) yield break;
                if (outcome == AppendOutcome.Refetch) break;
                if (outcome == AppendOutcome.Appended)
                {
                    next++;
                    joined++;
                }
                if (Time.realtimeSinceStartupAsDouble - frameStart >= JoinBudgetSeconds) break;
            }
            if (next == count)
            {
                if (TryFinishCombine()) _combined = true;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Checks segments of the combine file against their CRC-32 from the first not yet proved one up to
    /// <paramref name="held"/>; each step is one frame's share. A bad segment cuts the file back to its start.
    /// </summary>
    private IEnumerator ProveCombine(int held, byte[] buffer)
    {
        string path = SegFolder + "/combine";
        int index = (int)(provedCombineLength / SegmentSize);
        FileStream? input = null;
        try
        {
            input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096);
            input.Position = index * SegmentSize;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            input?.Dispose();
            ReportWriteError("combine", e);
            yield break;
        }
        using (input)
        {
            var crc = new CRC32();
            double frameStart = Time.realtimeSinceStartupAsDouble;
            for (; index < held; index++)
            {
                crc.Reset();
                long left = SegmentSize;
                while (left > 0)
                {
                    int n = ReadForProof(input, buffer, (int)Math.Min(left, buffer.Length));
                    if (n <= 0) yield break; // reported, or the file ended early: the start is made again
                    crc.Update(buffer, n);
                    left -= n;
                    if (Time.realtimeSinceStartupAsDouble - frameStart >= JoinBudgetSeconds)
                    {
                        yield return null;
                        frameStart = Time.realtimeSinceStartupAsDouble;
                    }
                }
                uint value = crc.Final();
                if (value != Crcs![index])
                {
                    Listener?.OnDownloadError(ErrorType.SegmentCRCError, 0, "segment:" + index + " crc:" + value.ToString(CultureInfo.InvariantCulture));
                    input.Dispose();
                    CutCombine(path, index * SegmentSize);
                    yield break;
                }
                provedCombineLength = (index + 1) * SegmentSize;
            }
        }
    }

    private int ReadForProof(FileStream input, byte[] buffer, int count)
    {
        try
        {
            return input.Read(buffer, 0, count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteError("combine", e);
            return -1;
        }
    }

    private void CutCombine(string path, long length)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
            stream.SetLength(length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteError("combine", e);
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

    /// <summary>
    /// Appends the next slice of one segment file; a file not proved in this run is checked on the way and, when
    /// bad, cut off again. The segment counts as joined only once all of it is written and proved.
    /// </summary>
    private AppendOutcome AppendSlice(Segment seg, byte[] buffer)
    {
        var output = outFileStream!;
        string segPath = SegFolder + "/" + seg.index;
        long start = seg.index * SegmentSize;
        try
        {
            if (_append?.Seg != seg)
            {
                EndAppend();
                var input = new FileStream(segPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
                fileStreams.Add(input);
                _append = new SegmentAppend(seg, input, seg.verified ? null : new CRC32());
            }
            var append = _append;
            int n = append.Input.Read(buffer, 0, Math.Min(buffer.Length, JoinSliceSize));
            if (n > 0)
            {
                append.Crc?.Update(buffer, n);
                output.Write(buffer, 0, n);
                return AppendOutcome.Copying;
            }
            EndAppend();
            if (append.Crc is { } crc && crc.Final() != Crcs![seg.index])
            {
                output.SetLength(start);
                output.Position = start;
                Refetch(seg, segPath, crc.Final());
                return AppendOutcome.Refetch;
            }
            output.Flush();
            File.Delete(segPath);
            seg.state = State.Finished;
            provedCombineLength = start + seg.totalSize;
            return AppendOutcome.Appended;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EndAppend();
            ReportWriteError("combine segment " + seg.index, e);
            return AppendOutcome.Failed;
        }
    }

    private void EndAppend()
    {
        if (_append is not { } append) return;
        _append = null;
        fileStreams.Remove(append.Input);
        append.Input.Dispose();
    }

    private AppendOutcome TryFinishSingle(byte[] buffer)
    {
        var seg = Segments[0];
        string segPath = SegFolder + "/0";
        try
        {
            if (!seg.verified)
            {
                uint value;
                using (var input = new FileStream(segPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096))
                {
                    var crc = new CRC32();
                    int n;
                    while ((n = input.Read(buffer, 0, buffer.Length)) > 0) crc.Update(buffer, n);
                    value = crc.Final();
                }
                if (value != Crcs![0])
                {
                    Refetch(seg, segPath, value);
                    return AppendOutcome.Refetch;
                }
            }
            File.Move(segPath, OutputPath!, overwrite: true);
            seg.state = State.Finished;
            Directory.Delete(SegFolder, recursive: true);
            return AppendOutcome.Appended;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportWriteError("finish", e);
            return AppendOutcome.Failed;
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
