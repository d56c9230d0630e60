using Engine;

namespace Tovrell;

/// <summary>
/// Fetches one large file in 8 MiB segments from several mirrors. This build carries the parts the update flow
/// reads before any main-package download: the error kinds, the listener and the size already on disk; the
/// transfer itself is not part of it yet.
/// </summary>
public sealed class SegmentedDownloader : MonoBehaviour
{
    /// <summary>Kind of a failed segment step.</summary>
    public enum ErrorType
    {
        ContentRangeError = 0,
        WriteFileError = 1,
        LowSpeedError = 2,
        WebRequestError = 3,
        SegmentCRCError = 4,
    }

    /// <summary>Receives the events of one download.</summary>
    public interface IListener
    {
        void OnDownloadStart();
        void OnDownloadFinish();
        void OnDownloadError(ErrorType type, long code, string error);
        void OnDownloadProgress(float progress, long currBytes, long totalBytes, long speed);
    }

    /// <summary>Bytes of <paramref name="outputPath"/> already on disk: the finished file, else every file of its ".seg" folder.</summary>
    public static long GetDownloadedSize(string outputPath)
    {
        if (File.Exists(outputPath)) return new FileInfo(outputPath).Length;
        string folder = outputPath + ".seg";
        if (!Directory.Exists(folder)) return 0;
        long sum = 0;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles()) sum += file.Length;
        return sum;
    }
}
