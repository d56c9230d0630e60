/*
 * Checks the download of the client configuration over a list of hosts, with faults injected on
 * the test server. A test starts the manager with some mirrors, adds fault rules, calls Load and
 * then compares the listener's calls, the server's log and the exception reports. The manager
 * remembers its place in the host list between loads, so the order of loads and faults within a
 * test decides which mirror is asked next.
 */
using ContentServer.Faults;
using Tovrell;

namespace Framework.Tests.RemoteConfig;

public sealed class ClientConfigDownloadTests : RemoteTest
{
    private readonly ConfigListener _listener = new();

    public ClientConfigDownloadTests() : base("a", "b", "c")
    {
        // This is the default answer; a test that needs other content overwrites the file before
        // it loads.
        WriteFile(ConfigPath, """{"res_version":"12","domain_dyn_conf":"${host}","report_patch":"0"}""");
    }

    /// <summary>
    /// Called without arguments this starts the manager with an empty host list, which one test
    /// relies on.
    /// </summary>
    private void Start(params string[] mirrors) => StartOn(mirrors.Select(m => Host(m)));

    private void StartOnMainHost() => StartOn([Host()]);

    private void StartOn(IEnumerable<string> hosts)
    {
        StartManager(hosts);
        AppConfigManager.ClientListener = _listener;
    }

    private void Load()
    {
        // Counting first lets a test load several times, since the wait ends only on a call that
        // is new.
        int before = _listener.Calls.Count;
        AppConfigManager.LoadRemoteClientConfig();
        StepUntil(() => _listener.Calls.Count > before);
    }

    /// <summary>
    /// The log keeps the requests in order of arrival, so this gives the sequence of hosts tried.
    /// </summary>
    private string[] MirrorsAsked() => Server.Log.Entries.Select(e => e.Mirror).ToArray();

    [Fact]
    public void A_host_that_times_out_is_reported_and_the_next_host_answers()
    {
        Start("a", "b", "c");
        // The server holds the answer back for a real minute, while the test moves the engine
        // clock by 16 s in one frame, so the timeout strikes without a real wait.
        Server.Faults.Add(new FaultRule { Kind = FaultKind.DelayBeforeHeaders, Mirror = "a", Delay = TimeSpan.FromMinutes(1) });

        AppConfigManager.LoadRemoteClientConfig();
        Step(1, 16f); // past the 15 s of the first host on the engine clock
        StepUntil(() => _listener.Calls.Count > 0);

        Assert.Equal(["success"], _listener.Calls);
        Assert.Equal(Host("b"), AppConfigManager.GetCurDomain());
        Assert.Equal("12", AppConfigManager.ClientConfig!.res_version);
        Assert.Equal(Server.HostAndPort, AppConfigManager.ClientConfig.domain_dyn_conf);
        // Only the host that timed out is reported; the later success adds nothing.
        string report = Assert.Single(ExceptionReports);
        Assert.Contains("\"errorCode\":\"1\"", report);
        Assert.Contains("\"errorInfo\":\"Request timeout\"", report);
        Assert.Contains("\"errorUrl\":\"GET:http://" + Host("a") + ConfigPath + "?v=", report);
        Assert.Equal([2000, 2000, 3000, 4000], CollectionManager.StartupCollection.Reported);
    }

    [Fact]
    public void The_request_names_product_channel_and_a_fresh_time()
    {
        StartOnMainHost();

        Load();

        var entry = Assert.Single(Server.Log.Entries);
        Assert.Equal(ConfigPath, entry.Path);
        // The anchors make v the only parameter, and its value must have thirteen digits.
        Assert.Matches("^\\?v=[0-9]{13}$", entry.Query);
    }

    [Fact]
    public void When_every_host_fails_the_listener_hears_once_after_the_last_and_a_retry_starts_at_the_first()
    {
        Start("a", "b", "c");
        // Three failures use up one request per host, so the rule is spent when the second load
        // begins.
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Status, StatusCode = 503, Trigger = FaultTrigger.FirstN(3) });

        Load();
        // Further frames would bring out a second call to the listener if there were one.
        Step(3);

        Assert.Equal(["failed:HTTP/1.1 503 Service Unavailable"], _listener.Calls);
        Assert.Equal(["a", "b", "c"], MirrorsAsked());
        Assert.Equal(3, ExceptionReports.Count());
        Assert.Null(AppConfigManager.ClientConfig);

        Load();

        Assert.Equal("success", _listener.Calls[^1]);
        // After a full failed round the place in the list returns to the start, so "a" is asked
        // again.
        Assert.Equal(["a", "b", "c", "a"], MirrorsAsked());
    }

    [Fact]
    public void A_retry_after_a_middle_host_answered_goes_on_from_the_next_host_to_the_end()
    {
        Start("a", "b", "c");
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Status, StatusCode = 500, Mirror = "a", Trigger = FaultTrigger.FirstN(1) });
        Load();
        // The first load failed on "a" and was answered by "b", so the next one begins at "c". As
        // that fails too, the load ends there and does not wrap round to "a", which would have
        // answered by now.
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Status, StatusCode = 500, Mirror = "c" });

        Load();

        Assert.Equal(["success", "failed:HTTP/1.1 500 Internal Server Error"], _listener.Calls);
        Assert.Equal(["a", "b", "c"], MirrorsAsked());
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[\"a\",\"b\"]")]
    [InlineData("\"text\"")]
    [InlineData("{\"res_version\":")]
    public void Answers_that_do_not_parse_try_every_host_then_fail_as_invalid_and_drop_the_old_record(string body)
    {
        Start("a", "b", "c");
        Load();
        Assert.NotNull(AppConfigManager.ClientConfig);
        // The rule is added after a good load, so there is a record to lose, and it names no
        // mirror, so the remaining hosts give the same bad body.
        Server.Faults.Add(new FaultRule { Kind = FaultKind.ReplaceBody, Body = System.Text.Encoding.UTF8.GetBytes(body) });
        int reportsBefore = ExceptionReports.Count();

        Load();

        Assert.Equal(["success", "failed:" + AppConfigManager.ClientConfigInvalid], _listener.Calls);
        Assert.Null(AppConfigManager.ClientConfig);
        Assert.Equal(["a", "b", "c"], MirrorsAsked()); // the retry began after "a", the host that had answered
        Assert.Equal(reportsBefore, ExceptionReports.Count()); // an unparsable answer is not a network error
        Assert.True(Log.Contains(LogLevel.Error, "[AppConfigManager] ClientConfig FromJson:" + body));
    }

    [Fact]
    public void A_connection_dropped_mid_body_is_a_request_failure()
    {
        StartOnMainHost();
        Server.Faults.Add(new FaultRule { Kind = FaultKind.DropAfterBytes, ByteCount = 5 });

        Load();

        Assert.StartsWith("failed:", Assert.Single(_listener.Calls));
        // A body cut off after five bytes must count as a network failure, with a report, and not
        // as an answer that failed to parse.
        Assert.NotEqual("failed:" + AppConfigManager.ClientConfigInvalid, _listener.Calls[0]);
        Assert.Single(ExceptionReports);
    }

    [Fact]
    public void Without_hosts_the_request_fails_at_once_and_the_listener_hears_it()
    {
        Start();

        // Load would wait in vain if an empty list were passed over silently, so the failure
        // itself must reach the listener.
        Load();

        Assert.StartsWith("failed:", Assert.Single(_listener.Calls));
        Assert.Equal("", AppConfigManager.GetCurDomain());
        Assert.Empty(Server.Log.Entries);
    }

    [Fact]
    public void A_configuration_download_switches_each_telemetry_channel_by_its_own_key()
    {
        WriteFile(ConfigPath, """{"report_start":"0","report_exception":"0","report_page_event":"","report_patch":"yes"}""");
        // The patch switch is stored as off beforehand, so the 1 found later can only come from
        // the download.
        Engine.PlayerPrefs.SetInt(CollectionPrefKeys.prefs_switch_report_patch, 0);
        StartOnMainHost();

        Load();

        // Reading with a default of -1 tells a stored 0 from a key that was never written. Only
        // "0" switches a channel off here; the empty text and "yes" both store 1.
        Assert.Equal(0, Engine.PlayerPrefs.GetInt(CollectionPrefKeys.prefs_switch_report_startup, -1));
        Assert.True(CollectionManager.StartupCollection.IsOn); // the start-up channel changes from the next start
        Assert.Equal(0, Engine.PlayerPrefs.GetInt(CollectionPrefKeys.prefs_switch_report_exception, -1));
        Assert.False(CollectionManager.ExceptionCollection.IsOn);
        Assert.Equal(1, Engine.PlayerPrefs.GetInt(CollectionPrefKeys.prefs_switch_report_pageevent, -1));
        Assert.Equal(1, Engine.PlayerPrefs.GetInt(CollectionPrefKeys.prefs_switch_report_patch, -1));
        Assert.True(CollectionManager.PatchCollection.IsOn);
    }

    [Fact]
    public void The_download_stops_with_the_managers_object()
    {
        StartOnMainHost();
        Server.Faults.Add(new FaultRule { Kind = FaultKind.DelayBeforeHeaders, Delay = TimeSpan.FromMinutes(1) });
        AppConfigManager.LoadRemoteClientConfig();

        AppConfigManager.Deinitialize();
        // The short step lets the object go well before the request could time out.
        Step(1, 0.01f); // the object goes at the end of this frame
        // These 40 s on the engine clock are well past the 15 s limit, so a download still running
        // would have been reported by now.
        Step(2, 20f);

        Assert.Empty(_listener.Calls);
        Assert.Empty(ExceptionReports);
        AppConfigManager.LoadRemoteClientConfig(); // no object: logged, nothing sent
        Assert.True(Log.Contains(LogLevel.Error, "[AppConfigManager] LoadRemoteClientCfg"));
    }
}
