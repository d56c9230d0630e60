/*
 * Plays whole initialisation, login and register flows over HTTP and compares the answers with the
 * replies served. StartCanned writes the client configuration and the initialisation reply, then
 * starts the service; a test adds the login or register replies it needs, sends an event and runs
 * frames until the answer comes. Replies are plain files, so writing one again between two events
 * changes what the next request receives. Tests that read the server log first wait for the
 * expected number of entries, since an entry appears only when its answer has ended.
 */
using System.Text.RegularExpressions;
using Tovrell;

namespace Framework.Tests.Account;

/// <summary>
/// Replies of every shape, served as files of the content tree under "/canned": the client configuration
/// names "host/canned" as the account host and the partner login lives there too. The server logs the
/// full query of such files, which shows the addresses the service builds.
/// </summary>
public sealed class CannedReplyTests : AccountTest
{
    private const string InitPath = "/canned/tl/app/sdk/init.do";
    private const string LoginPath = "/canned/tl/pp/sdk/login.do";
    private const string PartnerPath = "/canned/rest/dev/v1.0.0/dev/login.do";
    /// <summary>
    /// The partner request must pass on this uid and token as pport and pword, while the final
    /// answer carries the partner's own values; different values on each side show which one was
    /// used.
    /// </summary>
    private const string AccountOk = "{\"code\":\"0\",\"msg\":\"\",\"obj\":{\"token\":\"t1\",\"uid\":\"9\"}}";

    private void StartCanned(string init = "{\"code\":\"0\",\"obj\":{\"uuid\":\"u7\",\"currAreaId\":\"3\",\"areaList\":[{\"id\":\"3\",\"name\":\"C\"}]}}")
    {
        // An ordinary string, not an interpolated one, so "${host}" is written to the file as it
        // stands. The "canned" after "/version/" is the SDKChannelCode set below, and the two must
        // change together.
        Serve("/version/canned/client/sdk_android/1/clientConf.json", "{\"service_sdk_domain\":\"${host}/canned\"}");
        Serve(InitPath, init);
        Started(WebEntry(e =>
        {
            e.SDKChannelCode = "canned";
            // The partner login takes its host from the entry and not from the client
            // configuration, so it needs the prefix separately.
            e.KDDomain = Server.HostAndPort + "/canned";
        }));
    }

    /// <summary>
    /// Code "0" alone gives 100. Another code or a missing one gives 101 with the reply's msg
    /// passed on, and a reply that is no JSON object gives 101 with an empty msg.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"0\",\"msg\":\"\",\"obj\":{\"uuid\":\"u9\"}}", "100", "")]
    [InlineData("{\"code\":\"7\",\"msg\":\"closed for the night\"}", "101", "closed for the night")]
    [InlineData("{\"msg\":\"no code here\",\"obj\":{\"uuid\":\"u9\"}}", "101", "no code here")]
    [InlineData("not json", "101", "")]
    [InlineData("", "101", "")]
    [InlineData("[\"0\"]", "101", "")]
    public void Every_initialisation_reply_shape_gives_its_answer(string reply, string code, string msg)
    {
        StartCanned(reply);

        Send(ProxyEvent.SDK_INIT);
        var answer = Common(WaitFor(ProxyEvent.SDK_INIT));

        Assert.Equal((code, msg), (answer.code, answer.msg));
        // A failed reply must not set the device id, even in the third case, where its obj does
        // hold "u9".
        Assert.Equal(code == "100" ? "u9" : "", SDKProxyManager.Get(SimpleSDK.DeviceUuidKey));
    }

    [Theory]
    [InlineData("{\"code\":\"0\"}", 404, "HTTP/1.1 404")]
    [InlineData("not json", 200, "")]
    public void A_missing_or_unreadable_client_configuration_fails_the_initialisation(string body, int status, string msgStart)
    {
        // StartCanned is not used here, so the path has "dev", the channel code that
        // AccountSettings.Entry sets. In the 404 case nothing is written and the body goes unused.
        if (status == 200) Serve("/version/dev/client/sdk_android/1/clientConf.json", body);
        Started(WebEntry(e => e.domainlist = [Server.HostAndPort + (status == 404 ? "/nowhere" : "")]));

        Send(ProxyEvent.SDK_INIT);
        var answer = Common(WaitFor(ProxyEvent.SDK_INIT));

        Assert.Equal(ProxyEvent.CODE_ERROR, answer.code);
        Assert.StartsWith(msgStart, answer.msg);
        // StartsWith("") holds for any text, so an expected empty message needs this exact check.
        if (msgStart.Length == 0) Assert.Equal("", answer.msg);
    }

    [Fact]
    public void A_reply_without_an_area_leaves_the_area_record_as_it_was()
    {
        StartCanned();
        Send(ProxyEvent.SDK_INIT);
        WaitFor(ProxyEvent.SDK_INIT);
        // Same device id but no area fields: the second initialisation succeeds and must keep area
        // 3 from the first.
        Serve(InitPath, "{\"code\":\"0\",\"obj\":{\"uuid\":\"u7\"}}");

        Send(ProxyEvent.SDK_INIT);
        WaitFor(ProxyEvent.SDK_INIT);

        Assert.Equal("{\"currAreaId\":\"3\",\"areaList\":[{\"id\":\"3\",\"name\":\"C\"}]}", SDKProxyManager.Get(SimpleSDK.AreaDataKey));
    }

    /// <summary>
    /// The partner is asked only after the account reply has code "0"; whichever side refuses
    /// supplies the msg of the answer.
    /// </summary>
    [Theory]
    // account reply, partner reply (null: no partner request), answer code, msg
    [InlineData(AccountOk, "{\"code\":\"0\",\"obj\":{\"token\":\"t2\",\"uid\":\"p9\",\"pword\":\"old\",\"passport\":\"who\"}}", "100", "")]
    [InlineData(AccountOk, "{\"code\":\"5\",\"msg\":\"partner says no\"}", "101", "partner says no")]
    [InlineData(AccountOk, "{\"msg\":\"partner forgot the code\"}", "101", "partner forgot the code")]
    [InlineData(AccountOk, "garbage", "101", "")]
    [InlineData("{\"code\":\"3\",\"msg\":\"account says no\"}", null, "101", "account says no")]
    [InlineData("{\"obj\":{\"token\":\"t1\",\"uid\":\"9\"}}", null, "101", "")]
    [InlineData("<html>", null, "101", "")]
    public void Every_login_reply_shape_gives_its_answer(string account, string? partner, string code, string msg)
    {
        StartCanned();
        Send(ProxyEvent.SDK_INIT);
        WaitFor(ProxyEvent.SDK_INIT);
        Serve(LoginPath, account);
        if (partner is not null) Serve(PartnerPath, partner);
        SDKProxyManager.Set("Passport", "frank");

        Send(ProxyEvent.SDK_LOGIN);
        string json = WaitFor(ProxyEvent.SDK_LOGIN);
        // Three requests are the client configuration, the initialisation and the account login;
        // the partner login makes four.
        ServerLogged(partner is null ? 3 : 4);

        Assert.Equal((code, msg), (Common(json).code, Common(json).msg));
        Assert.Equal(partner is null ? 0 : 1, Server.Log.Count(PartnerPath));
        if (code == "100")
        {
            var obj = Login(json).obj;
            // The partner sent pword "old", yet the answer has "t2" there: pword is filled from
            // the token, and userId from the uid.
            Assert.Equal(("t2", "p9", "t2", "p9", "who"), (obj.token, obj.uid, obj.pword, obj.userId, obj.passport));
        }
        // Checked for failed logins as well: the passport is cached whatever the replies say.
        Assert.Equal("frank", SDKCacheConfig.Load().passport);
    }

    [Fact]
    public void The_addresses_carry_every_parameter_in_order_percent_encoded_and_signed()
    {
        StartCanned();
        Send(ProxyEvent.SDK_INIT);
        WaitFor(ProxyEvent.SDK_INIT);
        Serve("/canned/tl/pp/sdk/register.do", AccountOk);
        Serve(PartnerPath, "{\"code\":\"0\",\"obj\":{\"token\":\"t2\",\"uid\":\"p9\"}}");
        SDKProxyManager.Set("Passport", "a@b c");
        // Chosen for characters that would break a query if left raw: '&', '=' and '+' must arrive
        // as %26, %3D and %2B, and 'é' as its two UTF-8 bytes, %C3%A9.
        SDKProxyManager.Set("Password", "p&w=d+é");
        Send(ProxyEvent.SDK_REGISTER);
        // A registration is answered under the login event's name, so waiting for SDK_REGISTER
        // would run into the time limit.
        Assert.Equal(ProxyEvent.CODE_SUCCESS, Common(WaitFor(ProxyEvent.SDK_LOGIN)).code);
        ServerLogged(4);
        var entries = Server.Log.Entries;
        string Query(string path) => entries.First(e => e.Path == path).Query;

        // The uuid is empty because no device id is known before the first initialisation. The
        // time differs on each run and is part of the signed text, so it is captured to recompute
        // the signature.
        var init = Regex.Match(Query(InitPath), @"^\?uuid=&appid=10001&platformid=dev&version=1\.0\.0&sign=(?<sign>[0-9a-f]{32})&vtime=(?<vtime>\d{13})$");
        Assert.True(init.Success, Query(InitPath));
        // The leading "" holds the place of the empty uuid; the register signature below has "u7"
        // there.
        Assert.Equal(MD5.MD5UTF8String("" + Defaults.AppId + init.Groups["vtime"].Value + Defaults.AppKey + Defaults.Key), init.Groups["sign"].Value);

        var register = Regex.Match(Query("/canned/tl/pp/sdk/register.do"),
            @"^\?version=1\.0\.0&uuid=u7&appid=10001&platformid=dev&pp=a%40b%20c&pwd=p%26w%3Dd%2B%C3%A9&mac=dev-1234&device=dev-1234"
            + @"&model=Bench%20Phone%7CTestOS%201\.0&sign=(?<sign>[0-9a-f]{32})&email=&channel=ad7&vtime=(?<vtime>\d{13})$");
        Assert.True(register.Success, Query("/canned/tl/pp/sdk/register.do"));
        Assert.Equal(MD5.MD5UTF8String("u7" + Defaults.AppId + register.Groups["vtime"].Value + Defaults.AppKey + Defaults.Key), register.Groups["sign"].Value);

        // No time is signed here, so the whole query can be compared exactly. The signed text has
        // "v1.0.0" while kdVersion goes without the "v".
        string partner = "?pport=9&pword=t1&adId=ad7&mac=dev-1234&device=dev-1234&sysVersion=TestOS%201.0&model=Bench%20Phone"
            + "&screen=&netType=WIFI&sid=&kdVersion=1.0.0&auditState=&sign="
            + MD5.MD5UTF8String(Defaults.ChannelCode + Defaults.ProductCode + "v1.0.0" + "9" + "t1" + Defaults.KDKey);
        Assert.Equal(partner, Query(PartnerPath));
        Assert.Matches(@"^\?v=\d{13}$", Query("/version/canned/client/sdk_android/1/clientConf.json"));
    }
}
