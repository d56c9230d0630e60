namespace Engine.Networking;

/// <summary>
/// A download handler whose subclass takes every block in <see cref="DownloadHandler.ReceiveData"/>, on the
/// main thread, in order. Built over a buffer the caller allocates once, so a long download allocates nothing
/// per block; returning false from <c>ReceiveData</c> aborts the request.
/// </summary>
public class DownloadHandlerScript : DownloadHandler
{
    /// <summary>A handler with a buffer of its own.</summary>
    public DownloadHandlerScript() { }

    /// <summary>A handler that receives into <paramref name="preallocatedBuffer"/>; each block is at most its size.</summary>
    public DownloadHandlerScript(byte[] preallocatedBuffer) : base(preallocatedBuffer) { }
}
