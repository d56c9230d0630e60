namespace Tovrell;

public sealed partial class SegmentedDownloader
{
    /// <summary>
    /// Builds the segment list from what the disk holds, preferring the finished output, then the combine file,
    /// complete segment files and partial temporary files; whatever does not fit is deleted.
    /// </summary>
    private void CheckExistingFilesAndCreateTasks()
    {
        downloadTaskIndex = 0;
        downloadTasks.Clear();
        currentSize = 0;
        Segments.Clear();
        string output = OutputPath!;
        if (File.Exists(output))
        {
            if (new FileInfo(output).Length == FileSize) return;
            File.Delete(output);
        }
        Directory.CreateDirectory(SegFolder);

        long combined = 0;
        string combinePath = SegFolder + "/combine";
        if (File.Exists(combinePath))
        {
            long length = new FileInfo(combinePath).Length;
            // Only whole segments count: a segment whose append was cut off is appended again from its own
            // file, so the joined part never holds bytes that were not proved.
            long whole = length <= FileSize ? length / SegmentSize * SegmentSize : 0;
            if (whole == 0) File.Delete(combinePath);
            else if (whole != length)
            {
                using var stream = new FileStream(combinePath, FileMode.Open, FileAccess.Write);
                stream.SetLength(whole);
            }
            combined = whole;
        }

        int count = SegmentCount(FileSize, SegmentSize);
        for (int i = 0; i < count; i++)
        {
            var seg = CreateSegment(i, combined);
            currentSize += seg.currSize;
            Segments.Add(seg);
        }
    }

    private Segment CreateSegment(int index, long combineFileSize)
    {
        var (start, length) = SegmentBounds(index, FileSize, SegmentSize);
        var seg = new Segment(index) { totalSize = length };
        if (combineFileSize >= start + length)
        {
            seg.currSize = length;
            seg.state = State.Finished;
            return seg;
        }
        string resultPath = SegFolder + "/" + index;
        if (File.Exists(resultPath))
        {
            if (new FileInfo(resultPath).Length == length)
            {
                seg.currSize = length;
                seg.state = State.Combine;
                return seg;
            }
            File.Delete(resultPath);
        }
        string tmpPath = resultPath + ".tmp";
        if (File.Exists(tmpPath))
        {
            long held = new FileInfo(tmpPath).Length;
            if (held <= length) seg.currSize = held;
            else File.Delete(tmpPath);
        }
        seg.state = State.Wait;
        downloadTasks.Add(CreateDownloadTask(seg));
        return seg;
    }
}
