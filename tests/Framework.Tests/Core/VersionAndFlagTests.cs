/*
 * Checks the decisions AppConfigManager takes from versions and from the text fields of
 * ClientConfig, along with ClientConfig parsing and the TimeUtil conversions. Tests assign
 * ClientConfig, UseHttps or Application.version directly and then call one query, so no request is
 * sent. Configuration values are strings, and much of the code pins what an empty, malformed or
 * oversized one means. The initialize test alone goes through the real start and stop sequence.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Core;

public sealed class VersionAndFlagTests : CoreTest
{
    /// <summary>
    /// Both versions need three integer fields, compared from the left as numbers: 1.10.0 beats
    /// 1.9.9 because 10 &gt; 9. Anything else gives 0, so a caller cannot tell "equal" from "not
    /// comparable" by the result.
    /// </summary>
    [Theory]
    [InlineData("1.10.0", "1.9.9", 1)]      // numeric, not text order
    [InlineData("1.2.3", "1.2.4", -1)]
    [InlineData("2.0.0", "2.0.0", 0)]
    [InlineData("0.9.0", "1.0.0", -1)]
    [InlineData("+1.0.0", "1.0.0", 0)]      // an optional sign
    [InlineData("1.-1.0", "1.0.0", -1)]
    [InlineData("1.0", "2.0.0", 0)]         // two fields
    [InlineData("1.0.0.1", "0.0.0", 0)]     // four fields
    [InlineData("", "1.0.0", 0)]
    [InlineData(null, "1.0.0", 0)]
    [InlineData("1.0.x", "1.0.0", 0)]       // not a number: equal, no exception
    [InlineData("1..0", "2.0.0", 0)]        // an empty field
    [InlineData("1.0.99999999999", "1.0.0", 0)] // beyond int
    public void CheckVersion_compares_three_numeric_fields(string? a, string? b, int expected)
    {
        Assert.Equal(expected, AppConfigManager.CheckVersion(a, b));
        // Swapping the arguments must flip the sign, which also puts each malformed version on the
        // other side.
        Assert.Equal(-expected, AppConfigManager.CheckVersion(b, a));
    }

    [Theory]
    [InlineData(false, "https://cdn.example/a?x=1", "http://cdn.example/a?x=1")]
    [InlineData(false, "cdn.example/a", "http://cdn.example/a")]
    [InlineData(true, "cdn.example/a", "https://cdn.example/a")]
    [InlineData(true, "http://cdn.example", "https://cdn.example")]
    [InlineData(false, "HTTPS://cdn.example", "http://HTTPS://cdn.example")]
    [InlineData(true, "https://http://cdn.example", "https://cdn.example")]
    [InlineData(false, "", "http://")]
    public void FixProtocol_puts_the_switch_scheme_in_front(bool https, string url, string expected)
    {
        AppConfigManager.UseHttps = https;
        Assert.Equal(expected, AppConfigManager.FixProtocol(url));
    }

    /// <summary>
    /// The value is multiplied by 1024: 100 becomes 102400. Text that is not a whole number gives
    /// -1, and a product too large for a long stops at long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("100", 102400L)]
    [InlineData("0", 0L)]
    [InlineData("", -1L)]
    [InlineData("ten", -1L)]
    [InlineData("1.5", -1L)]
    [InlineData("2097152", 2147483648L)]         // 2 GiB: past the 32-bit range, no wrap
    [InlineData("9223372036854775807", long.MaxValue)]
    public void GetResNotifySize_is_kibibytes_in_bytes(string value, long expected)
    {
        AppConfigManager.ClientConfig = new ClientConfig { res_notify_size = value };
        Assert.Equal(expected, AppConfigManager.GetResNotifySize());
    }

    /// <summary>
    /// ClientConfig is not assigned in this test, so these are the answers a caller gets before a
    /// configuration has arrived.
    /// </summary>
    [Fact]
    public void Without_a_configuration_the_size_is_minus_one_and_the_on_unless_zero_flags_are_on()
    {
        Assert.Equal(-1, AppConfigManager.GetResNotifySize());
        Assert.True(AppConfigManager.GetIsAllowReportPatch());
        Assert.True(AppConfigManager.GetIsMainLand());
        Assert.False(AppConfigManager.IsPreStatus());
        Assert.False(AppConfigManager.GetIsInReviewState());
    }

    /// <summary>
    /// Only the exact text "0" switches a flag off; an empty or unknown value leaves it on.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("no", true)]
    public void Report_switches_and_the_mainland_flag_count_everything_but_zero_as_on(string value, bool on)
    {
        AppConfigManager.ClientConfig = new ClientConfig
        {
            report_start = value, report_patch = value, report_exception = value, report_page_event = value, mainland_status = value,
        };
        Assert.Equal(on, AppConfigManager.GetIsAllowReportStart());
        Assert.Equal(on, AppConfigManager.GetIsAllowReportPatch());
        Assert.Equal(on, AppConfigManager.GetIsAllowReportException());
        Assert.Equal(on, AppConfigManager.GetIsAllowReportPageEvent());
        Assert.Equal(on, AppConfigManager.GetIsMainLand());
    }

    /// <summary>
    /// The first row meets all conditions. The second changes only the status and the last only the
    /// running version, and either is enough to end the review state.
    /// </summary>
    [Theory]
    [InlineData("1", "1.1.0", "1.0.0", "1.1.0", true)]
    [InlineData("0", "1.1.0", "1.0.0", "1.1.0", false)]  // no review running
    [InlineData("1", "1.0.0", "1.0.0", "1.0.0", false)]  // review version not newer than published
    [InlineData("1", "1.1.0", "1.0.0", "1.0.0", false)]  // the running app is the published one
    public void Review_state_needs_all_three_conditions(string status, string review, string published, string running, bool expected)
    {
        Application.version = running;
        AppConfigManager.ClientConfig = new ClientConfig { review_status = status, review_version = review, app_version = published };
        Assert.Equal(expected, AppConfigManager.GetIsInReviewState());
    }

    [Fact]
    public void Client_config_maps_known_keys_keeps_the_text_and_rejects_non_objects()
    {
        // res_notify_size is a JSON number here, to show that it arrives as the string "100". The
        // unknown key must be ignored and the missing cdn_list must read as empty.
        const string json = """{"res_version":"12","open_https":"1","res_notify_size":100,"unknown":"x"}""";

        var cfg = ClientConfig.FromJson(json)!;

        Assert.Equal("12", cfg.res_version);
        Assert.Equal("1", cfg.open_https);
        Assert.Equal("100", cfg.res_notify_size);
        Assert.Equal("", cfg.cdn_list);
        Assert.Equal(json, cfg.content);
        Assert.Null(ClientConfig.FromJson("[1,2]"));
        Assert.Null(ClientConfig.FromJson(""));
        Assert.Null(ClientConfig.FromJson("{not json"));
        // One logged exception for each of the three rejected texts: bad input is reported and
        // answered with null, not thrown to the caller.
        Assert.Equal(3, Console.OfType(LogType.Exception).Count);
        Assert.True(Console.Contains(LogType.Error, "[AppConfigManager] ClientConfig FromJson:{not json"));
    }

    [Fact]
    public void Initialize_takes_the_https_switch_from_the_settings_and_deinitialize_keeps_the_statics()
    {
        RegisterConfig(AppConfig.APP_CONFIG_NAME, c => { c.UseHttps = true; c.DomainList = new() { "a.example", "b.example" }; });
        AppConfig.Initialize("");
        // Cleared after AppConfig has loaded, so the https result below can only come from
        // AppConfigManager.Initialize reading the setting.
        AppConfigManager.UseHttps = false;
        AppConfigManager.ChannelCode = "ch1";

        AppConfigManager.Initialize();

        Assert.Equal("https://a.example", AppConfigManager.FixProtocol("http://a.example"));
        Assert.Equal("", AppConfigManager.GetCurDomain());   // no host tried yet
        AppConfigManager.Deinitialize();
        // Runs a frame before the search, so that a removal deferred to the end of a frame has
        // taken effect.
        Step();
        Assert.Null(GameObject.Find(AppConfigManager.ObjectName));
        Assert.Equal("ch1", AppConfigManager.ChannelCode);
        Assert.True(AppConfigManager.IsUseHttps());
    }

    /// <summary>
    /// Ties go to the even neighbour: 0.5 ms becomes 0 and 1.5 ms becomes 2, where plain rounding
    /// up would give 1 and 2.
    /// </summary>
    [Theory]
    [InlineData("1970-01-01T00:00:00.0005Z", 0L)]   // half rounds to even
    [InlineData("1970-01-01T00:00:00.0015Z", 2L)]
    [InlineData("2021-05-01T10:00:00Z", 1619863200000L)]
    public void Unix_time_is_milliseconds_rounded_half_to_even(string utc, long expected)
    {
        // The two styles keep the parsed time in UTC; by default, Parse turns a time ending in "Z"
        // into local time.
        var time = DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
        Assert.Equal(expected, TimeUtil.ToUnixTime(time));
        Assert.Equal(DateTimeKind.Utc, TimeUtil.FromUnixTime(expected).Kind);
    }

    [Fact]
    public void From_unix_time_inverts_to_unix_time()
    {
        // The last three digits, 123, are milliseconds, so a conversion that dropped to whole
        // seconds would fail both checks.
        DateTime back = TimeUtil.FromUnixTime(1619863200123L);
        Assert.Equal(new DateTime(2021, 5, 1, 10, 0, 0, 123, DateTimeKind.Utc), back);
        Assert.Equal(1619863200123L, TimeUtil.ToUnixTime(back));
    }
}
