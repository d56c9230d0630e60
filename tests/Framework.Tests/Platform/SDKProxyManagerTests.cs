/*
 * Tests the SDK facade with its two back ends: the Android one, reached through a simulated Java
 * class, and the built-in SimpleSDK. Which one answers is settled in Initialize, so a test
 * registers the simulated class or the settings asset before that call. Requests go out through
 * Get, Set and Send, and replies come back as JSON text through the onMsgFromSDKProxy event. With
 * the Java back end a reply is delivered only when EngineLoop.Step runs a frame.
 */
using Engine;
using Engine.Android;
using Tovrell;

namespace Framework.Tests.Platform;

public sealed class SDKProxyManagerTests : SdkTestBase
{
    [Fact]
    public void WithoutTheJavaClassTheBuiltInServiceAnswers()
    {
        // No Java class has been registered here, which is what makes the facade choose SimpleSDK.
        SDKProxyManager.Initialize();

        Assert.IsType<SimpleSDK>(SDKProxyManager.SDKProxy);
        Assert.Equal("1", SDKProxyManager.Get("IsSimpleSDK"));
        Assert.Equal("", SDKProxyManager.Get("ObbPath"));
        Assert.Same(SDKProxyManager.go, GameObject.Find("SDKProxyManager"));
    }

    [Fact]
    public void InitialisationAnsweringFalseFallsBackToTheBuiltInService()
    {
        SimulatedSdkClass.Register();
        // The class exists but refuses to start. It must be asked once and then left alone, so the
        // request sent below must not reach it.
        SimulatedSdkClass.InitAnswer = false;

        SDKProxyManager.Initialize();

        Assert.Equal(1, SimulatedSdkClass.InitCalls);
        Assert.IsType<SimpleSDK>(SDKProxyManager.SDKProxy);
        SDKProxyManager.Send("doInit", new EmptyEventData());
        Assert.Empty(SimulatedSdkClass.Sent);
    }

    [Fact]
    public void TheJavaPathForwardsEveryCallAndRepliesArriveInALaterFrame()
    {
        SimulatedSdkClass.Register();
        SimulatedSdkClass.Values["ProductCode"] = "demo";
        SDKProxyManager.Initialize();
        var got = new List<string>();
        SDKProxyManager.onMsgFromSDKProxy += got.Add;

        Assert.IsType<AndroidSDKProxy>(SDKProxyManager.SDKProxy);
        Assert.Equal("demo", SDKProxyManager.Get("ProductCode"));
        // The built-in service answers "1" to this key, so the empty answer confirms that the Java
        // side is in use.
        Assert.Equal("", SDKProxyManager.Get("IsSimpleSDK"));
        Assert.Equal("area(7)", SDKProxyManager.GetWithParam("area", "7"));
        SDKProxyManager.Set("ServerID", "12");
        Assert.Equal("12", SimulatedSdkClass.Values["ServerID"]);

        SDKProxyManager.Send("doInit", new SDKInitEventData());
        Assert.StartsWith("{\"eventName\":\"doInit\",\"eventData\":{\"is_use_https\":\"\"", Assert.Single(SimulatedSdkClass.Sent));
        // The request has already reached the Java class, but its reply waits for the next frame.
        Assert.Empty(got);
        EngineLoop.Step(0.02f);
        Assert.Equal("{\"eventName\":\"doInit\",\"eventData\":{\"code\":\"100\"}}", Assert.Single(got));
    }

    [Fact]
    public void AJavaExceptionReachesTheCaller()
    {
        SimulatedSdkClass.Register();
        SimulatedSdkClass.ThrowOnGet = "Broken";
        SDKProxyManager.Initialize();

        // The Java error must pass through the facade with its class name and message, not turn
        // into an empty answer.
        var ex = Assert.Throws<AndroidJavaException>(() => SDKProxyManager.Get("Broken"));
        Assert.Equal("java.lang.IllegalStateException", ex.JavaClassName);
        Assert.Contains("no such key: Broken", ex.Message);
    }

    [Fact]
    public void ASecondInitializeDoesNothingAndDeinitializeAllowsANewStart()
    {
        SimulatedSdkClass.Register();
        SDKProxyManager.Initialize();
        var first = SDKProxyManager.go;
        var proxy = SDKProxyManager.SDKProxy;

        SDKProxyManager.Initialize();
        Assert.Same(first, SDKProxyManager.go);
        Assert.Same(proxy, SDKProxyManager.SDKProxy);
        // Still one start: the repeated call neither asked the Java class again nor replaced the
        // proxy.
        Assert.Equal(1, SimulatedSdkClass.InitCalls);

        SDKProxyManager.Deinitialize();
        Assert.Null(SDKProxyManager.go);
        Assert.Null(SDKProxyManager.SDKProxy);
        Assert.Equal(1, SimulatedSdkClass.CloseCalls);

        SDKProxyManager.Initialize();
        Assert.NotSame(first, SDKProxyManager.go);
        Assert.Equal(2, SimulatedSdkClass.InitCalls);
        // Runs a frame after the restart, because the clean-up of the first run must not take the
        // new object away.
        EngineLoop.Step(0.02f);
        Assert.NotNull(SDKProxyManager.go);
    }

    [Fact]
    public void DestroyingTheFacadeObjectEndsEverySubscription()
    {
        SDKProxyManager.Initialize();
        var got = new List<string>();
        SDKProxyManager.onMsgFromSDKProxy += got.Add;

        Engine.Object.Destroy(SDKProxyManager.go!);
        // The destruction takes effect in this frame. The message raised afterwards must find no
        // subscriber.
        EngineLoop.Step(0.02f);
        SDKProxyManager.Receive("doLogout", new SDKCommonResult { code = "100" });

        Assert.Empty(got);
        Assert.Null(SDKProxyManager.go);
    }

    [Fact]
    public void AMalformedReplyIsLoggedAndDroppedAndTheFacadeGoesOn()
    {
        SimulatedSdkClass.Register();
        SDKProxyManager.Initialize();
        var got = new List<string>();
        // The throwing subscriber is added first, so the second one gets the message only if a
        // fault in one does not stop the others.
        SDKProxyManager.onMsgFromSDKProxy += _ => throw new InvalidOperationException("subscriber fault");
        SDKProxyManager.onMsgFromSDKProxy += got.Add;
        using var log = new LogRecorder();

        // The first text is cut off, the second is valid JSON but not an object, and the third is
        // well formed. This gives two dropped messages, and one exception from the faulty
        // subscriber.
        AndroidJavaBridge.SendMessage("SDKProxyManager", "OnMsgFromSDKProxy", "{\"eventName\":\"doInit\",");
        AndroidJavaBridge.SendMessage("SDKProxyManager", "OnMsgFromSDKProxy", "[1]");
        AndroidJavaBridge.SendMessage("SDKProxyManager", "OnMsgFromSDKProxy", "{\"eventName\":\"doLogout\",\"eventData\":{}}");
        EngineLoop.Step(0.02f);

        Assert.Equal("{\"eventName\":\"doLogout\",\"eventData\":{}}", Assert.Single(got));
        Assert.Equal(2, log.Count(LogLevel.Error, "[SDKProxyManager] dropped"));
        Assert.Equal(1, log.Count(LogLevel.Exception, "subscriber fault"));
    }

    [Fact]
    public void CallsBeforeInitializeFailWithAClearError()
    {
        // Initialize is left out on purpose; the error must name it so that the caller knows what
        // is missing.
        var ex = Assert.Throws<InvalidOperationException>(() => SDKProxyManager.Get("ProductCode"));
        Assert.Contains("Initialize", ex.Message);
    }

    [Fact]
    public void TheBuiltInServiceAnswersKeysFromItsActiveSettingsEntry()
    {
        var config = DataAsset.CreateInstance<SimpleSDKConfig>();
        config.Configs.Add(new SimpleSDK { ProductCode = "unused" });
        config.Configs.Add(new SimpleSDK { ProductCode = "tovrell_cn", DevelopmentBuild = true, paramAndroid = new SDKParam { channelCode = "41", ADCode = "ad7" } });
        // Index 1 selects the second entry, so the answer "unused" would show that the index was
        // ignored.
        config.ActiveConfigIndex = 1;
        // Clears the name first so that the test's own settings are the ones found under it when
        // Initialize runs.
        Resources.Unregister(SimpleSDKConfig.AssetName);
        Resources.Register<SimpleSDKConfig>(SimpleSDKConfig.AssetName, () => config);
        SDKProxyManager.Initialize();
        var got = new List<string>();
        SDKProxyManager.onMsgFromSDKProxy += got.Add;

        Assert.Equal("tovrell_cn", SDKProxyManager.Get("ProductCode"));
        Assert.Equal("41", SDKProxyManager.Get("ChannelCode"));
        Assert.Equal("ad7", SDKProxyManager.Get("AdCode"));
        Assert.Equal("PC", SDKProxyManager.Get("PCParamType"));
        Assert.Equal("", SDKProxyManager.Get("HasRequisiteSelfPermissions"));
        Assert.Equal("", SDKProxyManager.GetWithParam("ProductCode", "x"));
        SDKProxyManager.Set("ServerID", "3");
        // A key the service does not know is ignored without an error and still reads as empty
        // below.
        SDKProxyManager.Set("Unknown", "3");
        Assert.Equal("3", SDKProxyManager.Get("ServerID"));
        Assert.Equal("", SDKProxyManager.Get("Unknown"));

        SDKProxyManager.Send("doInit", new SDKInitEventData());
        SDKProxyManager.Send("collectGameStart", new EmptyEventData());
        // One reply for two requests: doInit is answered without running a frame, and
        // collectGameStart gets no answer.
        Assert.Equal("100", ProxyEventObject<SDKCommonResult>.FromJson(Assert.Single(got)).eventData!.code);
        // Changes the settings after the start; the service must keep answering with the values it
        // started with.
        config.Configs[1].ProductCode = "changed";
        Assert.Equal("tovrell_cn", SDKProxyManager.Get("ProductCode"));
    }
}
