/*
 * Runs the same ranged download against each server fault and checks what the caller gets: status,
 * error text, byte count and, for most faults that deliver data, the bytes themselves. RuleFor
 * turns a Seen value into a server rule, and the theory's rows hold the expected outcome. The test
 * starts a fixture, adds the rule before sending, drives frames until the request ends, then
 * compares the recorded body with the package. Sharing the network collection keeps it from
 * running in parallel with other tests.
 */
using ContentServer.Faults;
using Engine.Networking;
using static Engine.Tests.Networking.NetworkFixture;

namespace Engine.Tests.Networking;

/// <summary>Each fault of the content server as a ranged receive-handler download sees it.</summary>
[Collection(NetworkCollection.Name)]
public sealed class WebRequestFaultTests
{
    private const int From = 1000;

    public enum Seen { Status503, Reset, Dropped, Short, WholeFile, ShiftedRange, Corrupted, Replaced, Throttled, Delayed }

    /// <summary>
    /// The with clause applies to whichever rule the switch returns, tying it to the package's
    /// path. Delayed has no arm of its own and uses the last one, as would any new Seen value.
    /// </summary>
    private static FaultRule RuleFor(Seen seen) => seen switch
    {
        Seen.Status503 => new FaultRule { Kind = FaultKind.Status, StatusCode = 503 },
        Seen.Reset => new FaultRule { Kind = FaultKind.ResetBeforeHeaders },
        Seen.Dropped => new FaultRule { Kind = FaultKind.DropAfterBytes, ByteCount = 70_000 },
        Seen.Short => new FaultRule { Kind = FaultKind.ShortBody, ByteCount = 70_000 },
        Seen.WholeFile => new FaultRule { Kind = FaultKind.IgnoreRange },
        Seen.ShiftedRange => new FaultRule { Kind = FaultKind.WrongContentRange },
        Seen.Corrupted => new FaultRule { Kind = FaultKind.CorruptByte, Offset = From + 5 },
        Seen.Replaced => new FaultRule { Kind = FaultKind.ReplaceBody, Body = new byte[2000] },
        Seen.Throttled => new FaultRule { Kind = FaultKind.Throttle, Schedule = [new(TimeSpan.FromMilliseconds(50), 1_000_000), new(TimeSpan.Zero, 0)] },
        _ => new FaultRule { Kind = FaultKind.DelayBeforeHeaders, Delay = TimeSpan.FromMilliseconds(50) },
    } with { Path = Package };

    /// <summary>
    /// A short body ends with status 206 and no error, so only the byte count reveals it, while a
    /// dropped connection reports one. A replaced body has 2000 bytes, and the range from 1000
    /// leaves 1000 of them.
    /// </summary>
    [Theory]
    [InlineData(Seen.Status503, 503L, "HTTP/1.1 503 Service Unavailable", 0)]
    [InlineData(Seen.Reset, 0L, WebRequest.CannotConnectText, 0)]
    [InlineData(Seen.Dropped, 206L, WebRequest.ConnectionLostText, 70_000)]
    [InlineData(Seen.Short, 206L, "", 70_000)]
    [InlineData(Seen.WholeFile, 200L, "", PackageSize)]
    [InlineData(Seen.ShiftedRange, 206L, "", PackageSize - From)]
    [InlineData(Seen.Corrupted, 206L, "", PackageSize - From)]
    [InlineData(Seen.Replaced, 206L, "", 1000)]
    [InlineData(Seen.Throttled, 206L, "", PackageSize - From)]
    [InlineData(Seen.Delayed, 206L, "", PackageSize - From)]
    public async Task Fault_as_seen_by_a_ranged_download(Seen seen, long status, string errorStart, int received)
    {
        await using var f = await StartAsync();
        f.Server.Faults.Add(RuleFor(seen));
        var handler = new RecordingHandler(256 * 1024);
        using var request = new WebRequest(f.Url(Package + "?v=7")) { downloadHandler = handler };
        // Must be set before the run: the handler reads the Content-Range header through it when
        // the first data arrives.
        handler.Request = request;
        request.SetRequestHeader("Range", $"bytes={From}-");
        request.SetRequestHeader("Accept-Encoding", "");
        Run(request);

        Assert.Equal(status, request.responseCode);
        // An empty expectation means no error at all. It needs its own check, because every string
        // starts with an empty one.
        if (errorStart.Length == 0) Assert.Equal("", request.error);
        else Assert.StartsWith(errorStart, request.error);
        Assert.Equal(received, handler.Received.Length);

        var body = handler.Received.ToArray();
        switch (seen)
        {
            case Seen.WholeFile:
                // With the range ignored, the server answers 200 without Content-Range and the
                // data starts at byte 0, not at From.
                Assert.Null(handler.ContentRangeAtFirstCall);
                Assert.Equal(f.PackageBytes, body);
                break;
            case Seen.ShiftedRange:
                // Both ends are one too high: the correct header would run from 1000 to
                // PackageSize - 1, as the last position is inclusive.
                Assert.Equal($"bytes {From + 1}-{PackageSize}/{PackageSize}", handler.ContentRangeAtFirstCall);
                break;
            case Seen.Corrupted:
                // The fault's offset counts from the start of the file, so From + 5 is index 5 of
                // the ranged body. Flipping that byte back lets the whole body be compared,
                // proving that no other byte changed.
                Assert.Equal((byte)(f.PackageBytes[From + 5] ^ 0xFF), body[5]);
                body[5] ^= 0xFF;
                Assert.Equal(f.PackageBytes.AsSpan(From).ToArray(), body);
                break;
            case Seen.Short or Seen.Dropped:
                // What did arrive before the cut must be an intact prefix of the requested range.
                Assert.Equal(f.PackageBytes.AsSpan(From, received).ToArray(), body);
                break;
            case Seen.Throttled or Seen.Delayed:
                Assert.Equal(f.PackageBytes.AsSpan(From).ToArray(), body);
                break;
        }
    }
}
