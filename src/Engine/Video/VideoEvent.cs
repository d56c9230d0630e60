namespace Engine.Video;

/// <summary>The kinds of event a <see cref="VideoPlayer"/> raises, and the error codes of <see cref="Error"/>.</summary>
public static class VideoEvent
{
    public const int MetaDataReady = 0;
    public const int ReadyToPlay = 1;
    public const int Started = 2;
    public const int FirstFrameReady = 3;
    public const int FinishedPlaying = 4;
    public const int Closing = 5;
    public const int Error = 6;
    public const int SubtitleChange = 7;
    public const int Stalled = 8;
    public const int Unstalled = 9;

    /// <summary>Error code: no error.</summary>
    public const int ErrorNone = 0;

    /// <summary>Error code: the file is missing, outside its folder, not a video, or could not be probed.</summary>
    public const int ErrorLoadFailed = 100;

    /// <summary>Error code: decoding failed part-way through the stream.</summary>
    public const int ErrorDecodeFailed = 200;
}
