/*
 * Checks that different kinds of answer can follow one another on a kept-alive connection without
 * disturbing each other's bytes. The first test sends a fixed list of requests twice through a
 * client limited to one connection, so a surplus or missing byte in one answer would upset the
 * reading of the next. The second abandons a large download after 1000 bytes and then asks the
 * same server for a range of the same file. Each test has its own ServerFixture, which supplies
 * the content folder and the server.
 */
using System.Net;
using ContentServer.Faults;

namespace Tools.Tests.ContentServer;

/// <summary>
/// Answers sharing one kept-alive connection, where file bodies go to the socket from the kernel and other
/// answers (text, faulted bodies) are written: every byte in order, and a client that leaves mid-body costs no
/// later answer.
/// </summary>
public sealed class ConnectionTests
{
    private const string Big = "/res/big.pkg";

    [Fact]
    public async Task Answers_on_one_connection_keep_their_bytes_in_order_whether_sent_from_the_file_or_written()
    {
        await using var f = await ServerFixture.StartAsync(o => o.WriteBlockSize = 4096);
        var big = new byte[3_000_000];
        new Random(3).NextBytes(big);
        f.Write(Big, big);
        f.Host.Faults.Add(new FaultRule { Kind = FaultKind.CorruptByte, Path = ServerFixture.PackagePath, Offset = 5 });
        // The array range copies, so flipping byte 5 leaves f.Package as the server's file has it.
        // The fault rule names only the package path, so answers for Big are expected unaltered.
        var corrupt = f.Package[..100];
        corrupt[5] ^= 0xFF;
        // A null Body means only the status is compared. HTTP ranges include their last byte and
        // C# ranges exclude it, so bytes=1000000-1999999 pairs with big[1_000_000..2_000_000].
        var cases = new (string Path, string? Range, HttpStatusCode Status, byte[]? Body)[]
        {
            (Big, null, HttpStatusCode.OK, big),
            (ServerFixture.PackagePath, "bytes=0-99", HttpStatusCode.PartialContent, corrupt),
            (Big, "bytes=1000000-1999999", HttpStatusCode.PartialContent, big[1_000_000..2_000_000]),
            ("/res/missing.pkg", null, HttpStatusCode.NotFound, null),
            (Big, "bytes=2999999-", HttpStatusCode.PartialContent, big[^1..]),
            (Big, "bytes=0-0", HttpStatusCode.PartialContent, big[..1]),
        };
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, AutomaticDecompression = DecompressionMethods.None });
        for (int round = 0; round < 2; round++)
        {
            foreach (var (path, range, status, body) in cases)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, f.Url(path));
                if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);
                using var response = await client.SendAsync(request);
                Assert.Equal(status, response.StatusCode);
                var got = await response.Content.ReadAsByteArrayAsync();
                if (body is not null) Assert.Equal(body, got);
            }
        }
    }

    [Fact]
    public async Task A_client_leaving_in_the_middle_of_a_file_body_costs_no_later_answer()
    {
        await using var f = await ServerFixture.StartAsync();
        var big = new byte[64 * 1024 * 1024];
        new Random(4).NextBytes(big);
        f.Write(Big, big);
        using (var client = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None }))
        using (var response = await client.GetAsync(f.Url(Big), HttpCompletionOption.ResponseHeadersRead))
        using (var body = await response.Content.ReadAsStreamAsync())
        {
            var start = new byte[1000];
            await body.ReadExactlyAsync(start);
            Assert.Equal(big[..1000], start);
        } // the connection is dropped with most of the body unsent

        // This goes through the fixture's own client, not the one disposed above. Bytes 5 to
        // 1000004 inclusive are 1,000,000 bytes.
        using var again = await f.GetAsync(f.Url(Big), "bytes=5-1000004");
        Assert.Equal(big[5..1_000_005], await again.Content.ReadAsByteArrayAsync());
    }
}
