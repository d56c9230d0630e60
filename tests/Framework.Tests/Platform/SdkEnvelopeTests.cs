/*
 * Checks the JSON messages exchanged with the platform SDK proxy, in both directions, by comparing
 * whole strings. Outgoing events go through SDKProxyManager.Send into a RecordingProxy, answers go
 * through SDKProxyManager.Receive to subscribers of onMsgFromSDKProxy, and the reader test parses
 * text straight into a ProxyEventObject. The manager holds static state, so the tests depend on
 * the base class resetting it around them.
 */
using System.Text.Json;
using Tovrell;

namespace Framework.Tests.Platform;

public sealed class SdkEnvelopeTests : SdkTestBase
{
    /// <summary>
    /// Key order and spacing count, because the expected text is compared whole. The third row
    /// shows a null text written as "", and the doInit row leaves is_showInitView unset yet expects
    /// "1", which is therefore that field's default.
    /// </summary>
    public static TheoryData<string, object, string> Requests => new()
    {
        { "doCheckObb", new EmptyEventData(), "{\"eventName\":\"doCheckObb\",\"eventData\":{}}" },
        { "setLanguage", new SDKSetLanguageEventData { language = "cn" }, "{\"eventName\":\"setLanguage\",\"eventData\":{\"language\":\"cn\"}}" },
        { "setLanguage", new SDKSetLanguageEventData { language = null! }, "{\"eventName\":\"setLanguage\",\"eventData\":{\"language\":\"\"}}" },
        {
            "doInit",
            new SDKInitEventData { is_use_https = "1", is_in_sh_state = "0", is_use_sh_url = "0", isMainLand = "1", is_preStatus = "0" },
            "{\"eventName\":\"doInit\",\"eventData\":{\"is_use_https\":\"1\",\"is_in_sh_state\":\"0\",\"is_use_sh_url\":\"0\",\"isMainLand\":\"1\",\"is_preStatus\":\"0\",\"is_showInitView\":\"1\"}}"
        },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void SendWritesTheExactEnvelope(string eventName, object payload, string expected)
    {
        var proxy = new RecordingProxy();
        SDKProxyManager.SetProxyForTests(proxy);

        // The row carries its payload as object, so the switch restores the compile-time type for
        // the Send call. A new payload type needs a case here, or nothing is sent and
        // Assert.Single fails.
        switch (payload)
        {
            case EmptyEventData e: SDKProxyManager.Send(eventName, e); break;
            case SDKSetLanguageEventData l: SDKProxyManager.Send(eventName, l); break;
            case SDKInitEventData i: SDKProxyManager.Send(eventName, i); break;
        }

        Assert.Equal(expected, Assert.Single(proxy.Sent));
    }

    [Fact]
    public void ReceiveWritesEveryFieldOfTheAnswerWithUnsetTextsEmpty()
    {
        var got = new List<string>();
        SDKProxyManager.onMsgFromSDKProxy += got.Add;

        // No obj is given for this answer, yet its nested keys must still be written out as empty
        // texts.
        SDKProxyManager.Receive("doInit", new SDKCommonResult { code = "100" });
        SDKProxyManager.Receive("doLogin", new SDKLoginResultObject { code = "100", obj = new SDKLoginObject { pport = "p", pword = "w" } });

        Assert.Equal(
        [
            "{\"eventName\":\"doInit\",\"eventData\":{\"code\":\"100\",\"msg\":\"\",\"obj\":{\"totalSize\":\"\",\"currentSize\":\"\",\"speed\":\"\",\"percent\":\"\",\"msg\":\"\",\"status\":\"\",\"code\":\"\",\"neverNotify\":\"\"}}}",
            "{\"eventName\":\"doLogin\",\"eventData\":{\"code\":\"100\",\"msg\":\"\",\"obj\":{\"token\":\"\",\"pp\":\"\",\"uid\":\"\",\"passport\":\"\",\"pport\":\"p\",\"pword\":\"w\",\"userId\":\"\"}}}",
        ], got);
    }

    [Fact]
    public void ReadersIgnoreUnknownKeysAndLeaveMissingTextsEmpty()
    {
        // The message mixes the odd inputs a reader must survive: unknown keys holding an array
        // and an object, the number 100 where a text is expected, which becomes "100", and a null,
        // which becomes "".
        var msg = ProxyEventObject<SDKCommonResult>.FromJson(
            "{\"extra\":[1,2],\"eventName\":\"doCheckObb\",\"eventData\":{\"code\":\"100\",\"obj\":{\"percent\":100,\"currentSize\":null,\"x\":{}}}}");

        Assert.Equal("doCheckObb", msg.eventName);
        Assert.Equal("100", msg.eventData!.code);
        Assert.Equal("", msg.eventData.msg);
        Assert.Equal("100", msg.eventData.obj.percent);
        Assert.Equal("", msg.eventData.obj.currentSize);
        Assert.Equal("", msg.eventData.obj.neverNotify);
        // Text cut off after a key must throw and not yield a half-filled message.
        Assert.Throws<JsonException>(() => ProxyEventObject<SDKCommonResult>.FromJson("{\"eventName\":"));
    }
}
