using System.Collections.Frozen;
namespace Engine.Networking;

public sealed partial class WebRequest
{
    private static readonly FrozenDictionary<string, string> s_noHeaders = FrozenDictionary<string, string>.Empty;

    /// <summary>
    /// A GET that blocks the calling thread until the whole answer arrived or <paramref name="timeoutSeconds"/>
    /// passed (0 = none). No frame runs meanwhile, so this time-out is measured by the network layer, not by
    /// the engine clock. For the few callers that must block; everything else uses <see cref="SendWebRequest"/>.
    /// </summary>
    public static BlockingResponse GetBlocking(string url, int timeoutSeconds, IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        SendBlocking(HttpMethod.Get, url, null, null, timeoutSeconds, headers);

    /// <summary>A blocking POST of <paramref name="body"/>; see <see cref="GetBlocking"/>.</summary>
    public static BlockingResponse PostBlocking(string url, byte[] body, string contentType, int timeoutSeconds, IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        return SendBlocking(HttpMethod.Post, url, body, contentType, timeoutSeconds, headers);
    }

    private static BlockingResponse SendBlocking(HttpMethod method, string url, byte[]? body, string? contentType, int timeoutSeconds,
        IEnumerable<KeyValuePair<string, string>>? headers)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentOutOfRangeException.ThrowIfNegative(timeoutSeconds);
        using var cts = timeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds)) : new CancellationTokenSource();
        HttpResponseMessage? response = null;
        string shown = url.Split('?')[0];
        try
        {
            using var message = new HttpRequestMessage(method, new Uri(url, UriKind.Absolute));
            if (body is not null)
            {
                message.Content = new ByteArrayContent(body);
                message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            if (headers is not null) foreach (var (name, value) in headers) HttpTransport.AddHeader(message, name, value);
            try
            {
                response = HttpTransport.Client.Send(message, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
                return new BlockingResponse(0, [], TimeoutText, s_noHeaders);
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                return new BlockingResponse(0, [], $"{CannotConnectText} ({shown}): {e.Message}", s_noHeaders);
            }
            int status = (int)response.StatusCode;
            var responseHeaders = HttpTransport.HeadersOf(response);
            try
            {
                using var stream = response.Content.ReadAsStream(cts.Token);
                var data = new MemoryStream();
                stream.CopyTo(data);
                return new BlockingResponse(status, data.ToArray(), status >= 400 ? StatusText(status, response.ReasonPhrase) : "", responseHeaders);
            }
            catch (OperationCanceledException) when (cts.IsCancellationRequested)
            {
                return new BlockingResponse(status, [], TimeoutText, responseHeaders);
            }
            catch (IOException e)
            {
                return new BlockingResponse(status, [], $"{ConnectionLostText} ({shown}): {e.Message}", responseHeaders);
            }
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            return new BlockingResponse(0, [], $"Invalid URL {shown}: {e.Message}", s_noHeaders);
        }
        finally
        {
            response?.Dispose();
        }
    }
}
