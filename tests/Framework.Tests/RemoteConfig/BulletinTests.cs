/*
 * Checks when a bulletin is announced and how its page is opened. Start loads a configuration from
 * the test server, and the tests then set the clock through s_localNow and call ShowBulletin,
 * which tells the listener "bulletin:" plus the address when the time lies inside the window. The
 * page test hands that address to Bulletin.Open with a view that really fetches it.
 */
using System.Globalization;
using Engine.Networking;
using Tovrell;

namespace Framework.Tests.RemoteConfig;

public sealed class BulletinTests : RemoteTest
{
    /// <summary>A stand-in of the boot screen's web view: it fetches the page with the headers it was given.</summary>
    private sealed class FetchingView : IBulletinView
    {
        /// <summary>
        /// Headers are collected here and copied onto the request in Load, so a header set after
        /// Load would not reach the server.
        /// </summary>
        public readonly Dictionary<string, string> Headers = new();
        public WebRequest? Request;
        public bool Closed;

        public void SetHeaderField(string name, string value) => Headers[name] = value;

        public void Load(string url)
        {
            Request = WebRequest.Get(url);
            foreach (var (name, value) in Headers) Request.SetRequestHeader(name, value);
            Request.SendWebRequest();
        }

        public void Close()
        {
            Closed = true;
            Request?.Dispose();
        }
    }

    private readonly ConfigListener _listener = new();

    private void Start(string bulletinDate)
    {
        // With two dollar signs only the doubled braces are filled in, so ${host} reaches the file
        // as it stands.
        WriteFile(ConfigPath, $$"""{"domain_dyn_conf":"${host}","version_bulletin":"7","bulletin_date":"{{bulletinDate}}"}""");
        StartManager([Host()], c => c.DefaultLocale = "en");
        AppConfigManager.ClientListener = _listener;
        AppConfigManager.LoadRemoteClientConfig();
        StepUntil(() => _listener.Calls.Count > 0);
        // The load's own answer takes index 0, so whatever ShowBulletin reports comes after it.
        Assert.Equal("success", _listener.Calls[0]);
    }

    [Fact]
    public void A_due_bulletin_opens_the_page_of_the_configuration_in_the_players_locale()
    {
        Start("2021-05-01 10:00:00_2021-05-08 10:00:00");
        // The window is two times joined by an underscore, and this clock stands one second after
        // its start.
        AppConfigManager.s_localNow = () => new DateTime(2021, 5, 1, 10, 0, 1, DateTimeKind.Local);

        AppConfigManager.ShowBulletin();
        // A call without the prefix is passed on unchanged, so a failing comparison shows what the
        // listener really heard.
        string url = Assert.Single(_listener.Calls.Skip(1).Select(c => c.StartsWith("bulletin:", StringComparison.Ordinal) ? c["bulletin:".Length..] : c));
        var view = new FetchingView();
        Bulletin.Open(view, url);
        StepUntil(() => view.Request!.isDone);

        Assert.Equal("http://" + Server.HostAndPort + "/GameConfig/demo/bulletin/ch.html?v=7", url);
        Assert.Equal("en", view.Headers[Bulletin.LocaleHeader]);
        Assert.Equal(200, view.Request!.responseCode);
        Assert.Contains("<html lang=\"en\">", view.Request.downloadHandler!.text);
        Bulletin.Close(view);
        Assert.True(view.Closed);
    }

    /// <summary>
    /// Read month first, the second row's window would run from 5 January to 5 August and wrongly
    /// include 1 June; day first it ends on 8 May. The fourth row shows that year-first dates are
    /// also accepted under a German culture.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "01.05.2021 10:00:00_08.05.2021 10:00:00", "2021-05-03", true)]
    [InlineData("de-DE", "01.05.2021 10:00:00_08.05.2021 10:00:00", "2021-06-01", false)] // day first, not month first
    [InlineData("en-US", "5/1/2021 10:00:00 AM_5/8/2021 10:00:00 AM", "2021-05-03", true)]
    [InlineData("de-DE", "2021-05-01 10:00:00_2021-05-08 10:00:00", "2021-05-03", true)]
    [InlineData("de-DE", "01.05.2021 10:00:00_31.02.2021 10:00:00", "2021-05-03", false)] // no such day: no bulletin, no wait
    public void Window_dates_are_read_in_the_devices_culture(string culture, string window, string today, bool shown)
    {
        // The load runs with an empty window and the real one is set in memory, so only
        // ShowBulletin runs under the changed culture.
        Start("");
        AppConfigManager.ClientConfig!.bulletin_date = window;
        AppConfigManager.s_localNow = () => DateTime.ParseExact(today, "yyyy-MM-dd", CultureInfo.InvariantCulture).AddHours(12);
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            AppConfigManager.ShowBulletin();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        Assert.Equal(shown, _listener.Calls[^1].StartsWith("bulletin:", StringComparison.Ordinal));
        // The listener hears exactly one thing after the load, also when no bulletin is shown, so
        // a caller waiting for it is not left hanging.
        Assert.Equal(2, _listener.Calls.Count);
    }
}
