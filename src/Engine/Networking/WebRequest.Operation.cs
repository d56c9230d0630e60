namespace Engine.Networking;

public sealed partial class WebRequest
{
    private WebRequestAsyncOperation? _operation;

    /// <summary>
    /// Sends the request. The transfer runs in the background; each frame (early in the frame) received blocks
    /// go to the download handler and the state advances. The returned operation is done when the request ends.
    /// </summary>
    /// <exception cref="InvalidOperationException">The request was already sent.</exception>
    /// <exception cref="ObjectDisposedException">The request was disposed.</exception>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ThrowIfSent();
        var operation = new WebRequestAsyncOperation(this);
        _operation = operation;
        Send();
        return operation;
    }

    partial void OnFinished() => _operation?.Done();

    partial void OnProgress(float value) => _operation?.Report(value);
}
