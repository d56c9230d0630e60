/*
 * Exercises the server's fault rules as a client sees them. A typical test starts a ServerFixture,
 * adds one or more rules to the running host, sends requests for the package and compares status,
 * headers and bytes with the fixture's own copy. Rules are added after the start and before the
 * request they should affect. Tests that look at the request log first go through WaitForLogAsync,
 * because an entry can appear after the client already has its answer. The later tests cover how
 * rules are selected: by trigger, by order of adding and by mirror.
 */
using ContentServer;
using ContentServer.Faults;

namespace Tools.Tests.ContentServer;

public sealed class FaultTests
{
    private const string P = ServerFixture.PackagePath;

    [Theory]
    [InlineData(503)]
    [InlineData(404)]
    public async Task Status_fault_answers_that_status(int status)
    {
        await using var f = await ServerFixture.StartAsync();
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.Status, Path = P, StatusCode = status });
        using var response = await f.GetAsync(f.Url(P));
        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task Reset_before_headers_fails_the_request_and_logs_status_zero()
    {
        await using var f = await ServerFixture.StartAsync();
        // The path ends in a wildcard, so this rule also covers P. The client never receives a
        // status line, which is why the request itself throws and the log holds status 0.
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.ResetBeforeHeaders, Path = "/res/*" });
        await Assert.ThrowsAsync<HttpRequestException>(() => f.GetAsync(f.Url(P)));
        await WaitForLogAsync(f, 1);
        Assert.Equal(0, f.Host.Log.Entries[0].Status);
    }

    [Fact]
    public async Task Drop_after_bytes_breaks_the_body_after_exactly_that_many()
    {
        await using var f = await ServerFixture.StartAsync();
        // ByteCount counts bytes of the body sent, not file offsets. With a range from 1000 the
        // headers still announce 100,000 - 1000 = 99,000 bytes, while the client gets file bytes
        // 1000 to 30,999 and then an error.
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.DropAfterBytes, Path = P, ByteCount = 30_000 });
        using var response = await f.GetAsync(f.Url(P), "bytes=1000-");
        Assert.Equal(99_000, response.Content.Headers.ContentLength);
        var stream = await response.Content.ReadAsStreamAsync();
        var got = new MemoryStream();
        // The exception is recorded instead of thrown, so the bytes copied into got before the
        // break can still be counted and compared.
        var error = await Record.ExceptionAsync(() => stream.CopyToAsync(got));
        Assert.IsAssignableFrom<IOException>(error);
        Assert.Equal(30_000, got.Length);
        Assert.Equal(f.Package.AsSpan(1000, 30_000).ToArray(), got.ToArray());
    }

    [Fact]
    public async Task Short_body_is_a_clean_answer_with_fewer_bytes_and_an_honest_range()
    {
        await using var f = await ServerFixture.StartAsync();
        // Unlike a dropped connection, the shortened answer is consistent in itself: 500 bytes
        // from offset 100 are announced as 100-599, and reading the body to its end raises no
        // error.
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.ShortBody, Path = P, ByteCount = 500 });
        using var response = await f.GetAsync(f.Url(P), "bytes=100-");
        Assert.Equal(206, (int)response.StatusCode);
        Assert.Equal("bytes 100-599/100000", response.Content.Headers.GetValues("Content-Range").Single());
        Assert.Equal(f.Package.AsSpan(100, 500).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Ignore_range_answers_200_with_the_whole_file()
    {
        await using var f = await ServerFixture.StartAsync();
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.IgnoreRange, Path = P });
        using var response = await f.GetAsync(f.Url(P), "bytes=100-199");
        Assert.Equal(200, (int)response.StatusCode);
        Assert.False(response.Content.Headers.Contains("Content-Range"));
        Assert.Equal(f.Package, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Wrong_content_range_shifts_the_header_but_not_the_body()
    {
        await using var f = await ServerFixture.StartAsync();
        // Both ends of the header move up by one, 100-199 becoming 101-200, while the body still
        // holds bytes 100 to 199. A client can notice this only by comparing the header with what
        // it asked for.
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.WrongContentRange, Path = P });
        using var response = await f.GetAsync(f.Url(P), "bytes=100-199");
        Assert.Equal("bytes 101-200/100000", response.Content.Headers.GetValues("Content-Range").Single());
        Assert.Equal(f.Package.AsSpan(100, 100).ToArray(), await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData(null, 12_345)]
    [InlineData("bytes=12000-12999", 12_345)]
    [InlineData("bytes=13000-13999", 12_345)] // offset outside the range: nothing corrupted
    public async Task Corrupt_byte_flips_only_the_byte_at_that_file_offset(string? range, long offset)
    {
        await using var f = await ServerFixture.StartAsync();
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.CorruptByte, Path = P, Offset = offset });
        using var response = await f.GetAsync(f.Url(P), range);
        var body = await response.Content.ReadAsByteArrayAsync();
        // Skips the six characters of "bytes=" and reads up to the dash, so "bytes=12000-12999"
        // gives 12000.
        long first = range is null ? 0 : long.Parse(range[6..range.IndexOf('-')]);
        var expected = f.Package.AsSpan((int)first, body.Length).ToArray();
        // The offset is a position in the file and has to be rebased to the body: 12,345 in a
        // range from 12,000 is index 345. For the range from 13,000 it lies before the first byte,
        // so nothing is flipped in the expected copy.
        if (offset >= first && offset < first + body.Length) expected[offset - first] ^= 0xFF;
        Assert.Equal(expected, body);
    }

    [Theory]
    [InlineData(null, -1)]
    [InlineData(null, 7_000)]              // first byte of the eighth block
    [InlineData("bytes=999-50998", 1_998)] // last byte of the range's first block
    [InlineData("bytes=999-50998", 50_998)] // the range's last byte
    public async Task A_body_of_many_blocks_arrives_byte_for_byte_with_only_the_corrupt_byte_flipped(string? range, long offset)
    {
        await using var f = await ServerFixture.StartAsync(o => o.WriteBlockSize = 1_000);
        // An offset of -1 stands for no fault at all, which checks plain block writing. With
        // blocks of 1,000 and a range starting at 999, offset 1,998 is body index 999, the end of
        // the first block, and 50,998 is index 49,999, the end of the body.
        if (offset >= 0) f.Host.Faults.Add(new FaultRule { Kind = FaultKind.CorruptByte, Path = P, Offset = offset });
        using var response = await f.GetAsync(f.Url(P), range);
        var body = await response.Content.ReadAsByteArrayAsync();
        long first = range is null ? 0 : 999;
        var expected = f.Package.AsSpan((int)first, range is null ? ServerFixture.PackageSize : 50_000).ToArray();
        if (offset >= 0) expected[offset - first] ^= 0xFF;
        Assert.Equal(expected, body);
    }

    [Fact]
    public async Task Replace_body_serves_the_replacement_manifest_with_its_own_length()
    {
        await using var f = await ServerFixture.StartAsync();
        var manifest = "{\"MaxVersion\":\"9\"}"u8.ToArray();
        // The rule's path has no query, yet the request below carries ?v=2 and must still match,
        // so rules are compared with the path alone.
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.ReplaceBody, Path = "/res/1.0/Patches.json", Body = manifest });
        using var response = await f.GetAsync(f.Url("/res/1.0/Patches.json?v=2"));
        Assert.Equal(manifest, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Stall_after_headers_sends_headers_and_then_nothing()
    {
        await using var f = await ServerFixture.StartAsync();
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.StallAfterHeaders, Path = P });
        using var response = await f.GetAsync(f.Url(P));
        Assert.Equal(200, (int)response.StatusCode);
        var stream = await response.Content.ReadAsStreamAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        // The read has to end by the 200 ms cancellation. If the server closed the body instead,
        // throwOnEndOfStream would raise an EndOfStreamException, which is not an
        // OperationCanceledException, and the test would fail.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () => await stream.ReadAtLeastAsync(new byte[16], 1, throwOnEndOfStream: true, cts.Token));
    }

    [Fact]
    public async Task Delay_and_throttle_slow_the_answer_but_keep_it_whole()
    {
        await using var f = await ServerFixture.StartAsync();
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.DelayBeforeHeaders, Path = P, Delay = TimeSpan.FromMilliseconds(100) });
        f.Host.Faults.Add(new FaultRule
        {
            Kind = FaultKind.Throttle, Path = P,
            Schedule = [new ThrottleStep(TimeSpan.FromMilliseconds(100), 100_000), new ThrottleStep(TimeSpan.Zero, 0)],
        });
        using var response = await f.GetAsync(f.Url(P));
        Assert.Equal(f.Package, await response.Content.ReadAsByteArrayAsync());
        await WaitForLogAsync(f, 1);
        var entry = f.Host.Log.Entries[0];
        // The delay accounts for 100 ms, so at least 50 ms more has to come from the throttled
        // body. The entry itself is passed as the failure message.
        Assert.True(entry.Duration >= TimeSpan.FromMilliseconds(150), entry.ToString());
        // Both rules act on the one request, and the log lists their kinds in the order they were
        // added.
        Assert.Equal("DelayBeforeHeaders,Throttle", entry.Faults);
    }

    [Fact]
    public async Task Triggers_hit_the_first_n_or_every_kth_matching_request()
    {
        await using var f = await ServerFixture.StartAsync();
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.Status, Path = P, StatusCode = 500, Trigger = FaultTrigger.FirstN(2) });
        // Every third request means 3 and 6, counted from the first request on. Requests 1 and 2
        // count here although the other rule answers them; otherwise the first 502 would fall on
        // request 5.
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.Status, Path = P, StatusCode = 502, Trigger = FaultTrigger.EveryK(3) });
        var statuses = new List<int>();
        for (int i = 0; i < 7; i++)
        {
            // Each request is awaited before the next is sent, since the expected list depends on
            // the order in which the server counts them.
            using var r = await f.GetAsync(f.Url(P), method: HttpMethod.Head);
            statuses.Add((int)r.StatusCode);
        }
        // Rules apply in the order added: the first-two rule wins on request 1 and 2.
        Assert.Equal([500, 500, 502, 200, 200, 502, 200], statuses);
    }

    [Fact]
    public async Task Mirrors_answer_under_a_prefix_and_on_their_own_port_with_faults_per_mirror()
    {
        await using var f = await ServerFixture.StartAsync(o =>
        {
            o.Mirrors.Add(new MirrorOptions("a"));
            o.Mirrors.Add(new MirrorOptions("b", OwnPort: true));
        });
        // Without a Path the rule applies to any path, but only for requests that come through
        // mirror a. The main address and mirror b therefore keep answering 200.
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.Status, Mirror = "a", StatusCode = 503 });
        using var viaA = await f.GetAsync(f.Host.MirrorUrl("a") + P);
        using var viaBPrefix = await f.GetAsync(f.Host.MirrorUrl("b") + P);
        using var viaBPort = await f.GetAsync(f.Host.MirrorPortUrl("b") + P);
        using var main = await f.GetAsync(f.Url(P));
        Assert.Equal([503, 200, 200, 200], new[] { viaA, viaBPrefix, viaBPort, main }.Select(r => (int)r.StatusCode));
        Assert.NotEqual(new Uri(f.Host.BaseUrl).Port, new Uri(f.Host.MirrorPortUrl("b")).Port);
        Assert.Equal(f.Package, await viaBPort.Content.ReadAsByteArrayAsync());
        await WaitForLogAsync(f, 4);
        // Entries are sorted because they need not finish in the order they were sent. The main
        // address is logged with an empty mirror name, and b appears twice because its prefix and
        // its own port count as the same mirror.
        Assert.Equal(["", "a", "b", "b"], f.Host.Log.Entries.Select(e => e.Mirror).Order());
        // All four requests are found under P, so the logged path does not include the mirror
        // prefix.
        Assert.Equal(4, f.Host.Log.Count(P));
    }

    [Fact]
    public async Task Peak_in_flight_counts_concurrent_requests_per_mirror()
    {
        await using var f = await ServerFixture.StartAsync(o => o.Mirrors.Add(new MirrorOptions("a")));
        // The delay holds each request open long enough for all twelve to overlap. The fixture's
        // client allows 64 connections per server, so it does not queue any of them; a limit below
        // twelve would lower the peak.
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.DelayBeforeHeaders, Delay = TimeSpan.FromMilliseconds(300) });
        var requests = Enumerable.Range(0, 12).Select(_ => f.GetAsync(f.Host.MirrorUrl("a") + P, method: HttpMethod.Head)).ToArray();
        foreach (var r in await Task.WhenAll(requests)) r.Dispose();
        Assert.Equal(12, f.Host.Log.PeakInFlight("a"));
        Assert.Equal(0, f.Host.Log.PeakInFlight(""));
    }

    /// <summary>
    /// Polls up to 200 times with 10 ms between, about two seconds, then asserts the exact count,
    /// so surplus entries fail as well as missing ones. Call it before reading the log in any test
    /// where the client may be ahead of the server.
    /// </summary>
    internal static async Task WaitForLogAsync(ServerFixture f, int count)
    {
        // The log entry is written when the server finishes the exchange, which may trail the client a little.
        for (int i = 0; i < 200 && f.Host.Log.Entries.Count < count; i++) await Task.Delay(10);
        Assert.Equal(count, f.Host.Log.Entries.Count);
    }
}
