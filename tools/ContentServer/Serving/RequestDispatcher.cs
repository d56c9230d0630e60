/*
 * Turns one HTTP exchange into one answer and one log entry. HandleAsync works out which mirror
 * and path the request means, wraps both in an Exchange with the faults selected for them, and
 * hands that to ServeAsync. There the first matching branch answers and returns, so the order of
 * the checks is the routing priority; what no branch takes ends in ServeTreeAsync. The Exchange
 * carries state back: flags and byte counts set while serving are read again when the entry is
 * written.
 */
using System.Diagnostics;
using System.Text;
using ContentServer.Faults;
using ContentServer.Logging;
using ContentServer.Services;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Serving;

/// <summary>
/// Routes every request of every endpoint: mirror prefix, faults before headers, then the account, weather,
/// debug-resource and generated routes, and finally the content tree. Logs each request once it ends.
/// </summary>
internal sealed class RequestDispatcher
{
    public const string MirrorPrefix = "/mirrors/";
    private const string JsonType = "application/json; charset=utf-8";

    private readonly ContentServerOptions _options;
    private readonly FaultSet _faults;
    private readonly RequestLog _log;
    private readonly AccountService _accounts;
    private readonly WeatherService _weather;
    private readonly DebugResourceService? _debug;
    /// <summary>
    /// Compared ordinally, so a mirror name in a path must match the configured one in case as
    /// well.
    /// </summary>
    private readonly HashSet<string> _mirrors;
    private readonly CancellationToken _stopping;

    /// <summary>Text put in place of "${name}" in served configuration files ("host", "base", "mirror.NAME").</summary>
    public Dictionary<string, string> Tokens { get; } = new(StringComparer.Ordinal);

    public RequestDispatcher(ContentServerOptions options, FaultSet faults, RequestLog log, AccountService accounts, CancellationToken stopping)
    {
        _options = options;
        _faults = faults;
        _log = log;
        _accounts = accounts;
        _weather = new WeatherService(options.Weather);
        // An empty DebugRoot leaves this null, which switches the debug branch in ServeAsync off;
        // such paths then fall through to the later routes.
        _debug = options.DebugRoot.Length > 0 ? new DebugResourceService(options.DebugRoot) : null;
        _mirrors = options.Mirrors.Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
        _stopping = stopping;
    }

    /// <summary>
    /// An empty endpointMirror lets the path choose the mirror; a non-empty one is final, and a
    /// "/mirrors/" path is then left unstripped.
    /// </summary>
    public async Task HandleAsync(HttpContext http, string endpointMirror)
    {
        string path = http.Request.Path.Value ?? "/";
        string mirror = endpointMirror;
        if (mirror.Length == 0 && path.StartsWith(MirrorPrefix, StringComparison.Ordinal))
        {
            // The search starts after the prefix's nine characters. "/mirrors/eu/a.json" gives end
            // 11, name "eu" and path "/a.json"; "/mirrors/eu" gives end -1 and path "/". An
            // unknown name leaves the whole path as it was.
            int end = path.IndexOf('/', MirrorPrefix.Length);
            string name = end < 0 ? path[MirrorPrefix.Length..] : path[MirrorPrefix.Length..end];
            if (_mirrors.Contains(name))
            {
                mirror = name;
                path = end < 0 ? "/" : path[end..];
            }
        }
        string method = http.Request.Method;
        // Faults are selected by the stripped path, so a rule sees the same path whichever way the
        // mirror was chosen.
        using var ex = new Exchange(http, mirror, path, _faults.Select(mirror, method, path), _options.WriteBlockSize, _stopping);
        // Set before serving starts, so the query is masked in the log even when a fault ends the
        // request early.
        ex.SensitiveQuery = AccountService.IsAccountPath(path) || path == WeatherService.Path;
        var clock = Stopwatch.StartNew();
        _log.Begin(mirror);
        // Exceptions that neither filter accepts still pass through the finally block, so they are
        // logged before they reach the caller.
        try
        {
            await ServeAsync(ex);
        }
        catch (OperationCanceledException) when (ex.Aborted.IsCancellationRequested)
        {
            // The client went away or the server is stopping: nothing more to send.
        }
        catch (IOException) when (ex.Aborted.IsCancellationRequested || http.RequestAborted.IsCancellationRequested)
        {
        }
        finally
        {
            // An aborted connection sent no status, yet the response object still holds its
            // default of 200; 0 keeps such a request from being logged as a success.
            int status = ex.ResetBeforeHeaders ? 0 : http.Response.StatusCode;
            _log.End(new RequestLogEntry(mirror, method, path, LoggedQuery(ex), http.Request.Headers.Range.ToString(),
                status, ex.BytesSent, clock.Elapsed, string.Join(',', ex.Faults.Select(f => f.Kind))));
        }
    }

    private async Task ServeAsync(Exchange ex)
    {
        // Delays are awaited in turn and add up: 100 ms and 200 ms hold the answer for 300 ms.
        // They come first, so a reset or status fault can be combined with them.
        foreach (var delay in ex.Faults.Where(f => f.Kind == FaultKind.DelayBeforeHeaders))
            await Task.Delay(delay.Delay, ex.Aborted);
        if (ex.Find(FaultKind.ResetBeforeHeaders) is not null)
        {
            ex.ResetBeforeHeaders = true;
            ex.Http.Abort();
            return;
        }
        if (ex.Find(FaultKind.Status) is { } status)
        {
            await ex.WriteTextAsync(status.StatusCode, "text/plain", $"fault {status.StatusCode}");
            return;
        }

        string path = ex.Path;
        // The added slash keeps a prefix "/debug" from matching "/debugger". The remainder handed
        // on keeps its leading slash: "/debug/a.bin" becomes "/a.bin".
        if (_debug is not null && path.StartsWith(_options.DebugPrefix + "/", StringComparison.Ordinal))
        {
            await _debug.HandleAsync(ex, path[_options.DebugPrefix.Length..]);
            return;
        }
        if (AccountService.IsAccountPath(path))
        {
            await _accounts.HandleAsync(ex);
            return;
        }
        if (path == WeatherService.Path)
        {
            await _weather.HandleAsync(ex);
            return;
        }
        // Checked only after the service routes, so those receive requests of other methods too;
        // from here on just reads are answered.
        if (!HttpMethods.IsGet(ex.Http.Request.Method) && !HttpMethods.IsHead(ex.Http.Request.Method))
        {
            ex.Http.Response.Headers.Allow = "GET, HEAD";
            await ex.WriteTextAsync(StatusCodes.Status405MethodNotAllowed, "text/plain", "method not allowed");
            return;
        }
        await ServeTreeAsync(ex, path);
    }

    private async Task ServeTreeAsync(Exchange ex, string path)
    {
        string? file = ContentTree.Resolve(_options.ContentRoot, path);
        if (file is not null && File.Exists(file))
        {
            // Only this file name is read whole as text and has its tokens expanded; other files
            // are passed on as an open stream with their content unchanged.
            if (path.EndsWith("/clientConf.json", StringComparison.Ordinal))
                await ex.WriteTextAsync(200, JsonType, Expand(await File.ReadAllTextAsync(file, ex.Aborted)));
            else
                await BodySender.SendAsync(ex, ContentTree.OpenRead(file), ContentTypeOf(path), etag: null);
            return;
        }
        // Reached only when the tree has no such file, so a real file at the same path takes
        // precedence over the generated text.
        if (GeneratedAnswer(path, ex.Http.Request.Headers[BulletinLocaleHeader].ToString()) is { } generated)
        {
            await ex.WriteTextAsync(200, generated.Type, generated.Text);
            return;
        }
        await ex.WriteTextAsync(StatusCodes.Status404NotFound, "text/plain", "not found");
    }

    /// <summary>Header in which the client asks for the bulletin in its locale.</summary>
    public const string BulletinLocaleHeader = "X-TL-Locale";

    /// <summary>
    /// Answers the tree does not hold: the account service's client configuration names this server as the
    /// account host, and a missing bulletin page is a plain placeholder in the locale the client asked for.
    /// </summary>
    private (string Type, string Text)? GeneratedAnswer(string path, string locale)
    {
        // The leading slash yields an empty first element, hence the "" in both patterns. The list
        // patterns fix the segment count, so a deeper path does not match.
        var parts = path.Split('/');
        // "/version/{channel}/client/sdk_android/1/clientConf.json"
        if (parts is ["", "version", _, "client", "sdk_android", "1", "clientConf.json"])
            return (JsonType, $$"""{"service_sdk_domain":"{{Tokens.GetValueOrDefault("host", "")}}"}""");
        // "/GameConfig/{product}/bulletin/{channel}.html"
        if (parts is ["", "GameConfig", _, "bulletin", var page] && page.EndsWith(".html", StringComparison.Ordinal))
            return ("text/html; charset=utf-8", "<!DOCTYPE html><html" + LangAttribute(locale) + "><head><meta charset=\"utf-8\"><title>Bulletin</title></head><body><p>Bulletin</p></body></html>");
        return null;
    }

    // The locale comes from the request: only a plain language tag is echoed into the page.
    private static string LangAttribute(string locale) =>
        locale.Length is > 0 and <= 35 && locale.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? " lang=\"" + locale + "\"" : "";

    private string Expand(string text)
    {
        // Text without a placeholder is returned as is. A name missing from Tokens stays in the
        // output as literal "${name}".
        if (!text.Contains("${", StringComparison.Ordinal)) return text;
        var sb = new StringBuilder(text);
        foreach (var (name, value) in Tokens) sb.Replace("${" + name + "}", value);
        return sb.ToString();
    }

    /// <summary>
    /// The match is case-sensitive: ".json" gets the JSON type, while ".JSON" falls to the binary
    /// default.
    /// </summary>
    private static string ContentTypeOf(string path) => Path.GetExtension(path) switch
    {
        ".json" => JsonType,
        ".html" => "text/html; charset=utf-8",
        ".txt" or ".lua" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };

    /// <summary>The query for the log; on routes carrying passwords, tokens or keys only the key names.</summary>
    private static string LoggedQuery(Exchange ex)
    {
        var request = ex.Http.Request;
        if (!ex.SensitiveQuery) return request.QueryString.Value ?? "";
        // "?uid=7&token=x" is logged as "?uid&token"; a repeated key appears once.
        return request.Query.Count == 0 ? "" : "?" + string.Join('&', request.Query.Keys);
    }
}
