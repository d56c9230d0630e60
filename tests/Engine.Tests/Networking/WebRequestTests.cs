/*
 * Checks WebRequest from sending to its end against a local content server, whose fault rules
 * delay, throttle or stall chosen paths. A test starts its own fixture, configures a request and
 * either hands it to Run, which returns once the request has ended, or calls Send and steps frames
 * itself to act in between. The server and the transfer go on in real time, but delivery to
 * recording handlers, completion and the request's time-out wait for a frame. The blocking calls
 * need no frames.
 */
using ContentServer.Faults;
using Engine.Networking;
using static Engine.Tests.Networking.NetworkFixture;

namespace Engine.Tests.Networking;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class WebRequestTests
{
    [Fact]
    public async Task Get_keeps_the_body_and_reads_headers_case_insensitively()
    {
        await using var f = await StartAsync();
        using var request = Run(WebRequest.Get(f.Url("/hello.txt?v=1")));
        Assert.Equal(("", WebRequestResult.Success, 200L), (request.error, request.result, request.responseCode));
        Assert.Equal("hello, world", request.downloadHandler!.text);
        Assert.Equal("12", request.GetResponseHeader("CONTENT-length"));
        // The text is 12 ASCII characters, so the header, the byte count and the progress of 1
        // must agree on a body of 12 bytes.
        Assert.Equal(12UL, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public async Task Head_reports_the_exact_length_and_delivers_no_body()
    {
        await using var f = await StartAsync();
        var handler = new RecordingHandler(1024);
        using var request = Run(new WebRequest(f.Url(Package), WebRequest.kHttpVerbHEAD) { downloadHandler = handler });
        Assert.Equal("", request.error);
        // The length is known from the header alone. The handler must stay uncalled and the byte
        // count 0, since a HEAD answer has no body.
        Assert.Equal(PackageSize.ToString(), request.GetResponseHeader("Content-Length"));
        Assert.Empty(handler.Lengths);
        Assert.Equal(0UL, request.downloadedBytes);
    }

    /// <summary>
    /// The cases are an open-ended range that runs to the last byte, a range of 1048580 - 5 + 1 =
    /// 1048576 bytes that equals its buffer size exactly, and a single byte in a buffer of 7.
    /// </summary>
    [Theory]
    [InlineData("bytes=1000-", 1000, PackageSize - 1, 64 * 1024)]
    [InlineData("bytes=5-1048580", 5, 1048580, 1024 * 1024)]
    [InlineData("bytes=0-0", 0, 0, 7)]
    public async Task Ranged_get_delivers_blocks_in_order_up_to_the_buffer_size(string range, int first, int last, int bufferSize)
    {
        await using var f = await StartAsync();
        var handler = new RecordingHandler(bufferSize);
        using var request = new WebRequest(f.Url(Package)) { downloadHandler = handler };
        // Set before sending, so that the handler has the request at hand from its first call on.
        handler.Request = request;
        request.SetRequestHeader("Range", range);
        request.SetRequestHeader("Accept-Encoding", "");
        Run(request);

        Assert.Equal(("", 206L), (request.error, request.responseCode));
        // Both ends of an HTTP range are inclusive, hence the + 1: bytes 0-0 are one byte, not
        // none.
        Assert.Equal(f.PackageBytes.AsSpan(first, last - first + 1).ToArray(), handler.Received.ToArray());
        Assert.All(handler.Lengths, n => Assert.InRange(n, 1, bufferSize));
        Assert.Equal($"bytes {first}-{last}/{PackageSize}", handler.ContentRangeAtFirstCall);
        Assert.Equal((ulong)(last - first + 1), handler.AnnouncedLength);
        Assert.Equal((ulong)(last - first + 1), request.downloadedBytes);
    }

    [Fact]
    public async Task Every_pending_block_is_drained_in_one_frame()
    {
        await using var f = await StartAsync();
        var handler = new RecordingHandler(64 * 1024);
        using var request = new WebRequest(f.Url(Package)) { downloadHandler = handler };
        // Send starts the transfer without running frames, unlike Run, so the body can pile up
        // before the first delivery.
        request.Send();
        // Let the whole body reach the pipe without running a frame, then one frame must hand over all of it.
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!request.TransferEnded && DateTime.UtcNow < limit) Thread.Sleep(5);
        Frame();
        Assert.Equal(PackageSize, handler.Received.Length);
        // A block never exceeds the buffer, so the body needs at least this many calls. The
        // integer division rounds down, which leaves a last partial block uncounted.
        Assert.True(handler.Lengths.Count >= PackageSize / (64 * 1024));
        // The single frame has to deliver the whole body, but the end of the request may be
        // reported in a later one.
        FramesUntil(() => request.isDone);
        Assert.Equal("", request.error);
    }

    [Fact]
    public async Task File_handler_appends_to_resume_a_partial_download()
    {
        await using var f = await StartAsync();
        string path = Path.Combine(f.Root, "partial.tmp");
        await File.WriteAllBytesAsync(path, f.PackageBytes.AsSpan(0, 12345).ToArray());
        // The file already holds bytes 0 to 12344, so the range must start at 12345. Append mode
        // keeps what is there, and any other start would leave a gap or repeat bytes in the
        // result.
        using var request = new WebRequest(f.Url(Package)) { downloadHandler = new DownloadHandlerFile(path, append: true) };
        request.SetRequestHeader("Range", "bytes=12345-");
        Run(request);
        Assert.Equal("", request.error);
        Assert.Equal(f.PackageBytes, await File.ReadAllBytesAsync(path));
    }

    [Fact]
    public async Task File_handler_writes_without_frames_and_is_done_with_the_file_closed()
    {
        await using var f = await StartAsync();
        string path = Path.Combine(f.Root, "whole.tmp");
        using var request = new WebRequest(f.Url(Package)) { downloadHandler = new DownloadHandlerFile(path) };
        request.Send();
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!request.TransferEnded && DateTime.UtcNow < limit) Thread.Sleep(5);
        // The transfer wrote and closed the file by itself: no frame ran, and no one holds the file open.
        Assert.Equal(PackageSize, new FileInfo(path).Length);
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        // The transfer is over, yet it takes a frame to bring the request to isDone. One is
        // enough, as no blocks wait for delivery.
        Frame();
        Assert.Equal((true, "", (ulong)PackageSize), (request.isDone, request.error, request.downloadedBytes));
        Assert.True(request.downloadHandler!.isDone);
        Assert.Equal(f.PackageBytes, await File.ReadAllBytesAsync(path));
    }

    [Fact]
    public async Task File_handler_write_failure_fails_the_request_with_the_write_error()
    {
        // On Linux each write to this device fails as if the disk were full. On systems without it
        // the test returns early and counts as passed.
        if (!File.Exists("/dev/full")) return;
        await using var f = await StartAsync();
        using var request = Run(new WebRequest(f.Url(Package)) { downloadHandler = new DownloadHandlerFile("/dev/full", append: true) });
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.StartsWith("Cannot write /dev/full", request.error);
        Assert.Equal(0UL, request.downloadedBytes);
        // The failed write must leave the handler unfinished and the byte count at 0, so a caller
        // cannot take the download for a complete one.
        Assert.False(request.downloadHandler!.isDone);
    }

    [Fact]
    public async Task File_handler_abort_mid_body_stops_the_writes_and_removes_the_file()
    {
        await using var f = await StartAsync();
        // The package is longer than 1048580 bytes, so at this rate its body takes over half a
        // second. That leaves time to abort while it is still being written.
        f.Server.Faults.Add(new FaultRule { Kind = FaultKind.Throttle, Path = Package, BytesPerSecond = 2_000_000 });
        string path = Path.Combine(f.Root, "aborted.tmp");
        using var request = new WebRequest(f.Url(Package)) { downloadHandler = new DownloadHandlerFile(path) { removeFileOnAbort = true } };
        request.Send();
        FramesUntil(() => request.downloadedBytes > 0);
        request.Abort();
        // The file must be gone as soon as Abort returns, with no frame in between. The frames
        // that follow give a late write the chance to bring it back, which the second check rules
        // out.
        Assert.False(File.Exists(path));
        for (int i = 0; i < 30; i++) { Thread.Sleep(2); Frame(); }
        Assert.False(File.Exists(path));
        Assert.Equal((WebRequestResult.ConnectionError, WebRequest.AbortedText), (request.result, request.error));
    }

    [Fact]
    public async Task Error_status_sets_the_error_and_keeps_the_page_out_of_receive_handlers()
    {
        await using var f = await StartAsync();
        var handler = new RecordingHandler(1024);
        // A handler that receives blocks gets nothing of a 404 page, so an error page cannot be
        // mistaken for content. The buffering handler below still keeps the page's text, and both
        // requests report the status line as their error.
        using var script = Run(new WebRequest(f.Url("/missing.pkg")) { downloadHandler = handler });
        Assert.Equal((WebRequestResult.ProtocolError, 404L, "HTTP/1.1 404 Not Found"), (script.result, script.responseCode, script.error));
        Assert.Empty(handler.Lengths);

        using var buffered = Run(WebRequest.Get(f.Url("/missing.pkg")));
        Assert.Equal("not found", buffered.downloadHandler!.text);
        Assert.Equal("HTTP/1.1 404 Not Found", buffered.error);
    }

    [Fact]
    public async Task No_server_gives_response_code_zero_and_a_connection_error()
    {
        int port;
        // Port 0 lets the system pick a free port. Disposing the listener releases it, so the
        // request goes to a port where nothing should be listening.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        // The query carries a token to show that the error text, which may end up in logs, does
        // not repeat it.
        using var request = Run(WebRequest.Get($"http://127.0.0.1:{port}/x?token=secret"));
        Assert.Equal((WebRequestResult.ConnectionError, 0L), (request.result, request.responseCode));
        Assert.StartsWith(WebRequest.CannotConnectText, request.error);
        Assert.DoesNotContain("secret", request.error);
        // Without an answer there are no headers, and asking for one gives null instead of
        // throwing.
        Assert.Null(request.GetResponseHeader("Content-Length"));
    }

    [Fact]
    public async Task Time_out_counts_whole_seconds_of_the_engine_clock()
    {
        await using var f = await StartAsync();
        f.Server.Faults.Add(new FaultRule { Kind = FaultKind.StallAfterHeaders, Path = Package });
        using var request = new WebRequest(f.Url(Package)) { timeout = 2, downloadHandler = new RecordingHandler(1024) };
        request.Send();
        FramesUntil(() => request.responseCode != 0);
        // Real time passes and frames run here, but the fixture's clock stands still, so none of
        // this may count toward the time-out.
        for (int i = 0; i < 20; i++) { Thread.Sleep(1); Frame(); }
        f.Clock.Advance(1.9);
        Frame();
        Assert.False(request.isDone);
        // The clock goes from 1.9 to 2.0, and reaching the time-out exactly is enough to end the
        // request. The response code stays 200 because the headers had arrived before the body
        // stalled.
        f.Clock.Advance(0.1);
        Frame();
        Assert.Equal((true, WebRequest.TimeoutText, 200L), (request.isDone, request.error, request.responseCode));
    }

    [Fact]
    public async Task Abort_mid_body_stops_every_later_callback()
    {
        await using var f = await StartAsync();
        f.Server.Faults.Add(new FaultRule { Kind = FaultKind.Throttle, Path = Package, BytesPerSecond = 2_000_000 });
        var handler = new RecordingHandler(4096);
        using var request = new WebRequest(f.Url(Package)) { downloadHandler = handler };
        request.Send();
        FramesUntil(() => handler.Lengths.Count > 0);
        request.Abort();
        // Counted after Abort returns, so a single later callback from the throttled body would
        // raise the number during the 30 frames that follow.
        int calls = handler.Lengths.Count;
        for (int i = 0; i < 30; i++) { Thread.Sleep(2); Frame(); }
        Assert.Equal(calls, handler.Lengths.Count);
        Assert.Equal((WebRequestResult.ConnectionError, WebRequest.AbortedText), (request.result, request.error));
        Assert.False(handler.isDone);
    }

    [Fact]
    public async Task Handler_refusal_aborts_with_an_error_and_no_further_calls()
    {
        await using var f = await StartAsync();
        // The handler accepts its first two blocks and refuses the third, as the block in hand is
        // already counted in Lengths. The count must then stay at 3 although more of the body is
        // to come.
        var handler = new RecordingHandler(1000, h => h.Lengths.Count < 3);
        using var request = Run(new WebRequest(f.Url(Package)) { downloadHandler = handler });
        for (int i = 0; i < 10; i++) { Thread.Sleep(2); Frame(); }
        Assert.Equal(3, handler.Lengths.Count);
        Assert.Equal((WebRequestResult.DataProcessingError, WebRequest.HandlerRefusedText), (request.result, request.error));
    }

    [Fact]
    public async Task Dispose_inside_a_callback_ends_delivery()
    {
        await using var f = await StartAsync();
        RecordingHandler handler = null!;
        // The callback returns true, so the end comes from Dispose and not from a refusal. That is
        // why the error is the aborted text.
        handler = new RecordingHandler(1000, h => { h.Request!.Dispose(); return true; });
        // The handler must outlive the request, because its records are read after the request is
        // disposed.
        var request = new WebRequest(f.Url(Package)) { downloadHandler = handler, disposeDownloadHandlerOnDispose = false };
        handler.Request = request;
        Run(request);
        for (int i = 0; i < 10; i++) { Thread.Sleep(2); Frame(); }
        Assert.Single(handler.Lengths);
        Assert.Equal(WebRequest.AbortedText, request.error);
    }

    [Fact]
    public async Task Many_requests_run_at_once_over_kept_alive_connections()
    {
        await using var f = await StartAsync();
        // Holding back the headers for 300 ms keeps the exchanges open long enough to overlap. Of
        // the 12 requests at least 10 must be in flight together, which leaves room for two that
        // start late.
        f.Server.Faults.Add(new FaultRule { Kind = FaultKind.DelayBeforeHeaders, Path = Package, Delay = TimeSpan.FromMilliseconds(300) });
        // ToList runs the selection once and so sends the requests right away. Without it, each
        // pass over the sequence would create and send new ones.
        var requests = Enumerable.Range(0, 12).Select(i =>
        {
            var r = new WebRequest(f.Url(Package)) { downloadHandler = new RecordingHandler(1 << 20) };
            // Each request asks for its own 1000 bytes: for i = 2 the range is bytes=2000-2999.
            r.SetRequestHeader("Range", $"bytes={i * 1000}-{i * 1000 + 999}");
            r.Send();
            return r;
        }).ToList();
        FramesUntil(() => requests.All(r => r.isDone));
        Assert.All(requests, r => Assert.Equal("", r.error));
        Assert.True(f.Server.Log.PeakInFlight() >= 10, $"peak {f.Server.Log.PeakInFlight()}");
        requests.ForEach(r => r.Dispose());
    }

    [Fact]
    public async Task Post_sends_its_body_and_keeps_the_answer()
    {
        await using var f = await StartAsync();
        using var request = Run(WebRequest.Post(f.Url("/s6/weather/now?location=auto_ip&key=0123456789abcdef0123456789abcdef"), "{}", "application/json"));
        Assert.Equal(("", 200L), (request.error, request.responseCode));
        Assert.Contains("\"cond_txt\":\"Sunny\"", request.downloadHandler!.text);
        FramesUntil(() => f.Server.Log.Entries.Count == 1); // the server logs once its side of the exchange ends
        Assert.Equal("POST", f.Server.Log.Entries[0].Method);
    }

    [Fact]
    public void Settings_freeze_once_sent()
    {
        using var request = new WebRequest("http://127.0.0.1:1/");
        // The settings are locked as soon as Send returns, before any frame has run. No answer is
        // needed, so the test starts no server.
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("Range", "bytes=0-"));
        Assert.Throws<InvalidOperationException>(() => request.downloadHandler = new DownloadHandlerBuffer());
        // Aborting ends the request at once, before a frame could report the outcome of the
        // connection attempt.
        request.Abort();
        Assert.Equal(WebRequest.AbortedText, request.error);
    }

    [Fact]
    public async Task Blocking_get_and_post_answer_and_time_out()
    {
        await using var f = await StartAsync();
        // These calls return a finished result without any frame. The fixture's clock is not
        // advanced in this test, so their time-outs pass in real time.
        var ok = WebRequest.GetBlocking(f.Url("/hello.txt"), 5);
        Assert.Equal((200L, "hello, world", ""), (ok.responseCode, ok.text, ok.error));

        var post = WebRequest.PostBlocking(f.Url("/s6/weather/now?key=0123456789abcdef0123456789abcdef"), "{}"u8.ToArray(), "application/json;charset=UTF-8", 5);
        Assert.Contains("cond_txt", post.text);

        var missing = WebRequest.GetBlocking(f.Url("/nope"), 5);
        Assert.Equal((404L, "HTTP/1.1 404 Not Found"), (missing.responseCode, missing.error));

        f.Server.Faults.Add(new FaultRule { Kind = FaultKind.DelayBeforeHeaders, Path = "/slow", Delay = TimeSpan.FromSeconds(10) });
        // The server holds back its headers for 10 seconds and the call gives up after 1, so there
        // is no status yet and the code is 0.
        var slow = WebRequest.GetBlocking(f.Url("/slow"), 1);
        Assert.Equal((0L, WebRequest.TimeoutText), (slow.responseCode, slow.error));

        // The body has 12 bytes. A limit of 4 gives an error and empty data, not the first 4
        // bytes, while the status is kept. A limit of exactly 12 still lets the body through.
        var limited = WebRequest.GetBlocking(f.Url("/hello.txt"), 5, maxBodyBytes: 4);
        Assert.Equal((200L, 0), (limited.responseCode, limited.data.Length));
        Assert.StartsWith(WebRequest.BodyTooLargeText, limited.error);
        Assert.Equal("hello, world", WebRequest.GetBlocking(f.Url("/hello.txt"), 5, maxBodyBytes: 12).text);

        // A body that stops after the headers is given up at the time-out too.
        f.Server.Faults.Add(new FaultRule { Kind = FaultKind.StallAfterHeaders, Path = "/hello.txt" });
        // The headers came before the stall, so the result keeps status 200 next to the time-out
        // error, unlike the slow path above with its 0.
        var stalled = WebRequest.GetBlocking(f.Url("/hello.txt"), 1);
        Assert.Equal((200L, WebRequest.TimeoutText), (stalled.responseCode, stalled.error));
    }
}
