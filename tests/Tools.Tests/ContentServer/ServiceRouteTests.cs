/*
 * Checks the server's service routes: device initialisation, login, registration, weather, debug
 * resources, client configuration and the bulletin page. The signed calls are built by AppQuery
 * and Md5 from a default AccountServiceSettings, so they succeed only while the server under test
 * uses the same keys. JsonAsync sends a request and returns the parsed reply, whose code property
 * tells success from refusal. Several tests also read the request log, to make sure that
 * passwords, tokens and keys do not appear in it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentServer;

namespace Tools.Tests.ContentServer;

public sealed class ServiceRouteTests
{
    private static readonly AccountServiceSettings Keys = new();

    /// <summary>
    /// Gives 32 lowercase hexadecimal digits over the UTF-8 bytes of the text.
    /// </summary>
    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>
    /// The signature covers uuid, app id, vtime and two keys, joined in that order without
    /// separators; version and platformid are sent but not signed. Passing sign replaces the
    /// computed value, which is how a test forges a request.
    /// </summary>
    private static string AppQuery(string uuid, string vtime, string? sign = null) =>
        $"uuid={uuid}&appid={Keys.AppId}&platformid={Keys.ChannelCode}&version=1.0.0&sign={sign ?? Md5(uuid + Keys.AppId + vtime + Keys.AppKey + Keys.Key)}&vtime={vtime}";

    private static async Task<JsonElement> JsonAsync(ServerFixture f, string pathAndQuery)
    {
        using var response = await f.GetAsync(f.Url(pathAndQuery));
        // Refusals by the account routes also arrive with HTTP 200 and are told apart by code, so
        // this holds for the forged and refused calls too.
        Assert.Equal(200, (int)response.StatusCode);
        // Clone detaches the element from its JsonDocument, so it stays usable after this method
        // returns.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Fact]
    public async Task Device_initialisation_checks_the_signature_and_assigns_a_device_id()
    {
        await using var f = await ServerFixture.StartAsync();
        // An empty uuid asks the server to assign one, expected to be 32 characters long. The next
        // call sends "abc" and must get the same id back.
        var ok = await JsonAsync(f, "/tl/app/sdk/init.do?" + AppQuery("", "1700000000000"));
        Assert.Equal("0", ok.GetProperty("code").GetString());
        Assert.Equal(32, ok.GetProperty("obj").GetProperty("uuid").GetString()!.Length);
        Assert.Equal("1", ok.GetProperty("obj").GetProperty("currAreaId").GetString());

        var kept = await JsonAsync(f, "/tl/app/sdk/init.do?" + AppQuery("abc", "5"));
        Assert.Equal("abc", kept.GetProperty("obj").GetProperty("uuid").GetString());

        var forged = await JsonAsync(f, "/tl/app/sdk/init.do?" + AppQuery("abc", "5", sign: Md5("something else")));
        Assert.Equal("1001", forged.GetProperty("code").GetString());
    }

    [Fact]
    public async Task Login_then_partner_login_with_both_signatures_and_no_secret_in_the_log()
    {
        await using var f = await ServerFixture.StartAsync();
        // AppQuery brings its own version parameter, which is removed here because the address
        // already starts with one. The order of parameters matters to the last assertion, which
        // expects their names in the log as sent.
        string login = $"/tl/pp/sdk/login.do?version=1.0.0&" + AppQuery("dev1", "42").Replace("&version=1.0.0", "")
            + "&pp=alice&pwd=s%20cret&mac=m&device=m&model=x%7Cy";
        var reply = await JsonAsync(f, login);
        Assert.Equal("0", reply.GetProperty("code").GetString());
        string uid = reply.GetProperty("obj").GetProperty("uid").GetString()!;
        string token = reply.GetProperty("obj").GetProperty("token").GetString()!;

        // Only the password changes, and the signature does not cover it, so the request passes
        // the signature check and is refused with 1004 rather than 1001.
        var wrongPassword = await JsonAsync(f, login.Replace("pwd=s%20cret", "pwd=guess"));
        Assert.Equal("1004", wrongPassword.GetProperty("code").GetString());

        // The partner login has a signature of its own, over channel, product, version, uid, token
        // and a different key. The uid and token come from the first login and are sent as pport
        // and pword.
        string partnerSign = Md5(Keys.ChannelCode + Keys.ProductCode + "v1.0.0" + uid + token + Keys.KDKey);
        string partner = $"/rest/{Keys.ChannelCode}/v1.0.0/{Keys.ProductCode}/login.do?pport={uid}&pword={token}&adId=&mac=m&device=m"
            + "&sysVersion=os&model=x&screen=&netType=WIFI&sid=&kdVersion=1.0.0&auditState=&sign=";
        var answer = await JsonAsync(f, partner + partnerSign);
        Assert.Equal("0", answer.GetProperty("code").GetString());
        Assert.Equal("alice", answer.GetProperty("obj").GetProperty("passport").GetString());
        Assert.Equal("1001", (await JsonAsync(f, partner + Md5("x"))).GetProperty("code").GetString());

        // Four requests have been sent: two logins and two partner logins.
        await FaultTests.WaitForLogAsync(f, 4);
        string log = f.Host.Log.Format();
        // "cret" is the part of the password that reads the same whether the log holds it encoded
        // as s%20cret or decoded.
        Assert.DoesNotContain("cret", log);
        Assert.DoesNotContain(token, log);
        Assert.Contains("/tl/pp/sdk/login.do?version&uuid&appid&platformid&sign&vtime&pp&pwd&mac&device&model", log);
    }

    [Fact]
    public async Task Registration_refuses_a_taken_passport()
    {
        await using var f = await ServerFixture.StartAsync();
        Assert.True(f.Host.Accounts.AddAccount("bob", "pw"));
        var reply = await JsonAsync(f, "/tl/pp/sdk/register.do?version=1.0.0&" + AppQuery("d", "1") + "&pp=bob&pwd=pw2&email=&channel=");
        Assert.Equal("1005", reply.GetProperty("code").GetString());
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", 200)]
    [InlineData("ffffffffffffffffffffffffffffffff", 401)]
    public async Task Weather_answers_with_the_right_key_only(string key, int status)
    {
        await using var f = await ServerFixture.StartAsync();
        using var response = await f.GetAsync(f.Url("/s6/weather/now?location=auto_ip&key=" + key));
        Assert.Equal(status, (int)response.StatusCode);
        // Takes the first element of the array under the first property, whatever its name, so the
        // same line reads both the accepted and the refused reply.
        var first = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.EnumerateObject().First().Value[0];
        if (status == 200)
        {
            Assert.Equal("Loopback", first.GetProperty("basic").GetProperty("location").GetString());
            Assert.Equal("Sunny", first.GetProperty("now").GetProperty("cond_txt").GetString());
        }
        await FaultTests.WaitForLogAsync(f, 1);
        Assert.DoesNotContain(key, f.Host.Log.Format());
    }

    [Fact]
    public async Task Debug_resources_carry_a_weak_tag_of_length_and_time_and_revalidate_with_304()
    {
        await using var f = await ServerFixture.StartAsync(o => o.DebugRoot = Path.Combine(o.ContentRoot, "debug"));
        // The file is written after the server has started, so it has to be found at request time.
        // The debug root is the debug folder inside the content root, which is why the address
        // below has no /debug.
        f.Write("/debug/PC/main/lua/a.lua", new byte[255]);
        // Length and time appear in the tag as hexadecimal: 255 bytes is ff, and 256 milliseconds
        // after the Unix epoch is 100, giving W/"ff-100".
        File.SetLastWriteTimeUtc(Path.Combine(f.Root, "debug/PC/main/lua/a.lua"), DateTime.UnixEpoch.AddMilliseconds(256));
        string url = "http://" + f.Host.DebugServer + "/PC/main/lua/a.lua";

        using var first = await f.GetAsync(url);
        Assert.Equal(200, (int)first.StatusCode);
        Assert.Equal("W/\"ff-100\"", first.Headers.ETag!.ToString());
        Assert.Equal(255, (await first.Content.ReadAsByteArrayAsync()).Length);

        var again = new HttpRequestMessage(HttpMethod.Get, url);
        again.Headers.TryAddWithoutValidation("If-None-Match", "W/\"ff-100\"");
        using var second = await f.Client.SendAsync(again);
        Assert.Equal(304, (int)second.StatusCode);

        var stale = new HttpRequestMessage(HttpMethod.Get, url);
        // Differs from the current tag by one millisecond in the time part, which is enough for
        // the whole file to be sent again.
        stale.Headers.TryAddWithoutValidation("If-None-Match", "W/\"ff-101\"");
        using var third = await f.Client.SendAsync(stale);
        Assert.Equal(200, (int)third.StatusCode);
    }

    [Fact]
    public async Task Client_configuration_names_this_server_and_a_missing_bulletin_is_a_placeholder()
    {
        await using var f = await ServerFixture.StartAsync(o => o.Mirrors.Add(new MirrorOptions("m1")));
        // Only the second dollar sign opens the ${mirror.m1} placeholder; the first is plain text
        // and must survive, so the value becomes "one$" followed by the mirror's address.
        f.Write("/version/demo/client/ch/1/clientConf.json", "{\"cdn_list\":\"one$${mirror.m1}\",\"res_url\":\"/res/\",\"domain_dyn_conf\":\"${host}\"}"u8.ToArray());
        var conf = await JsonAsync(f, "/version/demo/client/ch/1/clientConf.json?v=1700000000000");
        Assert.Equal("one$" + f.Host.MirrorUrl("m1"), conf.GetProperty("cdn_list").GetString());
        Assert.Equal(f.Host.HostAndPort, conf.GetProperty("domain_dyn_conf").GetString());

        // No configuration file is written for this path, nor a bulletin for the one below, yet
        // both must be answered with 200.
        var sdk = await JsonAsync(f, "/version/dev/client/sdk_android/1/clientConf.json?v=1");
        Assert.Equal(f.Host.HostAndPort, sdk.GetProperty("service_sdk_domain").GetString());

        using var bulletin = await f.GetAsync(f.Url("/GameConfig/demo/bulletin/ch.html?v=3"));
        Assert.Equal(200, (int)bulletin.StatusCode);
        Assert.Equal("text/html", bulletin.Content.Headers.ContentType!.MediaType);
    }

    /// <summary>
    /// A usable locale is copied into the lang attribute. A value with quotes and angle brackets
    /// must not reach the markup, so it gets the same bare html tag as a request without the
    /// header.
    /// </summary>
    [Theory]
    [InlineData("en", "<html lang=\"en\">")]
    [InlineData("zh-TW", "<html lang=\"zh-TW\">")]
    [InlineData("\"><script>", "<html>")]
    [InlineData(null, "<html>")]
    public async Task The_bulletin_placeholder_is_in_the_locale_asked_for(string? locale, string expected)
    {
        await using var f = await ServerFixture.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, f.Url("/GameConfig/demo/bulletin/ch.html?v=3"));
        if (locale is not null) request.Headers.TryAddWithoutValidation("X-TL-Locale", locale);

        using var response = await f.Client.SendAsync(request);

        Assert.Contains(expected, await response.Content.ReadAsStringAsync());
    }
}
