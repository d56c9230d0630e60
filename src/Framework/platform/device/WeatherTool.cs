using System.Text;
using System.Text.Json;
using Engine.Networking;
using LuaBridge;
using Tovrell;

namespace Brantools;

/// <summary>
/// The current weather at the player's location, from the weather web service named by the per-product settings
/// (<see cref="AppConfig.WeatherServer"/>, <see cref="AppConfig.WeatherKey"/>). The query blocks the main thread, so
/// it is bounded: a 10 s time-out and at most 1 MiB of reply. Every call fills and returns the one shared record;
/// a failed query leaves the record as it was.
/// </summary>
public static class WeatherTool
{
    /// <summary>Path and query of the service, followed by its key.</summary>
    public const string RequestPath = "/s6/weather/now?location=auto_ip&key=";

    internal const int DefaultTimeoutSeconds = 10;
    internal const int MaxReplyBytes = 1024 * 1024;

    /// <summary>The query's time-out in seconds (tests shorten it).</summary>
    internal static int TimeoutSeconds = DefaultTimeoutSeconds;

    private static WeatherInfo weatherInfo = new();

    /// <summary>One weather report; each text is empty until a query succeeds.</summary>
    public sealed class WeatherInfo
    {
        public string Location = "";
        public string Weather = "";
        public string Temperature = "";
    }

    /// <summary>The built-in request URL, or "" when the settings name no weather server. It holds the key.</summary>
    [HostOnly]
    public static string WeatherURL
    {
        get
        {
            AppConfig? config = AppConfig.Instance;
            if (config is null || string.IsNullOrEmpty(config.WeatherServer)) return "";
            return config.WeatherServer.TrimEnd('/') + RequestPath + Uri.EscapeDataString(config.WeatherKey ?? "");
        }
    }

    /// <summary>
    /// Queries <paramref name="url"/> (null or empty: <see cref="WeatherURL"/>), which must be an absolute http or
    /// https address, and returns the shared record, updated when the reply held location, weather and temperature.
    /// Failures are logged (the address without its query, so no key shows) and keep the record.
    /// </summary>
    public static WeatherInfo WeatherGet(string? url)
    {
        string target = string.IsNullOrEmpty(url) ? WeatherURL : url;
        string shown = target.Split('?')[0];
        try
        {
            if (target.Length == 0)
                throw new InvalidOperationException("No weather server is set: the per-product settings name none (WeatherServer).");
            if (!Uri.TryCreate(target, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"The weather address \"{shown}\" is not an absolute http or https address.");
            BlockingResponse reply = WebRequest.GetBlocking(target, TimeoutSeconds, maxBodyBytes: MaxReplyBytes);
            if (reply.error.Length > 0) throw new HttpRequestException($"The weather request to {shown} failed: {reply.error}");
            Analysis(Encoding.UTF8.GetString(reply.data));
        }
        catch (Exception e)
        {
            Logger.LogError($"WeatherTool: no weather from {shown}; the last report stays. {e}");
        }
        return weatherInfo;
    }

    /// <summary>
    /// Fills the record from a reply: the first element of the root object's first member, its "basic" →
    /// "location", "now" → "tmp" and "now" → "cond_txt"; only when all three are there.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="InvalidDataException">The reply lacks a result or one of the three fields.</exception>
    internal static void Analysis(string content)
    {
        using JsonDocument doc = JsonDocument.Parse(content);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("The weather reply is not a JSON object.");
        using var members = root.EnumerateObject();
        if (!members.MoveNext() || members.Current.Value.ValueKind != JsonValueKind.Array || members.Current.Value.GetArrayLength() == 0)
            throw new InvalidDataException("The weather reply holds no list of results.");
        JsonElement result = members.Current.Value[0];
        string location = Field(result, "basic", "location");
        string temperature = Field(result, "now", "tmp");
        string weather = Field(result, "now", "cond_txt");
        weatherInfo.Location = location;
        weatherInfo.Weather = weather;
        weatherInfo.Temperature = temperature;
    }

    /// <summary>
    /// A synchronous POST of <paramref name="param"/> as UTF-8 JSON; the reply text goes to the callback. Bounded
    /// like the weather query. Failures reach the caller.
    /// </summary>
    /// <exception cref="HttpRequestException">The request failed or answered an error status.</exception>
    internal static void HttpRequestPOST(string url, string param, Action<string>? callback)
    {
        ArgumentNullException.ThrowIfNull(param);
        BlockingResponse reply = WebRequest.PostBlocking(url, Encoding.UTF8.GetBytes(param), "application/json;charset=UTF-8", TimeoutSeconds,
            maxBodyBytes: MaxReplyBytes);
        if (reply.error.Length > 0) throw new HttpRequestException($"The POST to {url.Split('?')[0]} failed: {reply.error}");
        callback?.Invoke(Encoding.UTF8.GetString(reply.data));
    }

    private static string Field(JsonElement result, string section, string name)
    {
        if (result.ValueKind == JsonValueKind.Object && result.TryGetProperty(section, out JsonElement part)
            && part.ValueKind == JsonValueKind.Object && part.TryGetProperty(name, out JsonElement value))
        {
            if (value.ValueKind == JsonValueKind.String) return value.GetString()!;
            if (value.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False) return value.GetRawText();
        }
        throw new InvalidDataException($"The weather reply lacks \"{section}\" → \"{name}\".");
    }

    internal static void ResetState()
    {
        weatherInfo = new WeatherInfo();
        TimeoutSeconds = DefaultTimeoutSeconds;
    }
}
