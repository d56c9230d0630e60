using System.Text;

namespace Engine.Networking;

/// <summary>The answer of a blocking request (<see cref="WebRequest.GetBlocking"/>, <see cref="WebRequest.PostBlocking"/>).</summary>
/// <param name="responseCode">HTTP status; 0 when no response arrived.</param>
/// <param name="data">The body (also of an error status); empty when none arrived.</param>
/// <param name="error">Empty on success; the failure otherwise (as for <see cref="WebRequest.error"/>).</param>
/// <param name="headers">Response headers, case-insensitive; empty when none arrived.</param>
public sealed record BlockingResponse(long responseCode, byte[] data, string error, IReadOnlyDictionary<string, string> headers)
{
    public bool isSuccess => error.Length == 0;
    public string text => Encoding.UTF8.GetString(data);
}
