/*
 * Checks how AppConfigManager loads the remote client configuration from a list of hosts and how
 * it decides whether to show a bulletin. The loading tests run small local HTTP servers, call
 * LoadRemoteClientConfig and step frames until the recording Listener has heard the answer. The
 * bulletin tests send no request: they assign ClientConfig by hand and call ShowBulletin. Startup
 * steps pile up in a shared collection, so a test notes the count beforehand and looks only at
 * what was added.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Tovrell;

namespace Framework.Tests.Core;

public sealed class RemoteConfigTests : CoreTest
{
    /// <summary>A configuration host on 127.0.0.1 that answers every request with one fixed reply and records the paths asked.</summary>
    private sealed class ConfigHost : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly int _status;
        private readonly string _body;
        public readonly List<string> Paths = new();

        public ConfigHost(int status, string body)
        {
            _status = status;
            _body = body;
            // The prefix below needs a concrete port number, so one is looked up first.
            Port = FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            _listener.Start();
            // The task is not awaited; it serves requests in the background until Dispose closes
            // the listener.
            _ = Task.Run(ServeAsync);
        }

        public int Port { get; }
        public string Host => "127.0.0.1:" + Port;

        private async Task ServeAsync()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                // Closing the listener makes a pending wait throw, and that is how the loop ends.
                try { context = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                // The path is recorded before the reply goes out, so it is already in the list
                // when a test has seen the answer. The lock is there because this runs on a pool
                // thread.
                lock (Paths) Paths.Add(context.Request.Url!.PathAndQuery);
                byte[] bytes = Encoding.UTF8.GetBytes(_body);
                context.Response.StatusCode = _status;
                // Counts encoded bytes, not characters, since the two differ for text outside
                // ASCII.
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }

    /// <summary>
    /// Turns each callback into one string, so a test can check kind, argument, order and number of
    /// calls with a single comparison.
    /// </summary>
    private sealed class Listener : IClientConfigListener
    {
        public readonly List<string> Calls = new();
        public void OnLoadRemoteAppCfgFailed(string errorInfo) => Calls.Add("Failed:" + errorInfo);
        public void OnLoadRemoteAppCfgSuccess() => Calls.Add("Success");
        public void OnShowBulletin(string strUrl) => Calls.Add("Bulletin:" + strUrl);
        public void OnShowBulletinEnd() => Calls.Add("End");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port; the probe is stopped again so that the caller
        // can bind it or find it closed.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>A host nobody listens on: the connection is refused at once.</summary>
    private static string ClosedHost() => "127.0.0.1:" + FreePort();

    /// <summary>
    /// Registers the hosts before both Initialize calls and attaches the listener last. "p7" and
    /// "ch" come back in the request path, /version/p7/client/ch/, and in the bulletin address.
    /// Called without arguments it sets an empty host list.
    /// </summary>
    private Listener Start(params string[] hosts)
    {
        RegisterConfig(AppConfig.APP_CONFIG_NAME, c => c.DomainList = hosts.ToList());
        AppConfig.Initialize("p7");
        AppConfigManager.Initialize();
        AppConfigManager.ChannelCode = "ch";
        var listener = new Listener();
        AppConfigManager.ClientListener = listener;
        return listener;
    }

    private static void StepUntil(Listener listener, int calls)
    {
        // The requests run on the network; frames go on until the answer arrived (bounded, never timed).
        for (int i = 0; i < 5000 && listener.Calls.Count < calls; i++)
        {
            Step();
            Thread.Sleep(1);
        }
        // Equality catches both a missing answer when the loop runs out and more calls than
        // expected.
        Assert.Equal(calls, listener.Calls.Count);
    }

    /// <summary>
    /// The collection keeps earlier entries, so the count taken before the action is skipped: with
    /// 3 before and 7 now, the last 4 are returned.
    /// </summary>
    private static List<int> StepsSince(int start) => CollectionManager.StartupCollection.Reported.Skip(start).ToList();

    [Fact]
    public void A_failing_host_moves_on_to_the_next_and_the_answer_comes_from_it()
    {
        using var second = new ConfigHost(200, """{"res_version":"42","open_https":"1"}""");
        using var third = new ConfigHost(200, "{}");
        // The first host refuses, the second answers and the third is there to show that nothing
        // is asked after a success.
        var listener = Start(ClosedHost(), second.Host, third.Host);
        int before = CollectionManager.StartupCollection.Reported.Count;

        AppConfigManager.LoadRemoteClientConfig();
        StepUntil(listener, 1);

        Assert.Equal(new[] { "Success" }, listener.Calls);
        Assert.Equal("42", AppConfigManager.ClientConfig!.res_version);
        Assert.Equal(second.Host, AppConfigManager.GetCurDomain());
        Assert.True(AppConfigManager.IsUseHttps());
        Assert.Empty(third.Paths);
        // Assert.Single also proves there was just one request. Only the start is compared,
        // because the value after "v=" is not fixed here.
        Assert.StartsWith("/version/p7/client/ch/1/clientConf.json?v=", Assert.Single(second.Paths));
        // Order and repeats both count, so losing one of the two 2000 entries would fail.
        Assert.Equal(new[] { 2000, 2000, 3000, 4000 }, StepsSince(before));
    }

    [Fact]
    public void When_every_host_fails_the_listener_hears_once_and_a_retry_starts_from_the_first_host()
    {
        // Both hosts can be reached but answer with an error status, which must count as a failure
        // just like a refused connection.
        using var first = new ConfigHost(500, "down");
        using var second = new ConfigHost(404, "missing");
        var listener = Start(first.Host, second.Host);

        AppConfigManager.LoadRemoteClientConfig();
        StepUntil(listener, 1);
        Assert.StartsWith("Failed:", listener.Calls[0]);
        Assert.Null(AppConfigManager.ClientConfig);

        AppConfigManager.LoadRemoteClientConfig();
        StepUntil(listener, 2);
        // Two loads with one request to each host make 2 and 2. A retry that carried on from the
        // last host would leave the first at 1.
        Assert.Equal(2, first.Paths.Count);
        Assert.Equal(2, second.Paths.Count);
    }

    [Fact]
    public void Answers_that_do_not_parse_end_in_client_config_invalid()
    {
        // Status 200 makes the transfer itself succeed, so the failure can only come from parsing
        // the body.
        using var host = new ConfigHost(200, "<html>not json</html>");
        var listener = Start(host.Host);

        AppConfigManager.LoadRemoteClientConfig();
        StepUntil(listener, 1);

        Assert.Equal(new[] { "Failed:" + AppConfigManager.ClientConfigInvalid }, listener.Calls);
        Assert.True(Console.Contains(LogType.Error, "[AppConfigManager] ClientConfig FromJson:<html>"));
    }

    [Fact]
    public void An_empty_host_list_fails_without_a_host()
    {
        var listener = Start();

        AppConfigManager.LoadRemoteClientConfig();
        StepUntil(listener, 1);

        Assert.StartsWith("Failed:", listener.Calls[0]);
        Assert.Equal("", AppConfigManager.GetCurDomain());
    }

    /// <summary>
    /// The window is two dates joined by an underscore, and the current time must be later than the
    /// first and earlier than the second. 2021-05-03 lies inside and shows the bulletin; a time
    /// equal to either end gives "End", as does a window that cannot be read.
    /// </summary>
    [Theory]
    [InlineData("2021-05-01 10:00:00_2021-05-08 10:00:00", "2021-05-03 12:00:00", true)]
    [InlineData("2021-05-01 10:00:00_2021-05-08 10:00:00", "2021-05-01 10:00:00", false)]  // exactly the start
    [InlineData("2021-05-01 10:00:00_2021-05-08 10:00:00", "2021-05-08 10:00:00", false)]  // exactly the end
    [InlineData("2021-05-01 10:00:00_2021-05-08 10:00:00", "2021-06-01 00:00:00", false)]
    [InlineData("", "2021-05-03 12:00:00", false)]
    [InlineData("2021-05-01 10:00:00", "2021-05-03 12:00:00", false)]                       // one date
    [InlineData("soon_later", "2021-05-03 12:00:00", false)]                                // no dates: no bulletin, the boot goes on
    public void The_bulletin_is_shown_only_strictly_inside_its_window(string window, string now, bool shown)
    {
        var listener = Start("cfg.example");
        AppConfigManager.ClientConfig = new ClientConfig
        {
            bulletin_date = window, domain_dyn_conf = "dyn.example", version_bulletin = "3",
        };
        // Replaces the clock, so the result does not depend on the day the test runs.
        AppConfigManager.s_localNow = () => DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        int before = CollectionManager.StartupCollection.Reported.Count;

        AppConfigManager.ShowBulletin();

        // The address is made of the dynamic domain, the "p7" given to AppConfig, the channel code
        // and the bulletin version.
        Assert.Equal(new[] { shown ? "Bulletin:http://dyn.example/GameConfig/p7/bulletin/ch.html?v=3" : "End" }, listener.Calls);
        // The step is reported whether or not the bulletin is shown.
        Assert.Equal(new[] { StartupContants.before_show_bulletin }, StepsSince(before));
    }

    [Fact]
    public void In_the_review_state_no_bulletin_is_shown_and_no_step_is_reported()
    {
        var listener = Start("cfg.example");
        // Running 1.1.0 with review version 1.1.0 above published 1.0.0 puts the app in review.
        // The wide date window below rules out the date as the reason for "End".
        Application.version = "1.1.0";
        AppConfigManager.ClientConfig = new ClientConfig
        {
            review_status = "1", review_version = "1.1.0", app_version = "1.0.0",
            bulletin_date = "2000-01-01 00:00:00_2100-01-01 00:00:00",
        };
        int before = CollectionManager.StartupCollection.Reported.Count;

        AppConfigManager.ShowBulletin();

        Assert.Equal(new[] { "End" }, listener.Calls);
        Assert.Empty(StepsSince(before));
    }
}
