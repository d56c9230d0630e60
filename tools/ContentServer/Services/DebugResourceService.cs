using System.Globalization;
using System.Security.Cryptography;
using ContentServer.Serving;
using Microsoft.AspNetCore.Http;

namespace ContentServer.Services;

/// <summary>
/// The resource debug server: loose files of a folder with a weak entity tag W/"{length hex}-{modified ms hex}"
/// (modification time in milliseconds since 1970 UTC); a matching "If-None-Match" answers 304.
/// </summary>
/// <remarks>
/// A body also carries "Repr-Digest: sha-256=:{base64}:" of the whole file, so a client can tell a damaged copy
/// from a good one of the same length. It is taken from the file before any body fault applies, as a real
/// server's digest would be taken before the network damaged the bytes.
/// </remarks>
internal sealed class DebugResourceService(string root)
{
    public static string TagOf(FileInfo file)
    {
        long ms = (long)Math.Round((file.LastWriteTimeUtc - DateTime.UnixEpoch).TotalMilliseconds, MidpointRounding.ToEven);
        return string.Create(CultureInfo.InvariantCulture, $"W/\"{file.Length:x}-{ms:x}\"");
    }

    /// <summary>The "Repr-Digest" field value of <paramref name="content"/>; the stream is read from its start and rewound.</summary>
    private static async Task<string> DigestOfAsync(Stream content, CancellationToken cancel)
    {
        content.Position = 0;
        byte[] hash = await SHA256.HashDataAsync(content, cancel);
        content.Position = 0;
        return "sha-256=:" + Convert.ToBase64String(hash) + ":";
    }

    public async Task HandleAsync(Exchange ex, string relativePath)
    {
        var full = ContentTree.Resolve(root, relativePath);
        if (full is null || !File.Exists(full))
        {
            await ex.WriteTextAsync(StatusCodes.Status404NotFound, "text/plain", "not found");
            return;
        }
        var file = new FileInfo(full);
        string tag = TagOf(file);
        string? given = ex.Http.Request.Headers.IfNoneMatch;
        if (given is not null && Strip(given) == Strip(tag))
        {
            ex.Http.Response.StatusCode = StatusCodes.Status304NotModified;
            ex.Http.Response.Headers.ETag = tag;
            return;
        }
        FileStream body = ContentTree.OpenRead(full);
        try
        {
            ex.Http.Response.Headers["Repr-Digest"] = await DigestOfAsync(body, ex.Aborted);
        }
        catch
        {
            await body.DisposeAsync();
            throw;
        }
        await BodySender.SendAsync(ex, body, "application/octet-stream", tag);
    }

    // Weak comparison: the "W/" marker does not take part.
    private static string Strip(string tag) => tag.Trim().StartsWith("W/", StringComparison.Ordinal) ? tag.Trim()[2..] : tag.Trim();
}
