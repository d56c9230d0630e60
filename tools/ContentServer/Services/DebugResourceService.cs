using System.Globalization;
using ContentServer.Serving;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Services;

/// <summary>
/// The resource debug server: loose files of a folder with a weak entity tag W/"{length hex}-{modified ms hex}"
/// (modification time in milliseconds since 1970 UTC); a matching "If-None-Match" answers 304.
/// </summary>
internal sealed class DebugResourceService(string root)
{
    public static string TagOf(FileInfo file)
    {
        long ms = (long)Math.Round((file.LastWriteTimeUtc - DateTime.UnixEpoch).TotalMilliseconds, MidpointRounding.ToEven);
        return string.Create(CultureInfo.InvariantCulture, $"W/\"{file.Length:x}-{ms:x}\"");
    }

    public Task HandleAsync(Exchange ex, string relativePath)
    {
        var full = ContentTree.Resolve(root, relativePath);
        if (full is null || !File.Exists(full))
            return ex.WriteTextAsync(StatusCodes.Status404NotFound, "text/plain", "not found");
        var file = new FileInfo(full);
        string tag = TagOf(file);
        string? given = ex.Http.Request.Headers.IfNoneMatch;
        if (given is not null && Strip(given) == Strip(tag))
        {
            ex.Http.Response.StatusCode = StatusCodes.Status304NotModified;
            ex.Http.Response.Headers.ETag = tag;
            return Task.CompletedTask;
        }
        return BodySender.SendAsync(ex, ContentTree.OpenRead(full), "application/octet-stream", tag);
    }

    // Weak comparison: the "W/" marker does not take part.
    private static string Strip(string tag) => tag.Trim().StartsWith("W/", StringComparison.Ordinal) ? tag.Trim()[2..] : tag.Trim();
}
