namespace Tovrell;

/// <summary>Kind of a failed patch download step handed to <see cref="IUpdateListener.OnPatchDownloadError"/>.</summary>
public enum UpdateError
{
    NetworkError = 0,
    FileWriteError = 1,
}
