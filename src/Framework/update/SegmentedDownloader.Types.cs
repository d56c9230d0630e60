using Engine.Networking;

namespace Tovrell;

public sealed partial class SegmentedDownloader
{
    /// <summary>Kind of a failed step; the downloader retries it itself until every mirror has failed the segment.</summary>
    public enum ErrorType
    {
        ContentRangeError = 0,
        WriteFileError = 1,
        LowSpeedError = 2,
        WebRequestError = 3,
        SegmentCRCError = 4,
    }

    /// <summary>Why a download gave up: the last failure, after every mirror had failed the same segment.</summary>
    /// <param name="Crc">The computed CRC-32 of the segment for <see cref="ErrorType.SegmentCRCError"/>, else 0.</param>
    public sealed record DownloadFailure(ErrorType Type, long Code, string Text, uint Crc);

    /// <summary>Where a segment stands.</summary>
    public enum State
    {
        /// <summary>Needs downloading; its task is queued.</summary>
        Wait = 0,
        /// <summary>Its task is working on it.</summary>
        Download = 1,
        /// <summary>Complete in its own segment file, not yet appended.</summary>
        Combine = 2,
        /// <summary>Its bytes are in the combine file, or it was moved to the output.</summary>
        Finished = 3,
    }

    /// <summary>Receives the events of one download: start once, any number of progress and error events, finish once.</summary>
    public interface IListener
    {
        void OnDownloadStart();
        void OnDownloadFinish();
        void OnDownloadError(ErrorType type, long code, string error);
        void OnDownloadProgress(float progress, long currBytes, long totalBytes, long speed);
    }

    /// <summary>One fixed-size piece of the file.</summary>
    public sealed class Segment
    {
        public int index;
        /// <summary>Bytes of this segment held on disk (temporary, segment or combine file).</summary>
        public long currSize;
        public long totalSize;
        public State state;

        /// <summary>True once this run proved the segment file's CRC-32; files found at a start are proved when appended.</summary>
        internal bool verified;

        public Segment(int index) => this.index = index;
    }

    /// <summary>The receive handler of segment requests: blocks arrive in the task's own buffer.</summary>
    public sealed class DownloadHandler : DownloadHandlerScript
    {
        public Func<byte[], int, bool>? ReceiveDataAction;

        public DownloadHandler(byte[] buffer) : base(buffer) { }

        protected override bool ReceiveData(byte[] data, int dataLength) => ReceiveDataAction?.Invoke(data, dataLength) ?? false;
    }
}
