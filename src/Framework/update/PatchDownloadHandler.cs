using Engine.Networking;

namespace Tovrell;

/// <summary>Receive handler of a patch download: every chunk lands in the caller's buffer and goes to <see cref="ReceiveDataAction"/>.</summary>
public sealed class PatchDownloadHandler : DownloadHandlerScript
{
    /// <summary>A handler over <paramref name="buffer"/>, reused for every chunk.</summary>
    public PatchDownloadHandler(byte[] buffer) : base(buffer) { }

    /// <summary>Takes the first dataLength bytes of data; false aborts the request.</summary>
    public Func<byte[], int, bool>? ReceiveDataAction;

    protected override bool ReceiveData(byte[] data, int dataLength) => ReceiveDataAction?.Invoke(data, dataLength) ?? false;
}
