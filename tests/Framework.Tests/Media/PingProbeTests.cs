/*
 * Drives TLPingTool, the periodic ping probe, and the Ping class under it, with a transport whose
 * replies the test releases by hand. Time passes only through EngineLoop.Step, so a test controls
 * both the frames and the moment of an answer. CreatePing starts the probe, each measurement sends
 * one echo through Ping.Transport, and the recorded requests and console lines show what happened.
 * The last test swaps in the real ICMP transport and waits on the wall clock.
 */
using System.Net;
using Engine;
using Engine.Networking;
using Framework.Tests.Core;
using Tovrell;

namespace Framework.Tests.Media;

public sealed class PingProbeTests : CoreTest
{
    /// <summary>Echoes that answer only when the test says so.</summary>
    private sealed class ScriptedTransport : IPingTransport
    {
        /// <summary>
        /// Requests stay listed in the order sent, together with their cancellation token, so a
        /// test can see whether a ping was given up. Cancelling does not complete the reply; the
        /// timeout is ignored as well.
        /// </summary>
        public readonly List<(IPAddress Address, TaskCompletionSource<int?> Reply, CancellationToken Cancel)> Sent = new();

        public Task<int?> SendAsync(IPAddress address, TimeSpan timeout, CancellationToken cancellation)
        {
            var reply = new TaskCompletionSource<int?>();
            Sent.Add((address, reply, cancellation));
            return reply.Task;
        }

        public void AnswerAll(int ms)
        {
            // TrySetResult leaves replies that were already completed as they are, so this can be
            // called again after new requests without throwing.
            foreach (var s in Sent) s.Reply.TrySetResult(ms);
        }
    }

    private readonly ScriptedTransport _transport = new();

    public PingProbeTests()
    {
        // xUnit builds a new instance of the class for each test, so every test starts with its
        // own empty transport in this static property.
        Ping.Transport = _transport;
    }

    private static void Frames(int n, float delta = 0.2f)
    {
        for (int i = 0; i < n; i++) EngineLoop.Step(delta);
    }

    private IEnumerable<string> DelayLines => Console.Entries.Select(e => e.Message).Where(m => m.StartsWith("nDelayTime : ", StringComparison.Ordinal));

    [Fact]
    public void A_probe_measures_at_once_then_every_interval_and_logs_each_answer()
    {
        TLPingTool.CreatePing("10.0.0.7");
        // A step of zero seconds runs a frame without moving the clock, which shows that the first
        // measurement does not wait for the interval.
        EngineLoop.Step(0f);
        Assert.Single(_transport.Sent);
        Assert.Equal(IPAddress.Parse("10.0.0.7"), _transport.Sent[0].Address);

        _transport.AnswerAll(23);
        Frames(1);
        string line = Assert.Single(DelayLines);
        Assert.StartsWith("nDelayTime : 23\t", line);
        Assert.True(_transport.Sent[0].Cancel.IsCancellationRequested, "a finished measurement gives its ping up");

        Frames(15); // 3 s at 0.2 s a frame: the next measurement
        Assert.Equal(2, _transport.Sent.Count);
        GameObject host = GameObject.Find(TLPingTool.ObjectName)!;
        Assert.NotNull(host.GetComponent<TLPingTool>());
    }

    /// <summary>
    /// The refusal is a plain log line, not an error, and the stored address stays untouched, so
    /// later measurements still go to the first one.
    /// </summary>
    [Fact]
    public void A_second_create_is_refused_and_keeps_the_first_address()
    {
        TLPingTool.CreatePing("10.0.0.1");
        TLPingTool.CreatePing("10.0.0.2");
        Assert.True(Console.Contains(LogType.Log, "Please Stop Ping Before."));
        Assert.Equal("10.0.0.1", TLPingTool.strRemoteIP);
        EngineLoop.Step(0f);
        Assert.All(_transport.Sent, s => Assert.Equal(IPAddress.Parse("10.0.0.1"), s.Address));
    }

    [Fact]
    public void Stop_then_create_in_one_frame_measures_the_new_address_on_the_same_object()
    {
        TLPingTool.CreatePing("10.0.0.1");
        EngineLoop.Step(0f);
        GameObject host = GameObject.Find(TLPingTool.ObjectName)!;

        TLPingTool.StopPing();
        TLPingTool.CreatePing("10.0.0.2");
        Assert.False(Console.Contains(LogType.Log, "Please Stop Ping Before."));
        Assert.Equal("10.0.0.2", TLPingTool.strRemoteIP);
        // Dropping the request to the first address makes the single entry checked below the one
        // sent after the restart.
        _transport.Sent.Clear();
        Frames(1);

        Assert.Same(host, GameObject.Find(TLPingTool.ObjectName));
        Assert.Single(host.GetComponents<TLPingTool>());
        Assert.Equal(IPAddress.Parse("10.0.0.2"), Assert.Single(_transport.Sent).Address);

        TLPingTool.CreatePing("10.0.0.3"); // still running: refused
        Assert.True(Console.Contains(LogType.Log, "Please Stop Ping Before."));
    }

    /// <summary>
    /// Had the new interval of 1 s applied at once, the first 2 s would have brought further
    /// requests. It is picked up only after StopPing and CreatePing, where three requests fall at
    /// 0, 1 and 2 s.
    /// </summary>
    [Fact]
    public void An_interval_change_applies_from_the_next_start()
    {
        TLPingTool.CreatePing("10.0.0.1");
        EngineLoop.Step(0f);
        TLPingTool.SetCheckInterval(1f);
        Frames(10); // 2 s: the probe keeps its 3-s rhythm
        Assert.Single(_transport.Sent);

        TLPingTool.StopPing();
        TLPingTool.CreatePing("10.0.0.1");
        _transport.Sent.Clear();
        Frames(11); // 0 s, then 1 s and 2 s
        Assert.Equal(3, _transport.Sent.Count);
    }

    /// <summary>
    /// NaN and infinity need their own rows: every ordered comparison with NaN is false, and
    /// infinity is greater than zero, so a plain sign check can let them through. A refused value
    /// leaves the interval at 3 s.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Intervals_that_are_not_positive_and_finite_are_refused(float value)
    {
        TLPingTool.SetCheckInterval(value);
        Assert.Equal(3f, TLPingTool.nCheckInterval);
        Assert.Contains(Console.Entries, e => e.Type == LogType.Error && e.Message.Contains("check interval"));
    }

    [Fact]
    public void No_answer_gives_no_line_and_the_measurement_ends_after_twelve_waits()
    {
        // With the default of 3 s a second measurement could start within the fifteen frames of
        // this test and add a request; 100 s keeps it to one.
        TLPingTool.SetCheckInterval(100f);
        TLPingTool.CreatePing("10.0.0.9");
        EngineLoop.Step(0f);
        var sent = Assert.Single(_transport.Sent);

        Frames(11);
        Assert.False(sent.Cancel.IsCancellationRequested, "still waiting after eleven waits");
        Frames(1);
        Assert.True(sent.Cancel.IsCancellationRequested, "given up after the twelfth wait");

        _transport.AnswerAll(5); // a late answer is not reported
        Frames(3);
        Assert.Empty(DelayLines);
    }

    /// <summary>
    /// "127.1" is the telling row: IPAddress.Parse accepts such short forms, so the check has to be
    /// stricter than that parser. The tool logs an error and creates nothing, whereas the Ping
    /// constructor throws.
    /// </summary>
    [Theory]
    [InlineData("example.org")]
    [InlineData("127.1")]
    [InlineData("300.1.1.1")]
    [InlineData("1.2.3.4:80")]
    [InlineData(" 1.2.3.4")]
    public void Host_names_and_bad_addresses_are_an_error_and_start_no_probe(string address)
    {
        TLPingTool.CreatePing(address);
        Assert.Null(TLPingTool.pingTool);
        Assert.Contains(Console.Entries, e => e.Type == LogType.Error && e.Message.Contains("not an IP address"));
        Assert.Throws<ArgumentException>(() => new Ping(address));
    }

    /// <summary>
    /// An empty or null address is a silent no-op, unlike a malformed one, which logs an error.
    /// </summary>
    [Fact]
    public void Stop_without_a_probe_and_an_empty_address_do_nothing()
    {
        TLPingTool.StopPing();
        TLPingTool.CreatePing("");
        TLPingTool.CreatePing(null);
        EngineLoop.Step(0f);
        Assert.Null(GameObject.Find(TLPingTool.ObjectName));
        Assert.DoesNotContain(Console.Entries, e => e.Type is LogType.Error or LogType.Warning);
    }

    /// <summary>
    /// Until an answer arrives the time is -1, and destroying twice is allowed. A null reply means
    /// no answer, so the ping never counts as done.
    /// </summary>
    [Fact]
    public void Ping_reports_its_time_once_answered_and_never_after_it_is_destroyed()
    {
        var ping = new Ping("::1");
        Assert.Equal("::1", ping.ip);
        Assert.False(ping.isDone);
        Assert.Equal(-1, ping.time);
        _transport.AnswerAll(7);
        Assert.True(ping.isDone);
        Assert.Equal(7, ping.time);
        ping.DestroyPing();
        ping.DestroyPing();
        Assert.False(ping.isDone);

        var silent = new Ping("10.1.1.1");
        // The last entry belongs to the second ping; the first one's reply is already set, and
        // SetResult would throw on it.
        _transport.Sent[^1].Reply.SetResult(null); // timed out
        Assert.False(silent.isDone);
    }

    [Fact]
    public void One_real_echo_to_loopback_comes_back()
    {
        Ping.Transport = new IcmpPingTransport();
        using var ping = new Ping("127.0.0.1");
        // No frames are stepped here, so the reply must arrive independently of the engine loop.
        // The deadline keeps a lost echo from hanging the run.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!ping.isDone && DateTime.UtcNow < until) Thread.Sleep(10);
        Assert.True(ping.isDone, "loopback answered the echo");
        Assert.InRange(ping.time, 0, 1000);
    }
}
