using System.Collections.Frozen;
namespace Engine.Networking;

public sealed partial class WebRequest
{
    private static readonly FrozenDictionary<string, string> s_noHeaders = FrozenDictionary<string, string>.Empty;

    /// <summary>
    /// A GET that blocks the calling thread until the whole answer arrived or <paramref name="timeoutSeconds"/>
    /// passed (0 = none). No frame runs meanwhile, so this time-out is measured by the network layer, not by
    /// the engine clock. For the few callers that must block; everything else uses <see cref="SendWebRequest"/>.
    /// A body longer than <paramref name="maxBodyBytes"/> (0 = no limit) is not read on: the answer carries no
    /// data and the error <see cref="BodyTooLargeText"/>.
    /// </summary>
    public static BlockingResponse GetBlocking(string url, int timeoutSeconds, IEnumerable<KeyValuePair<string, string>>? headers = null,
        long maxBodyBytes = 0) =>
        SendBlocking(HttpMethod.Get, url, null, null, timeoutSeconds, headers, maxBodyBytes);

    /// <summary>A blocking POST of <paramref name="body"/>; see <see cref="GetBlocking"/>.</summary>
    public static BlockingResponse PostBlocking(string url, byte[] body, string contentType, int timeoutSeconds,
        IEnumerable<KeyValuePair<string, string>>? headers = null, long maxBodyBytes = 0)
    {
        ArgumentNullException.ThrowIfNull(body);
        return SendBlocking(HttpMethod.Post, url, body, contentType, timeoutSeconds, headers, maxBodyBytes);
    }

    /// <summary>The error of a blocking answer whose body passed the caller's limit.</summary>
    public const string BodyTooLargeText = "Answer body larger than the limit";

    private static BlockingResponse SendBlocking(HttpMethod method, string url, byte[]? body, string? contentType, int timeoutSeconds,
        IEnumerable<KeyValuePair<string, string>>? headers, long maxBodyBytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentOutOfRangeException.ThrowIfNegative(timeoutSeconds);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyBytes);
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
                if (!CopyUpTo(stream, data, maxBodyBytes, cts.Token))
                    return new BlockingResponse(status, [], $"{BodyTooLargeText} of {maxBodyBytes} bytes ({shown})", responseHeaders);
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

    // False once more than limit bytes arrived (limit 0: read everything). Each read honours the time-out, so a
    // server that stalls after its headers cannot hold the caller.
    private static bool CopyUpTo(Stream from, MemoryStream to, long limit, CancellationToken token)
    {
        byte[] buffer = new byte[16 * 1024];
        for (int n; (n = from.ReadAsync(buffer.AsMemory(), token).AsTask().GetAwaiter().GetResult()) > 0;)
        {
            if (limit > 0 && to.Length + n > limit) return false;
            to.Write(buffer, 0, n);
        }
        return true;
    }
}
