/*
 * Checks the five report channels of CollectionManager by comparing the exact JSON they hand to a
 * recording proxy. Switches and the record of startup steps live in PlayerPrefs, so they outlast
 * Restart, which drops the channels themselves. ReportOn and Channel map a short name to a channel
 * for the switch test that all five share; the other tests set fields on one channel, report, and
 * check what is sent and which fields are emptied afterwards.
 */
using Engine;
using Framework.Tests.Platform;
using Tovrell;

namespace Framework.Tests.Update;

public sealed class TelemetryTests : SdkTestBase
{
    private readonly RecordingProxy _sdk = new();

    /// <summary>
    /// The proxy is in place before any test body runs, so what a channel sends ends up in
    /// _sdk.Sent.
    /// </summary>
    public TelemetryTests() => SDKProxyManager.SetProxyForTests(_sdk);

    /// <summary>A new process: the channels are made again and read their switches from the preferences.</summary>
    private static void Restart() => CollectionManager.ResetState();

    /// <summary>
    /// The startup and patch channels need a step to report; the others send whatever their fields
    /// hold, so untouched defaults are enough here.
    /// </summary>
    private static void ReportOn(string channel)
    {
        switch (channel)
        {
            case "startup": CollectionManager.StartupCollection.Report(StartupContants.game_start); break;
            case "patch": CollectionManager.PatchCollection.Report(PatchCollectionContants.patch_download_start); break;
            case "exception": CollectionManager.ExceptionCollection.Report(); break;
            case "page": CollectionManager.PageEventCollection.Report(); break;
            case "full": CollectionManager.FullCollection.Report(); break;
        }
    }

    private static BaseCollection Channel(string channel) => channel switch
    {
        "startup" => CollectionManager.StartupCollection,
        "patch" => CollectionManager.PatchCollection,
        "exception" => CollectionManager.ExceptionCollection,
        "page" => CollectionManager.PageEventCollection,
        _ => CollectionManager.FullCollection,
    };

    /// <summary>
    /// Startup and exception are on by default. Startup is also the one channel whose switch change
    /// waits for the next start; the others follow it at once.
    /// </summary>
    [Theory]
    [InlineData("startup", "prefs_switch_report_startup", true, false)]
    [InlineData("patch", "prefs_switch_report_patch", false, true)]
    [InlineData("exception", "prefs_switch_report_exception", true, true)]
    [InlineData("page", "prefs_switch_report_pageevent", false, true)]
    [InlineData("full", "prefs_switch_report_behaviour_full", false, true)]
    public void SwitchDefaultsAndWhenAChangeTakesEffect(string channel, string key, bool onByDefault, bool immediate)
    {
        Assert.Equal(key, Channel(channel).GetPrefKey());
        ReportOn(channel);
        // A report sent before the switch is touched reveals the default: one entry when on, none
        // when off.
        Assert.Equal(onByDefault ? 1 : 0, _sdk.Sent.Count);

        Channel(channel).SetSwitch(!onByDefault);
        // The switch is stored as 1 or 0 even when it does not act yet; the fallback of -1 would
        // expose a key that was never written.
        Assert.Equal(onByDefault ? 0 : 1, PlayerPrefs.GetInt(key, -1));
        Assert.Equal(immediate ? !onByDefault : onByDefault, Channel(channel).IsOn);

        // The new process reads the stored value, so the startup channel now follows the change
        // too.
        Restart();
        Assert.Equal(!onByDefault, Channel(channel).IsOn);
    }

    [Fact]
    public void AStoredStartupSwitchOfZeroSilencesTheWholeRun()
    {
        // The zero is stored before the channel is used, so this run starts switched off.
        // SetSwitch(true) then only changes what the next start will read.
        PlayerPrefs.SetInt(CollectionPrefKeys.prefs_switch_report_startup, 0);
        CollectionManager.StartupCollection.SetSwitch(true);
        CollectionManager.StartupCollection.Report(1000);
        Assert.Empty(_sdk.Sent);
        // A step that was not sent is not recorded either; otherwise the report after the restart
        // would be dropped as a repeat.
        Assert.False(PlayerPrefs.HasKey(CollectionPrefKeys.prefs_record_collection_step));

        Restart();
        CollectionManager.StartupCollection.Report(1000);
        Assert.Equal("{\"eventName\":\"collectGameStart\",\"eventData\":{\"eventId\":\"1000\"}}", Assert.Single(_sdk.Sent));
    }

    [Fact]
    public void StartupStepsAreSentOncePerApplicationVersion()
    {
        Application.version = "1.2.0";
        var startup = CollectionManager.StartupCollection;
        startup.Report(1000);
        startup.Report(2000);
        // A repeat within the same run is dropped, so the record below lists 1000 once.
        startup.Report(1000);
        startup.Report(3000);
        // The record is the version followed by the sent steps in order, joined with "|".
        Assert.Equal("1.2.0|1000|2000|3000", PlayerPrefs.GetString(CollectionPrefKeys.prefs_record_collection_step));

        Restart();
        CollectionManager.StartupCollection.Report(2000);
        // Still the three sends from before: the restarted channel reads the record back and finds
        // 2000 in it.
        Assert.Equal(3, _sdk.Sent.Count);

        Restart();
        // The stored record now carries an older version than the application, so 2000 counts as
        // unsent and a new record replaces the old one.
        Application.version = "1.2.1";
        CollectionManager.StartupCollection.Report(2000);
        Assert.Equal(4, _sdk.Sent.Count);
        Assert.Equal("1.2.1|2000", PlayerPrefs.GetString(CollectionPrefKeys.prefs_record_collection_step));
    }

    [Fact]
    public void ARecordOfAnotherVersionIsIgnoredAndReplaced()
    {
        // The record already holds 2000, but under 1.0.0. It must not block the send, and its 1000
        // must not carry over into the new record.
        PlayerPrefs.SetString(CollectionPrefKeys.prefs_record_collection_step, "1.0.0|1000|2000");
        Application.version = "1.0.1";

        CollectionManager.StartupCollection.Report(2000);

        Assert.Single(_sdk.Sent);
        Assert.Equal("1.0.1|2000", PlayerPrefs.GetString(CollectionPrefKeys.prefs_record_collection_step));
    }

    [Fact]
    public void PatchReportsKeepThePackageAndEmptyTheExtraParameters()
    {
        var patch = CollectionManager.PatchCollection;
        // The patch channel is off by default, and its switch acts at once.
        patch.SetSwitch(true);
        patch.EventType = PatchCollectionContants.type_event_main_pkg;
        patch.PatchId = "base_1.pkg";
        patch.PatchUrl = "http://127.0.0.1/cdn/base_1.pkg";
        patch.ExtraParam = "speed=12";
        patch.Report(PatchCollectionContants.patch_download_status);
        // Nothing is set between the two reports: the type, package and address are sent again,
        // while the extra text was emptied by the first report.
        patch.Report(PatchCollectionContants.patch_download_finsh);

        Assert.Equal(
        [
            "{\"eventName\":\"collectGameDownload\",\"eventData\":{\"eventType\":\"2\",\"processState\":\"2\",\"patchId\":\"base_1.pkg\",\"url\":\"http://127.0.0.1/cdn/base_1.pkg\",\"extraParams\":\"speed=12\"}}",
            "{\"eventName\":\"collectGameDownload\",\"eventData\":{\"eventType\":\"2\",\"processState\":\"3\",\"patchId\":\"base_1.pkg\",\"url\":\"http://127.0.0.1/cdn/base_1.pkg\",\"extraParams\":\"\"}}",
        ], _sdk.Sent);
    }

    [Fact]
    public void ExceptionReportsEmptyEveryFieldAndKeepThemWhileOff()
    {
        var ex = CollectionManager.ExceptionCollection;
        ex.ErrorUrl = "http://127.0.0.1/w001";
        ex.ErrorCode = ExceptionErrorCodes.w001;
        ex.ErrorInfo = "timeout";
        ex.Report();
        // The first report emptied the fields, so this one sends code 0 with empty texts.
        ex.Report();
        ex.SetSwitch(false);
        ex.ErrorCode = ExceptionErrorCodes.server_list;
        // While the channel is off this sends nothing and leaves the error code in place; the next
        // report after switching on sends it as code 2.
        ex.Report();
        ex.SetSwitch(true);
        ex.Report();

        Assert.Equal(
        [
            "{\"eventName\":\"doNetworkError\",\"eventData\":{\"errorCode\":\"1\",\"errorInfo\":\"timeout\",\"errorUrl\":\"http://127.0.0.1/w001\"}}",
            "{\"eventName\":\"doNetworkError\",\"eventData\":{\"errorCode\":\"0\",\"errorInfo\":\"\",\"errorUrl\":\"\"}}",
            "{\"eventName\":\"doNetworkError\",\"eventData\":{\"errorCode\":\"2\",\"errorInfo\":\"\",\"errorUrl\":\"\"}}",
        ], _sdk.Sent);
    }

    [Fact]
    public void PageEventsWriteNullForFieldsNeverSet()
    {
        var page = CollectionManager.PageEventCollection;
        page.SetSwitch(true);
        page.Report();
        page.PageId = "shop";
        page.ButtonId = "buy";
        page.PPI = "440";
        page.Report();
        // PageId and ButtonId were emptied by the previous report and now go out as empty strings,
        // whereas PPI keeps its value. Fields that were never set stay null, so null and "" are
        // distinct in the output.
        page.Report();

        Assert.Equal(
        [
            "{\"eventName\":\"doPageEvent\",\"eventData\":{\"modleID\":\"game\",\"pagesID\":null,\"buttonID\":null,\"extraParams\":null,\"ppi\":null,\"au\":null}}",
            "{\"eventName\":\"doPageEvent\",\"eventData\":{\"modleID\":\"game\",\"pagesID\":\"shop\",\"buttonID\":\"buy\",\"extraParams\":null,\"ppi\":\"440\",\"au\":null}}",
            "{\"eventName\":\"doPageEvent\",\"eventData\":{\"modleID\":\"game\",\"pagesID\":\"\",\"buttonID\":\"\",\"extraParams\":null,\"ppi\":\"440\",\"au\":null}}",
        ], _sdk.Sent);
    }

    [Fact]
    public void BehaviourReportsEmptyAllFourFields()
    {
        var full = CollectionManager.FullCollection;
        full.SetSwitch(true);
        full.ModuleId = "m";
        full.PageId = "p";
        full.ButtonId = "b";
        full.ExtraParam = "x";
        full.Report();
        // The second report shows all four fields as empty strings, not null as on the page
        // channel.
        full.Report();

        Assert.Equal(
        [
            "{\"eventName\":\"collectGameBehaviour\",\"eventData\":{\"moduleId\":\"m\",\"pageId\":\"p\",\"buttonId\":\"b\",\"extraParams\":\"x\"}}",
            "{\"eventName\":\"collectGameBehaviour\",\"eventData\":{\"moduleId\":\"\",\"pageId\":\"\",\"buttonId\":\"\",\"extraParams\":\"\"}}",
        ], _sdk.Sent);
    }

    [Theory]
    [InlineData("plain a/b ~", "plain a/b ~")]
    [InlineData("say \"hi\"", "say \\\"hi\\\"")]
    [InlineData("C:\\tmp", "C:\\\\tmp")]
    [InlineData("\b\f\n\r\t", "\\b\\f\\n\\r\\t")]
    [InlineData("\u0001\u007f", "\\u0001\\u007f")]
    [InlineData("网络é", "\\u7f51\\u7edc\\u00e9")]
    [InlineData("😀", "\\ud83d\\ude00")]
    public void ErrorTextsAreEscapedToAscii(string info, string expected)
    {
        CollectionManager.ExceptionCollection.ErrorInfo = info;
        CollectionManager.ExceptionCollection.Report();

        Assert.Equal("{\"eventName\":\"doNetworkError\",\"eventData\":{\"errorCode\":\"0\",\"errorInfo\":\"" + expected + "\",\"errorUrl\":\"\"}}",
            Assert.Single(_sdk.Sent));
    }

    [Fact]
    public void NumbersIgnoreTheCurrentCulture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // A culture whose negative sign is not the ASCII hyphen.
            var culture = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            // The shared invariant culture is read-only, so the sign can be changed only on the
            // clone.
            culture.NumberFormat.NegativeSign = "\u2212";
            System.Globalization.CultureInfo.CurrentCulture = culture;
            // Only a negative number shows the difference: formatted with the current culture, its
            // sign would be U+2212 and not "-".
            CollectionManager.ExceptionCollection.ErrorCode = -3;
            CollectionManager.ExceptionCollection.Report();
        }
        finally
        {
            // Restored even when the report throws, so that code running later on this thread does
            // not inherit the altered sign.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
        Assert.Contains("\"errorCode\":\"-3\"", Assert.Single(_sdk.Sent));
    }

    [Fact]
    public void ReportsWithoutABackEndGoNowhere()
    {
        SDKProxyManager.SetProxyForTests(null);
        // The exception channel is on by default, so silence here comes from the absent proxy and
        // not from a switch; the call must also not throw.
        CollectionManager.ExceptionCollection.Report();
        Assert.Empty(_sdk.Sent);
    }
}
