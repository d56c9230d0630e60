/*
 * Drives the facade through Get, Set and Send and checks what comes back without any reply from
 * the server, apart from one initialisation that was queued before the first frame. Start leaves
 * the service before its first frame, where immediate events already answer but routines are held
 * back; Started runs that frame as well. Answers gathers each message in order, so the tests can
 * check the count and sequence as well as the content. The later tests cover the life of the
 * service object: restart, finalising, bad settings and the copy it makes of its entry.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Account;

/// <summary>What the service answers without a request: keys, immediate events, the local mode and the expansion-file simulation.</summary>
public sealed class LocalServiceTests : AccountTest
{
    /// <summary>
    /// Expected values come from AccountSettings.Entry, from the device values set in AccountTest's
    /// constructor and from the state before any initialisation, where the area list and device id
    /// are still empty. An unknown key gives an empty string and does not throw.
    /// </summary>
    [Theory]
    [InlineData("ProductCode", "dev")]
    [InlineData("ChannelCode", "dev")]
    [InlineData("AdCode", "ad7")]
    [InlineData("PCParamType", "Android")]
    [InlineData("DeviceMac", "dev-1234")]
    [InlineData("DeviceID", "dev-1234")]
    [InlineData("DeviceModel", "Bench Phone")]
    [InlineData("SystemVersion", "TestOS 1.0")]
    [InlineData("resolution", "1080*1920")]
    [InlineData("IsSimpleSDK", "1")]
    [InlineData("HasSelfPermissions", "1")]
    [InlineData("ObbPath", "")]
    [InlineData("HasRequisiteSelfPermissions", "")]
    [InlineData("sendGameAreaData", "{\"currAreaId\":\"\",\"areaList\":[]}")]
    [InlineData("SDKUUID", "")]
    [InlineData("no such key", "")]
    public void Get_answers_from_the_settings_the_device_and_the_state(string key, string expected)
    {
        // The "resolution" key reports width, then height, joined by '*', hence "1080*1920".
        Screen.SetResolution(1080, 1920, false);
        Start(WebEntry());

        Assert.Equal(expected, SDKProxyManager.Get(key));
        // GetWithParam gives an empty string even for keys where Get has a value.
        Assert.Equal("", SDKProxyManager.GetWithParam(key, "x"));
    }

    /// <summary>
    /// A key that cannot be set is ignored without an exception: ProductCode set to "other" still
    /// reads "dev".
    /// </summary>
    [Theory]
    [InlineData("ServerID", "12", "12")]
    [InlineData("Passport", "bob", "bob")]
    [InlineData("Password", "pw", "pw")]
    [InlineData("ProductCode", "other", "dev")]
    [InlineData("MD5", "other", "dev-service-key")]
    public void Set_stores_the_server_id_passport_and_password_only(string key, string value, string expected)
    {
        Start(WebEntry());

        SDKProxyManager.Set(key, value);

        Assert.Equal(expected, SDKProxyManager.Get(key));
    }

    /// <summary>
    /// A null answer means that the event is accepted silently.
    /// </summary>
    [Theory]
    [InlineData("doCheckUpdate", "doCheckUpdate")]
    [InlineData("doLogout", "doLogout")]
    [InlineData("doCheckRequisitePermissions", "doCheckRequisitePermissions")]
    [InlineData("setLanguage", null)]
    [InlineData("doCloseSplash", null)]
    [InlineData("collectGameStart", null)]
    [InlineData("collectGameDownload", null)]
    [InlineData("doNetworkError", null)]
    [InlineData("doPageEvent", null)]
    [InlineData("collectGameBehaviour", null)]
    public void Events_without_a_flow_answer_at_once_or_not_at_all(string eventName, string? answer)
    {
        // No frame is run, so an answer found below was given during Send itself.
        Start(WebEntry());

        Send(eventName);

        if (answer is null)
        {
            Assert.Empty(Answers);
        }
        else
        {
            // Doubled braces are literal ones in an interpolated string. The full text is
            // compared, so the empty progress fields must be present and in this order.
            Assert.Equal($"{{\"eventName\":\"{answer}\",\"eventData\":{{\"code\":\"100\",\"msg\":\"\",\"obj\":{{\"totalSize\":\"\",\"currentSize\":\"\",\"speed\":\"\",\"percent\":\"\",\"msg\":\"\",\"status\":\"\",\"code\":\"\",\"neverNotify\":\"\"}}}}}}",
                Assert.Single(Answers));
        }
        // This tells a silent but known event from an unknown one, which would log a skip warning.
        Assert.False(Log.Has(LogLevel.Warning));
    }

    /// <summary>
    /// In the last case eventName is missing and reads as empty, so the warning ends right after
    /// "skip ".
    /// </summary>
    [Theory]
    [InlineData("{\"eventName\":\"doShare\",\"eventData\":{}}", "[SimpleSDK] skip doShare")]
    [InlineData("{\"eventName\":\"doExit\"}", "[SimpleSDK] skip doExit")]
    [InlineData("{\"eventName\":\"doShowRealNameRegister\",\"eventData\":{}}", "[SimpleSDK] skip doShowRealNameRegister")]
    [InlineData("{\"eventData\":{}}", "[SimpleSDK] skip ")]
    public void Unknown_events_log_a_skip_warning_and_get_no_answer(string request, string warning)
    {
        Start(WebEntry());

        SDKProxyManager.Send(request);

        Assert.Empty(Answers);
        Assert.Equal(warning, Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning).Text);
    }

    /// <summary>
    /// Malformed requests throw to the caller, unlike unknown events, which are logged and dropped.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void A_request_that_is_not_a_json_object_is_refused(string request)
    {
        Start(WebEntry());

        Assert.Throws<ArgumentException>(() => SDKProxyManager.Send(request));
        Assert.Empty(Answers);
    }

    [Fact]
    public void The_expansion_file_check_answers_twenty_one_times_one_per_frame()
    {
        // The first frame is run here so that the routine starts at once on Send instead of
        // waiting in the queue.
        Started(WebEntry());
        var frames = new List<int>();
        SDKProxyManager.onMsgFromSDKProxy += _ => frames.Add(Time.frameCount);

        Send(ProxyEvent.SDK_CHECK_OBB);
        // Four frames more than the 21 answers need, so a surplus answer would be caught by the
        // count.
        for (int i = 0; i < 25; i++) Frame();

        Assert.Equal(21, Answers.Count);
        // Consecutive numbers from the first answer's frame prove one answer per frame, with no
        // gaps or doubles.
        Assert.Equal(Enumerable.Range(frames[0], 21), frames);
        for (int i = 0; i <= 20; i++)
        {
            var answer = Common(Answers[i]);
            Assert.Equal(ProxyEvent.SDK_CHECK_OBB, Event(Answers[i]));
            // Each step adds 5 percent of 102400000 bytes: i = 1 gives 5 and 5120000, and i = 20
            // gives 100 and the full size.
            Assert.Equal(("100", (i * 5).ToString(), (i * 5 * 1024000L).ToString(), "102400000", "1024000", ""),
                (answer.code, answer.obj.percent, answer.obj.currentSize, answer.obj.totalSize, answer.obj.speed, answer.obj.status));
        }
    }

    [Fact]
    public void Routines_asked_for_before_the_first_frame_wait_for_it()
    {
        Start(WebEntry());

        Send(ProxyEvent.SDK_CHECK_OBB);
        Send(ProxyEvent.SDK_INIT);
        Assert.Empty(Answers);
        // The object's Instance is set by the first frame and not by Initialize.
        Assert.Null(SimpleSDKObject.Instance);

        Assert.Equal(ProxyEvent.CODE_SUCCESS, Common(WaitFor(ProxyEvent.SDK_INIT)).code);
        // Both requests were queued, and the later one must not push out the earlier.
        Assert.Contains(Answers, a => Event(a) == ProxyEvent.SDK_CHECK_OBB);
        Assert.NotNull(SimpleSDKObject.Instance);
    }

    [Fact]
    public void A_queued_login_uses_the_passport_of_the_moment_it_was_asked_for()
    {
        Start(WebEntry());
        SDKProxyManager.Set("Passport", "asked");

        Send(ProxyEvent.SDK_LOGIN);
        // Changed between the request and the frame that runs it: the cache must receive "asked",
        // while the current state keeps "later".
        SDKProxyManager.Set("Passport", "later");
        Frame();

        // No initialisation was sent, and the login is answered with an error within that single
        // frame.
        Assert.Equal(ProxyEvent.CODE_ERROR, Common(Assert.Single(Answers)).code);
        Assert.Equal("asked", SDKCacheConfig.Load().passport);
        Assert.Equal("later", SDKProxyManager.Get("Passport"));
    }

    [Fact]
    public void The_local_mode_of_a_development_build_logs_any_passport_in_and_warns()
    {
        // Local mode needs no frame: all three answers arrive during the Send calls.
        Start(AccountSettings.Local());
        SDKProxyManager.Set("Passport", "anyone");
        SDKProxyManager.Set("Password", "anything");

        Send(ProxyEvent.SDK_INIT);
        Send(ProxyEvent.SDK_REGISTER);
        Send(ProxyEvent.SDK_LOGOUT);

        // The registration answers as SDK_LOGIN, as it does against a server.
        Assert.Equal([ProxyEvent.SDK_INIT, ProxyEvent.SDK_LOGIN, ProxyEvent.SDK_LOGOUT], Answers.Select(Event));
        Assert.Equal(ProxyEvent.CODE_SUCCESS, Common(Answers[0]).code);
        var login = Login(Answers[1]);
        Assert.Equal(("100", "anyone", "anything", ""), (login.code, login.obj.pport, login.obj.pword, login.obj.token));
        Assert.Equal("anyone", SDKProxyManager.Get("Passport"));
        Assert.Equal("anyone", SDKCacheConfig.Load().passport);
        Assert.True(Log.Contains(LogLevel.Warning, "local account mode"));
        Assert.Empty(Server.Log.Entries);
    }

    [Fact]
    public void The_local_mode_without_the_development_mark_refuses_initialisation_and_login()
    {
        var entry = AccountSettings.Local();
        // Local() sets the mark, so it is cleared before Start registers the entry.
        entry.DevelopmentBuild = false;
        Start(entry);

        Send(ProxyEvent.SDK_INIT);
        Send(ProxyEvent.SDK_LOGIN);

        Assert.Equal([ProxyEvent.SDK_INIT, ProxyEvent.SDK_LOGIN], Answers.Select(Event));
        Assert.All(Answers, a => Assert.Equal(ProxyEvent.CODE_ERROR, Common(a).code));
        Assert.True(Log.Contains(LogLevel.Error, "development build"));
    }

    [Fact]
    public void After_a_soft_restart_the_service_is_built_again_and_the_account_comes_back_from_the_cache()
    {
        Started(AccountSettings.Local());
        SDKProxyManager.Set("ServerID", "7");
        SDKProxyManager.Set("Passport", "carol");
        SDKProxyManager.Set("Password", "pw");
        Send(ProxyEvent.SDK_LOGIN);
        // Set after the login has written the cache, so this value would show up below if the
        // account came from leftover state instead of the cache.
        SDKProxyManager.Set("Passport", "not saved");
        var first = SimpleSDKObject.go;

        DontDestroyOnLoadRoot.Destroy();
        // The destruction takes effect with a frame, so this one must run before the facade is
        // initialised again.
        Frame();
        SDKProxyManager.Initialize();
        Frame();

        Assert.NotNull(SimpleSDKObject.go);
        Assert.NotSame(first, SimpleSDKObject.go);
        Assert.NotNull(SimpleSDKObject.Instance);
        // ServerID is not among the three properties of the cache, so "7" has to outlast the
        // restart by another way than the account does.
        Assert.Equal(("carol", "pw", "7"), (SDKProxyManager.Get("Passport"), SDKProxyManager.Get("Password"), SDKProxyManager.Get("ServerID")));
    }

    [Fact]
    public void Finalising_destroys_the_service_object()
    {
        Started(WebEntry());

        SDKProxyManager.FinalizeHandler();
        // The assertions need this frame, since the object goes away with it and not inside
        // FinalizeHandler.
        Frame();

        Assert.Null(SimpleSDKObject.go);
        Assert.Null(SimpleSDKObject.Instance);
        Assert.Null(GameObject.Find(SimpleSDKObject.ObjectName));
    }

    /// <summary>
    /// The second number is how many entries to register, and -1 registers no asset at all. Index 1
    /// of one entry and index 0 of none are the nearest values past the end.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, "index -1")]
    [InlineData(1, 1, "index 1")]
    [InlineData(0, 0, "index 0")]
    [InlineData(0, -1, "missing")]
    public void Missing_settings_or_an_active_index_outside_them_fail_clearly(int index, int entries, string message)
    {
        if (entries >= 0)
        {
            var config = DataAsset.CreateInstance<SimpleSDKConfig>();
            for (int i = 0; i < entries; i++) config.Configs.Add(WebEntry());
            config.ActiveConfigIndex = index;
            Resources.Register<SimpleSDKConfig>(SimpleSDKConfig.AssetName, () => config);
        }

        var ex = Assert.Throws<InvalidOperationException>(SDKProxyManager.Initialize);

        Assert.Contains("\"simplesdk\"", ex.Message);
        Assert.Contains(message, ex.Message);
        // Nothing half-made stays behind: the next start tries again instead of taking the facade as ready.
        Assert.Null(GameObject.Find(SDKProxyManager.ObjectName));
        // A second call must fail in the same way; returning quietly would mean that the failed
        // start had been taken as complete.
        Assert.Throws<InvalidOperationException>(SDKProxyManager.Initialize);
    }

    [Fact]
    public void The_service_works_on_a_copy_of_the_settings()
    {
        var entry = WebEntry();
        var config = AccountSettings.Register(entry);
        SDKProxyManager.Initialize();

        // A plain property, a nested object and a list are changed in turn, so a copy that shared
        // the nested object or the list would be noticed.
        entry.ProductCode = "changed";
        entry.paramAndroid.channelCode = "changed";
        entry.domainlist.Add("changed");

        Assert.Equal(("dev", "dev"), (SDKProxyManager.Get("ProductCode"), SDKProxyManager.Get("ChannelCode")));
        Assert.Single(SimpleSDKObject.DomainList);
        // The registered asset keeps the very object it was given, so the copy belongs to the
        // service alone.
        Assert.Same(entry, config.Configs[0]);
    }
}
