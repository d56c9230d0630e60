/*
 * Checks the server's range arithmetic against a table of headers, once through HttpClient and
 * once through the curl command, so that an error hidden by one client's handling can show in the
 * other. Both theories derive the expected length, Content-Range and body from the same first and
 * last byte, and compare the body with the fixture's package. Two further tests cover HEAD
 * requests and paths that must answer 404.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Tools.Tests.ContentServer;

public sealed class RangeTests(ITestOutputHelper output)
{
    // Range header, expected status, first byte, last byte (of 100000).
    public static TheoryData<string?, int, long, long> Cases => new()
    {
        { null, 200, 0, 99_999 },
        { "bytes=0-", 206, 0, 99_999 },
        { "bytes=10-19", 206, 10, 19 },
        { "bytes=99990-200000", 206, 99_990, 99_999 },
        { "bytes=99999-99999", 206, 99_999, 99_999 },
        { "bytes=-100", 206, 99_900, 99_999 },
        { "bytes=50000-", 206, 50_000, 99_999 },
        { "bytes=100000-", 416, 0, -1 },
        { "bytes=5-2", 200, 0, 99_999 },
        { "bytes=0-1,5-6", 200, 0, 99_999 },
        { "items=0-5", 200, 0, 99_999 },
    };

    /// <summary>
    /// In the table, last is inclusive, so the length is last - first + 1. The 416 row uses 0 and
    /// -1 to make that zero, an empty body. A reversed range, several ranges or another unit are
    /// ignored and get the whole file with 200, while bytes=-100 means the last 100 bytes, from
    /// 99,900.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public async Task Ranged_get_answers_exact_status_length_and_content_range(string? range, int status, long first, long last)
    {
        await using var f = await ServerFixture.StartAsync();
        using var response = await f.GetAsync(f.Url(ServerFixture.PackagePath), range);
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(f.Package.AsSpan((int)first, (int)(last - first + 1)).ToArray(), body);
        Assert.Equal(last - first + 1, response.Content.Headers.ContentLength);
        string? contentRange = response.Content.Headers.TryGetValues("Content-Range", out var v) ? v.Single() : null;
        Assert.Equal(status switch { 206 => $"bytes {first}-{last}/100000", 416 => "bytes */100000", _ => null }, contentRange);
        Assert.False(response.Content.Headers.Contains("Content-Encoding"));
    }

    [Theory, MemberData(nameof(Cases))]
    public async Task Curl_sees_the_same_range_arithmetic(string? range, int status, long first, long last)
    {
        // Without curl in either place the test returns early and counts as passed, leaving only
        // this line of output.
        if (!File.Exists("/usr/bin/curl") && !File.Exists("/usr/local/bin/curl"))
        {
            output.WriteLine("curl not found: skipped");
            return;
        }
        await using var f = await ServerFixture.StartAsync();
        string bodyFile = Path.Combine(f.Root, "curl.body");
        var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Headers go to standard output and the body to a file, so the two can be checked apart.
        // The --compressed option offers encodings to the server, which must still send the plain
        // bytes for the lengths and offsets to hold.
        foreach (var a in new[] { "-s", "-D", "-", "-o", bodyFile, "--compressed" }) psi.ArgumentList.Add(a);
        if (range is not null) { psi.ArgumentList.Add("-H"); psi.ArgumentList.Add("Range: " + range); }
        psi.ArgumentList.Add(f.Url(ServerFixture.PackagePath));
        using var curl = Process.Start(psi)!;
        string headers = await curl.StandardOutput.ReadToEndAsync();
        await curl.WaitForExitAsync();

        var lines = headers.Split("\r\n");
        Assert.StartsWith($"HTTP/1.1 {status} ", lines[0]);
        // Finds the first header line with this name in any letter case and returns its trimmed
        // value, or null if there is none.
        string? Header(string name) => lines.FirstOrDefault(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))?[(name.Length + 1)..].Trim();
        Assert.Equal((last - first + 1).ToString(), Header("Content-Length"));
        Assert.Equal(status switch { 206 => $"bytes {first}-{last}/100000", 416 => "bytes */100000", _ => null }, Header("Content-Range"));
        Assert.Null(Header("Content-Encoding"));
        // An empty body may leave no output file, as can happen in the 416 row, so a missing file
        // counts as zero bytes.
        byte[] body = File.Exists(bodyFile) ? await File.ReadAllBytesAsync(bodyFile) : [];
        Assert.Equal(f.Package.AsSpan((int)first, (int)(last - first + 1)).ToArray(), body);
    }

    [Fact]
    public async Task Head_announces_the_exact_length_without_a_body()
    {
        await using var f = await ServerFixture.StartAsync();
        using var response = await f.GetAsync(f.Url(ServerFixture.PackagePath + "?v=3"), method: HttpMethod.Head);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal(ServerFixture.PackageSize, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
        var entry = Assert.Single(f.Host.Log.Entries);
        // The log keeps path and query apart and counts body bytes sent, hence 0 here although
        // Content-Length announces the full size.
        Assert.Equal(("HEAD", ServerFixture.PackagePath, "?v=3", 0L), (entry.Method, entry.Path, entry.Query, entry.Bytes));
    }

    [Theory]
    [InlineData("/res/../../etc/passwd")]
    [InlineData("/res/1.0/missing.pkg")]
    [InlineData("/")]
    public async Task Paths_outside_the_tree_or_missing_answer_404(string path)
    {
        await using var f = await ServerFixture.StartAsync();
        using var response = await f.GetAsync(f.Url(path));
        Assert.Equal(404, (int)response.StatusCode);
    }
}
