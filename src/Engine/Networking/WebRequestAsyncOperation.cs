namespace Engine.Networking;

/// <summary>
/// What <see cref="WebRequest.SendWebRequest"/> returns: done when the request ended (success or not), with
/// the download progress; a routine that yields it resumes in the frame after the request ended.
/// </summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    /// <summary>The request this operation follows.</summary>
    public WebRequest webRequest { get; }

    internal void Report(float value) => SetProgress(value);

    internal void Done() => SetDone();
}
