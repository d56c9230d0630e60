/*
 * Drives initialisation, login and registration against a test server by sending proxy events and
 * reading the answers that come back. A test starts the client with a web entry, usually
 * initialises it, puts passport and password into SDKProxyManager, sends an event and waits for
 * the answer. The server's log, its fault rules and the client's cache file then show which
 * requests went out and what was remembered. The order matters, because a login needs a completed
 * initialisation and is otherwise refused before a request is made.
 */
using ContentServer.Faults;
using Engine;
using Tovrell;

namespace Framework.Tests.Account;

public sealed class WebFlowTests : AccountTest
{
    private const string Passport = "alice@example.org";
    /// <summary>
    /// Holds characters with a meaning of their own in a URL or form body (space, &amp;, =, +, %
    /// and ?) and one outside ASCII, so careless escaping would split or alter the password.
    /// </summary>
    private const string Secret = "s ecr&t=é+%?";

    [Fact]
    public void Initialisation_fetches_the_host_signs_the_device_and_keeps_its_id_and_areas()
    {
        Started(WebEntry());

        Initialised();

        string uuid = SDKProxyManager.Get(SimpleSDK.DeviceUuidKey);
        Assert.Equal(32, uuid.Length);
        Assert.Equal(uuid, SDKCacheConfig.Load().uuid);
        // The comparison is on exact text, so the field order counts, and the rest of the
        // initialisation reply must not be in it.
        Assert.Equal("{\"currAreaId\":\"1\",\"areaList\":[{\"id\":\"1\",\"name\":\"Area 1\"}]}", SDKProxyManager.Get(SimpleSDK.AreaDataKey));
        Assert.Equal(Server.HostAndPort, SimpleSDKObject.ClientConfig!.service_sdk_domain);

        // The same id again leaves the cache file alone.
        File.Delete(CacheFile);
        Initialised();
        // The file was deleted just before, so a needless write would show up as the file coming
        // back.
        Assert.False(File.Exists(CacheFile));
        Assert.Equal(uuid, SDKProxyManager.Get(SimpleSDK.DeviceUuidKey));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Login_or_registration_then_partner_login_answers_the_partner_account(bool register)
    {
        Started(WebEntry());
        Initialised();
        SDKProxyManager.Set("Passport", Passport);
        SDKProxyManager.Set("Password", Secret);

        Send(register ? ProxyEvent.SDK_REGISTER : ProxyEvent.SDK_LOGIN);
        // Registration is answered under the login event as well, since it runs on into the
        // partner login; the check further down makes sure that no separate registration answer
        // appears.
        var answer = Login(WaitFor(ProxyEvent.SDK_LOGIN));

        Assert.Equal(ProxyEvent.CODE_SUCCESS, answer.code);
        Assert.Equal(Passport, answer.obj.passport);
        Assert.StartsWith("p", answer.obj.uid);
        Assert.Equal(answer.obj.uid, answer.obj.userId);
        Assert.Equal(answer.obj.token, answer.obj.pword);
        Assert.Equal(32, answer.obj.token.Length);
        Assert.DoesNotContain(Answers, a => Event(a) == ProxyEvent.SDK_REGISTER);
        var cache = SDKCacheConfig.Load();
        // The cache gives back the password exactly as entered, special characters included.
        Assert.Equal((Passport, Secret), (cache.passport, cache.password));

        // Nothing that carries the password, the token or a key reached the log.
        foreach (var (_, text) in Log.Entries)
        {
            Assert.DoesNotContain(Secret, text);
            Assert.DoesNotContain(answer.obj.token, text);
            Assert.DoesNotContain("pwd=", text);
            Assert.DoesNotContain(Defaults.Key, text);
            Assert.DoesNotContain(Defaults.KDKey, text);
            Assert.DoesNotContain(Defaults.AppKey, text);
        }
    }

    [Theory]
    [InlineData("service", "sign error")]
    [InlineData("app", "sign error")]
    [InlineData("partner", "sign error")]
    public void A_wrong_signing_key_is_refused_by_the_server(string wrong, string message)
    {
        // These two keys are spoiled before the start, so the refusal already comes during
        // initialisation and is answered under SDK_INIT.
        Started(WebEntry(e =>
        {
            if (wrong == "service") e.Key = "not-the-key";
            if (wrong == "app") e.paramAndroid.appKey = "not-the-key";
        }));
        if (wrong == "partner")
        {
            Initialised();
            // The partner key is replaced after initialisation has succeeded, so the login gets as
            // far as the partner request and is refused there.
            SimpleSDKObject.KDMD5Key = "not-the-key";
            SDKProxyManager.Set("Passport", Passport);
            SDKProxyManager.Set("Password", Secret);
            Send(ProxyEvent.SDK_LOGIN);
            var failed = Common(WaitFor(ProxyEvent.SDK_LOGIN));
            Assert.Equal((ProxyEvent.CODE_ERROR, message), (failed.code, failed.msg));
            // The passport is remembered although the login as a whole failed.
            Assert.Equal(Passport, SDKCacheConfig.Load().passport);
            return;
        }
        Send(ProxyEvent.SDK_INIT);
        var answer = Common(WaitFor(ProxyEvent.SDK_INIT));
        Assert.Equal((ProxyEvent.CODE_ERROR, message), (answer.code, answer.msg));
    }

    [Fact]
    public void A_wrong_password_or_a_taken_passport_fails_with_the_server_message_and_remembers_the_attempt()
    {
        // The account exists beforehand with another password, which makes the login below a wrong
        // password and the registration a duplicate.
        Assert.True(Server.Accounts.AddAccount(Passport, "right"));
        Started(WebEntry());
        Initialised();
        SDKProxyManager.Set("Passport", Passport);
        SDKProxyManager.Set("Password", "wrong");

        Send(ProxyEvent.SDK_LOGIN);
        var login = Common(WaitFor(ProxyEvent.SDK_LOGIN));
        Send(ProxyEvent.SDK_REGISTER);
        // Waits for the login event although a registration was sent, because registration
        // failures are reported there too.
        var register = Common(WaitFor(ProxyEvent.SDK_LOGIN));

        Assert.Equal((ProxyEvent.CODE_ERROR, "wrong password"), (login.code, login.msg));
        Assert.Equal((ProxyEvent.CODE_ERROR, "passport already registered"), (register.code, register.msg));
        Assert.Equal((Passport, "wrong"), (SDKCacheConfig.Load().passport, SDKCacheConfig.Load().password));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_login_before_a_successful_initialisation_fails_without_a_request(bool initFailedAfterTheHost)
    {
        // A wrong key does not disturb the unsigned fetch of the host but spoils the signed
        // request after it, so the client ends up knowing the host without being initialised.
        Started(WebEntry(e => { if (initFailedAfterTheHost) e.Key = "not-the-key"; }));
        if (initFailedAfterTheHost)
        {
            Send(ProxyEvent.SDK_INIT);
            Assert.Equal(ProxyEvent.CODE_ERROR, Common(WaitFor(ProxyEvent.SDK_INIT)).code);
            // The two requests are the host fetch and the refused initialisation. The same count
            // after the login shows that the login added none.
            ServerLogged(2);
        }
        SDKProxyManager.Set("Passport", Passport);

        Send(ProxyEvent.SDK_LOGIN);

        // There is no WaitFor here: without a request to wait for, the answer must be present by
        // the time Send returns.
        var answer = Common(Assert.Single(Answers, a => Event(a) == ProxyEvent.SDK_LOGIN));
        Assert.Equal(ProxyEvent.CODE_ERROR, answer.code);
        Assert.Contains("not initialised", answer.msg);
        Assert.Equal(initFailedAfterTheHost ? 2 : 0, Server.Log.Entries.Count);
        Assert.Equal(Passport, SDKCacheConfig.Load().passport);
    }

    [Fact]
    public void Every_failing_domain_is_tried_once_in_turn_and_the_next_initialisation_starts_again_at_the_first()
    {
        foreach (string d in new[] { "/d1/*", "/d2/*", "/d3/*" })
            Server.Faults.Add(new FaultRule { Kind = FaultKind.Status, Path = d, StatusCode = 503 });
        // The three domains are one server under different path prefixes, so the first three
        // characters of a logged path tell which domain was asked.
        Started(WebEntry(e => e.domainlist = new List<string> { Server.HostAndPort + "/d1", Server.HostAndPort + "/d2", Server.HostAndPort + "/d3" }));

        Send(ProxyEvent.SDK_INIT);
        var answer = Common(WaitFor(ProxyEvent.SDK_INIT));
        ServerLogged(3);
        Send(ProxyEvent.SDK_INIT);
        WaitFor(ProxyEvent.SDK_INIT);
        ServerLogged(6);

        Assert.Equal(ProxyEvent.CODE_ERROR, answer.code);
        Assert.StartsWith("HTTP/1.1 503", answer.msg);
        // Three failures end the first initialisation. The second begins at /d1 again instead of
        // carrying on from where the first stopped, which gives six entries in two equal rounds.
        Assert.Equal(["/d1", "/d2", "/d3", "/d1", "/d2", "/d3"], Server.Log.Entries.Select(e => e.Path[..3]));
    }

    [Fact]
    public void After_a_success_every_other_domain_is_still_tried_before_the_initialisation_fails()
    {
        // The first domain works, the others do not: the second initialisation begins after the first
        // domain, and must still come round to it.
        Serve("/d1/version/dev/client/sdk_android/1/clientConf.json", "{\"service_sdk_domain\":\"${host}\"}");
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Status, Path = "/d2/*" });
        Server.Faults.Add(new FaultRule { Kind = FaultKind.Status, Path = "/d3/*" });
        Started(WebEntry(e => e.domainlist = new List<string> { Server.HostAndPort + "/d1", Server.HostAndPort + "/d2", Server.HostAndPort + "/d3" }));

        Initialised();
        Initialised();

        ServerLogged(6);
        // The first round asks /d1 for the host and then sends the initialisation to /tl. The
        // second starts at /d2, fails there and at /d3, wraps round to /d1 and ends at /tl again:
        // two entries and then four make the six waited for above.
        Assert.Equal(["/d1", "/tl", "/d2", "/d3", "/d1", "/tl"], Server.Log.Entries.Select(e => e.Path[..3]));
    }

    /// <summary>
    /// The rows name the silent path, the event that must fail and its message. Initialisation
    /// passes on the timeout text, while login answers with an empty message, so a caller has to go
    /// by the code.
    /// </summary>
    [Theory]
    [InlineData("/version/*", ProxyEvent.SDK_INIT, "Request timeout")]
    [InlineData("/tl/app/sdk/init.do", ProxyEvent.SDK_INIT, "Request timeout")]
    [InlineData("/tl/pp/sdk/login.do", ProxyEvent.SDK_LOGIN, "")]
    [InlineData("/rest/*", ProxyEvent.SDK_LOGIN, "")]
    public void A_request_without_an_answer_fails_after_fifteen_seconds_on_the_engine_clock(string path, string eventName, string message)
    {
        Started(WebEntry());
        if (eventName == ProxyEvent.SDK_LOGIN) Initialised();
        // Five minutes of silence lies far beyond the client's limit, so the answer comes from the
        // client's own timeout and not from a late server reply.
        Server.Faults.Add(new FaultRule { Kind = FaultKind.DelayBeforeHeaders, Path = path, Delay = TimeSpan.FromMinutes(5) });
        SDKProxyManager.Set("Passport", Passport);
        SDKProxyManager.Set("Password", Secret);

        Send(eventName);
        // A request that follows another is sent in the frame the first one's answer arrives: tiny frames
        // until then, so that the engine clock shows when the silent request went out.
        Func<bool> silentRequestSent = path switch
        {
            "/tl/app/sdk/init.do" => () => SimpleSDKObject.ClientConfig is not null,
            "/rest/*" => () => File.Exists(CacheFile) && SDKCacheConfig.Load().passport == Passport,
            _ => () => true,
        };
        // Where the silent request is the second of its event, something the first one leaves
        // behind marks the moment: the client configuration after the host fetch, or the cached
        // passport after the login step. The other two paths are hit by the first request, so
        // their condition is true at once.
        FramesUntil(silentRequestSent);
        double sent = Time.clock.RealtimeSeconds;
        var answer = Common(WaitFor(eventName, delta: 0.5f));

        // The clock advances in steps of half a second, so a limit of 15 seconds can be noticed up
        // to one step late; hence the range from 15.0 to 15.5.
        Assert.InRange(Time.clock.RealtimeSeconds - sent, 15.0, 15.5);
        Assert.Equal((ProxyEvent.CODE_ERROR, message), (answer.code, answer.msg));
        // A login that timed out still leaves its passport and password in the cache.
        if (eventName == ProxyEvent.SDK_LOGIN)
            Assert.Equal((Passport, Secret), (SDKCacheConfig.Load().passport, SDKCacheConfig.Load().password));
    }
}
