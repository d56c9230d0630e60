/*
 * Runs the weather query over real HTTP against a content server started for each test on a
 * temporary folder. The settings asset points the tool at that server, so the built-in address
 * works, while files written into the folder serve as malformed answers. The tool keeps one
 * record: a good answer fills it, and a failed query logs an error and returns it unchanged. Keys
 * must not show up in any log output.
 */
using Brantools;
using ContentServer;
using ContentServer.Faults;
using Engine;
using Tovrell;

namespace Framework.Tests.Device;

/// <summary>The weather query against the development content server's weather route on 127.0.0.1.</summary>
public sealed class WeatherToolTests : DeviceTest
{
    private const string TestKey = "0123456789abcdef0123456789abcdef";
    private readonly string _root = Directory.CreateTempSubdirectory("tovrell-weather-").FullName;
    private readonly ContentServerHost _server;

    public WeatherToolTests()
    {
        // Blocks until the server is up, because a constructor cannot await and the settings below
        // need its address.
        _server = ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = _root }).GetAwaiter().GetResult();
        var config = DataAsset.CreateInstance<AppConfig>();
        config.WeatherServer = _server.BaseUrl;
        config.WeatherKey = TestKey;
        Resources.Register<AppConfig>(AppConfig.APP_CONFIG_NAME, () => config);
        AppConfig.Initialize(null);
    }

    /// <summary>
    /// Writes an answer into the served folder and returns its address. The name hides
    /// System.IO.File within this class, which is why the call inside is written in full.
    /// </summary>
    private string File(string name, string content)
    {
        System.IO.File.WriteAllText(Path.Combine(_root, name), content);
        return _server.BaseUrl + "/" + name;
    }

    private static (string, string, string) Fields(WeatherTool.WeatherInfo info) => (info.Location, info.Weather, info.Temperature);

    [Fact]
    public void The_built_in_address_with_the_right_key_fills_the_record_and_every_call_returns_it()
    {
        // Compares only up to the key.
        Assert.StartsWith(_server.BaseUrl + "/s6/weather/now?location=auto_ip&key=", WeatherTool.WeatherURL);
        var first = WeatherTool.WeatherGet("");
        Assert.Equal(("Loopback", "Sunny", "21"), Fields(first));
        // Null and the empty text both select the built-in address, and the record is the same
        // object each time.
        Assert.Same(first, WeatherTool.WeatherGet(null));
        Assert.DoesNotContain(Log.Entries, e => e.Level >= Tovrell.LogLevel.Warning);
    }

    [Fact]
    public void Failed_queries_keep_the_record_and_never_show_the_key()
    {
        // Fills the record with good values first, so that a failed query which cleared or half
        // filled it would be noticed.
        var info = WeatherTool.WeatherGet(null);
        string secret = "fedcba9876543210fedcba9876543210";
        // Must come before the list is built: WeatherURL takes the key from the settings when
        // read, so the first address then carries a wrong key.
        AppConfig.Instance!.WeatherKey = secret;
        // Covers a refused key, a missing part, an empty list, text that is no JSON, an object in
        // place of the list, an answer of 1100 × 1024 = 1,126,400 filler characters, a foreign
        // scheme, a relative address and a missing page.
        var urls = new[]
        {
            WeatherTool.WeatherURL, // 401 for the wrong key
            File("nocond.json", """{"weather":[{"basic":{"location":"Elsewhere"},"now":{"tmp":"3"}}]}"""),
            File("empty.json", """{"weather":[]}"""),
            File("page.html", "<html><body>weather</body></html>"),
            File("object.json", """{"weather":{"basic":{}}}"""),
            File("big.json", "{\"weather\":[\"" + new string('x', 1100 * 1024) + "\"]}"),
            "ftp://127.0.0.1/weather",
            "weather/now?key=" + secret,
            _server.BaseUrl + "/missing.json?key=" + secret,
        };
        foreach (string url in urls)
        {
            Assert.Same(info, WeatherTool.WeatherGet(url));
            Assert.Equal(("Loopback", "Sunny", "21"), Fields(info));
        }
        // Exactly one error is expected per address. The failure text cuts each entry to 200
        // characters to stay readable.
        Assert.True(urls.Length == Log.Count(Tovrell.LogLevel.Error, "WeatherTool: no weather from"), string.Join("\n", Log.Entries.Select(e => e.Text[..Math.Min(200, e.Text.Length)])));
        // Several of the addresses contain the key, so the errors must name an address without
        // giving its query away.
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains(secret, StringComparison.Ordinal));
        Assert.DoesNotContain(Console.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
        Assert.Contains(Log.Entries, e => e.Text.Contains("401", StringComparison.Ordinal));
        Assert.Contains(Log.Entries, e => e.Text.Contains("larger than the limit", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stalled_server_is_given_up_at_the_time_out()
    {
        WeatherTool.TimeoutSeconds = 1;
        // The server holds its answer back for 30 s against a limit of 1 s. The bound of 10 s
        // leaves room for a slow machine, yet still proves that the query did not wait for the
        // server.
        _server.Faults.Add(new FaultRule { Kind = FaultKind.DelayBeforeHeaders, Path = "/s6/weather/now", Delay = TimeSpan.FromSeconds(30) });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var info = WeatherTool.WeatherGet(null);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");
        Assert.Equal(("", "", ""), Fields(info));
        Assert.True(Log.Contains(Tovrell.LogLevel.Error, "timeout"));
    }

    [Fact]
    public void Without_a_weather_server_in_the_settings_the_query_logs_and_keeps_the_record()
    {
        // Takes the settings away again, so the tool has no server to build an address from.
        AppConfig.Deinitialize();
        Assert.Equal("", WeatherTool.WeatherURL);
        Assert.Equal(("", "", ""), Fields(WeatherTool.WeatherGet(null)));
        Assert.True(Log.Contains(Tovrell.LogLevel.Error, "No weather server is set"));
    }

    [Fact]
    public void The_post_helper_sends_json_and_hands_the_reply_on()
    {
        string? reply = null;
        WeatherTool.HttpRequestPOST(WeatherTool.WeatherURL, "{}", r => reply = r);
        Assert.Contains("\"cond_txt\":\"Sunny\"", reply);
        // Unlike WeatherGet, the helper does not swallow a refusal but throws it to the caller.
        Assert.Throws<HttpRequestException>(() => WeatherTool.HttpRequestPOST(_server.BaseUrl + "/s6/weather/now?key=bad", "{}", null));
    }

    public override void Dispose()
    {
        // The server goes first so that it no longer uses the folder deleted below.
        _server.Dispose();
        base.Dispose();
        // A folder that cannot be deleted is left in the temporary directory, as this should not
        // fail a test that has passed.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
