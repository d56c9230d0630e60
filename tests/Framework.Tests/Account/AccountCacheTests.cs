/*
 * Exercises SDKCacheConfig against real files: an account is saved, the files on disk are
 * inspected or damaged by hand, and a fresh Load shows what survives. SaveAccount comes first in
 * each test, because it also creates the folder that the direct writes need. The last test goes
 * one step further and starts the whole service, to show that the saved values reach the facade.
 */
using System.Text.Json;
using Tovrell;

namespace Framework.Tests.Account;

public sealed class AccountCacheTests : AccountTest
{
    /// <summary>
    /// The clear-text checks look for "horse" and for the start of this value's Base64 form, so a
    /// new value must keep that word or the first check proves nothing.
    /// </summary>
    private const string Secret = "correct horse battery staple";

    private void SaveAccount(string uuid = "u-1", string passport = "dora", string password = Secret)
    {
        // The cache lives under the configuration manager's folders and the service makes its folder.
        SimpleSDKObject.Initialize();
        new SDKCacheConfig { uuid = uuid, passport = passport, password = password }.Save();
    }

    [Fact]
    public void The_cache_file_holds_the_device_id_and_passport_but_never_the_password_in_the_clear()
    {
        SaveAccount();

        string text = File.ReadAllText(CacheFile);
        using var doc = JsonDocument.Parse(text);
        // Compared as a sequence, so an additional, missing or reordered property fails too.
        Assert.Equal(["uuid", "passport", "password"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("u-1", doc.RootElement.GetProperty("uuid").GetString());
        Assert.Equal("dora", doc.RootElement.GetProperty("passport").GetString());
        Assert.StartsWith("gcm1:", doc.RootElement.GetProperty("password").GetString());
        Assert.DoesNotContain("horse", text);
        // Eight Base64 characters encode exactly the first six bytes, "correc", so neither padding
        // nor the following text affects the piece searched for.
        Assert.DoesNotContain(Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(Secret))[..8], text);

        var loaded = SDKCacheConfig.Load();
        Assert.Equal(("u-1", "dora", Secret), (loaded.uuid, loaded.passport, loaded.password));
    }

    [Fact]
    public void Cache_key_and_folder_are_private_to_the_user_and_no_temporary_file_stays()
    {
        // File.GetUnixFileMode is not supported on Windows, so there the test passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        SaveAccount();
        // The second save replaces an existing file, so the modes and the listing below cover
        // overwriting as well as creation.
        SaveAccount(passport: "again");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CacheFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(CacheFolder, "cache.key")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(CacheFolder));
        // Sorted because GetFiles promises no order; the exact list makes any leftover file fail.
        Assert.Equal(["cache.json", "cache.key"], Directory.GetFiles(CacheFolder).Select(Path.GetFileName).Order());
        Assert.Equal(32, new FileInfo(Path.Combine(CacheFolder, "cache.key")).Length);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void An_unreadable_cache_counts_as_absent(string text)
    {
        // Without this save the folder would not exist and WriteAllText would throw; it also puts
        // real values in place for the bad text to replace.
        SaveAccount();
        File.WriteAllText(CacheFile, text);

        var loaded = SDKCacheConfig.Load();

        Assert.Equal(("", "", ""), (loaded.uuid, loaded.passport, loaded.password));
    }

    /// <summary>
    /// Each case spoils the password alone: Load must still return the device id and passport, and
    /// must log a warning rather than throw.
    /// </summary>
    [Theory]
    [InlineData("another key")]
    [InlineData("changed byte")]
    [InlineData("clear text")]
    public void A_password_that_does_not_open_with_this_installations_key_reads_as_empty(string damage)
    {
        SaveAccount();
        string key = Path.Combine(CacheFolder, "cache.key");
        string text = File.ReadAllText(CacheFile);
        switch (damage)
        {
            case "another key":
                File.WriteAllBytes(key, new byte[32]);
                break;
            case "changed byte":
                // Change one character of the sealed value itself, not of the JSON text around it: the writer
                // escapes '+' in Base64, and a changed escape would make the whole file unreadable instead.
                var doc = System.Text.Json.Nodes.JsonNode.Parse(text)!;
                string sealedValue = (string)doc["password"]!;
                // Index 10: five characters of prefix, then five of the sealed value, so the
                // prefix stays whole and the change falls behind it.
                int at = "gcm1:".Length + 5;
                // 'A' becomes 'B' and anything else becomes 'A', so the character is sure to
                // change while length and Base64 alphabet stay valid.
                doc["password"] = sealedValue[..at] + (sealedValue[at] == 'A' ? 'B' : 'A') + sealedValue[(at + 1)..];
                File.WriteAllText(CacheFile, doc.ToJsonString());
                break;
            case "clear text":
                File.WriteAllText(CacheFile, "{\"uuid\":\"u-1\",\"passport\":\"dora\",\"password\":\"" + Secret + "\"}");
                break;
        }

        var loaded = SDKCacheConfig.Load();

        Assert.Equal(("u-1", "dora", ""), (loaded.uuid, loaded.passport, loaded.password));
        Assert.True(Log.Contains(LogLevel.Warning, "does not open"));
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains(Secret));
    }

    [Fact]
    public void The_service_takes_passport_and_password_from_the_cache_when_it_starts()
    {
        SaveAccount(passport: "erin", password: "pw");
        // SaveAccount has already initialised the service object, so its state is reset before the
        // start under test.
        SimpleSDKObject.ResetState();

        // No frame runs after this, so the cached values must be readable as soon as the facade is
        // initialised.
        Start(WebEntry());

        Assert.Equal(("erin", "pw"), (SDKProxyManager.Get("Passport"), SDKProxyManager.Get("Password")));
        Assert.Equal("u-1", SDKProxyManager.Get(SimpleSDK.DeviceUuidKey));
    }
}
