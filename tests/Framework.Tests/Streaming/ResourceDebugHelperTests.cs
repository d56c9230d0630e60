/*
 * Exercises the debug helper that mirrors single files from a server into a local cache: tags,
 * stamps, revalidation, retries, digests, path checks and the conditions for switching it on. Most
 * tests write a source with Source, sync it, and compare the local copy with the requests and
 * exceptions that were logged. The helper is static, so a test that needs another server resets
 * the framework state, sets the cache path again and initialises anew. Failed transfers must leave
 * the earlier copy in place.
 */
using System.Text;
using ContentServer;
using ContentServer.Faults;
using Engine;
using LuaBridge;
using Tovrell;

namespace Framework.Tests.Streaming;

/// <summary>The debug sync against the content server's debug route, started here on 127.0.0.1.</summary>
[Collection(Framework.Tests.PhysFS.PhysFSCollection.Name)]
public sealed class ResourceDebugHelperTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("resdebug-src-").FullName;
    private readonly string _temp = Directory.CreateTempSubdirectory("resdebug-cache-").FullName;
    private readonly ContentServerHost _server;
    private readonly LogRecorder _log;

    public ResourceDebugHelperTests()
    {
        FrameworkState.Reset();
        _log = new LogRecorder();
        Application.temporaryCachePath = _temp;
        _server = ContentServerHost.StartAsync(new ContentServerOptions { ContentRoot = _root, DebugRoot = _root }).GetAwaiter().GetResult();
        ResourceDebugHelper.Initialize(_server.DebugServer, enableVFS: true, enableAssets: true, developmentBuild: true);
    }

    /// <summary>
    /// Writes a source with a modification time of t milliseconds after the Unix epoch. The time is
    /// set after the text, because writing would overwrite it.
    /// </summary>
    private string Source(string path, string text, long t)
    {
        string file = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        File.SetLastWriteTimeUtc(file, DateTime.UnixEpoch.AddMilliseconds(t));
        return file;
    }

    private int Requests(string path) => _server.Log.Entries.Count(r => r.Path.EndsWith(path, StringComparison.Ordinal));

    [Fact]
    public void Fetch_Stamps_ThenRevalidatesWith304_WithoutTouchingTheCopy()
    {
        const long t = 1_700_000_123_456;
        Source("lua/a.lua", "print(1)", t);
        string local = ResourceDebugHelper.SyncAssets("lua/a.lua")!;
        Assert.Equal(Path.Combine(_temp, "DebugCacheAssets", "lua", "a.lua"), local);
        // The write time keeps whole seconds only: 1,700,000,123,456 ms is stored as 1,700,000,123
        // s.
        Assert.Equal(DateTime.UnixEpoch.AddMilliseconds(t - 456), File.GetLastWriteTimeUtc(local));
        // The lost 456 ms are carried by the access time as 456 whole seconds, here on top of
        // 1,700,000,000 s. The two times together give back the full stamp.
        Assert.Equal(DateTime.UnixEpoch.AddMilliseconds(t - 123_456 + 456_000), File.GetLastAccessTimeUtc(local));
        Assert.Equal("print(1)", File.ReadAllText(local)); // a read may rewrite the access time: the index still knows the stamp

        // Spoils the access half of the stamp on purpose; the next sync must still revalidate
        // instead of fetching the body again.
        File.SetLastAccessTimeUtc(local, DateTime.UtcNow);
        DateTime written = File.GetLastWriteTimeUtc(local);
        Assert.Equal(local, ResourceDebugHelper.SyncAssets("lua/a.lua"));
        Assert.Equal(written, File.GetLastWriteTimeUtc(local));
        Assert.Equal(2, Requests("lua/a.lua"));
        Assert.Contains(_server.Log.Entries, r => r.Path.EndsWith("lua/a.lua", StringComparison.Ordinal) && r.Status == 304);
        Assert.False(_log.Has(LogLevel.Exception));
    }

    [Theory]
    [InlineData(FaultKind.DropAfterBytes, "the new and longer body")]
    [InlineData(FaultKind.ShortBody, "the new and longer body")]
    [InlineData(FaultKind.CorruptByte, "new body")] // the right length and a good tag: only the digest shows the damage
    public void BrokenTransfers_KeepTheOldCopy(FaultKind kind, string newBody)
    {
        Source("lua/b.lua", "old body", 1_600_000_000_000);
        string local = ResourceDebugHelper.SyncAssets("lua/b.lua")!;
        // The new time changes the tag, so the server sends a body again. In the CorruptByte case
        // both texts have 8 bytes and the time alone makes the difference.
        Source("lua/b.lua", newBody, 1_600_000_500_000);
        _server.Faults.Add(new FaultRule { Kind = kind, ByteCount = 4, Offset = 2 });
        Assert.Equal(local, ResourceDebugHelper.SyncAssets("lua/b.lua"));
        Assert.Equal("old body", File.ReadAllText(local));
        // Every one of the five tries meets the fault and logs one exception.
        Assert.Equal(5, _log.Entries.Count(e => e.Level == LogLevel.Exception));
        // No partly written download may stay beside the copy.
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(local)!), f => f != local);
    }

    private static readonly byte[] s_body = "new text"u8.ToArray();
    /// <summary>
    /// Must stay below s_body: static fields are initialised in the order they are written, and
    /// this one hashes s_body.
    /// </summary>
    private static readonly string s_goodDigest = "sha-256=:" + Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(s_body)) + ":";

    /// <summary>
    /// Each row holds the extra header lines and whether the new body should replace the old copy.
    /// A digest blocks the copy only if it is a sha-256 member that is malformed or does not match.
    /// </summary>
    public static TheoryData<string[], bool> DigestCases => new()
    {
        { [], true },                                                     // a server that sends no digest is served on the tag
        { ["Repr-Digest: " + s_goodDigest], true },
        { ["Repr-Digest: sha-512=:AAAA:, " + s_goodDigest], true },         // unknown members are skipped
        { ["Repr-Digest: sha-512=:AAAA:"], true },                          // nothing this client can check
        { ["Repr-Digest: sha-256=:" + Convert.ToBase64String(new byte[32]) + ":"], false },
        { ["Repr-Digest: sha-256=:bm90IGEgaGFzaA==:"], false },             // not 32 bytes
        { ["Repr-Digest: sha-256=not-base64"], false },
    };

    [Theory]
    [MemberData(nameof(DigestCases))]
    public void TheDigest_IsCheckedWhenTheServerSendsOne(string[] headerLines, bool replaced)
    {
        string local = Path.Combine(_temp, "DebugCacheAssets", "lua", "d.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllText(local, "old text");
        using var server = new FixedAnswerServer(ResourceDebugHelper.WeakTag(s_body.Length, 1_650_000_000_000), s_body, headerLines);
        // The helper is turned from the fixture's server to the fixed one. That server answers 200
        // whatever is asked, so a rejected body comes again on every try.
        FrameworkState.Reset();
        using var log = new LogRecorder();
        Application.temporaryCachePath = _temp;
        ResourceDebugHelper.Initialize(server.Address, false, true, developmentBuild: true);

        Assert.Equal(local, ResourceDebugHelper.SyncAssets("lua/d.lua"));

        Assert.Equal(replaced ? "new text" : "old text", File.ReadAllText(local));
        Assert.Equal(replaced ? 1 : ResourceDebugHelper.MaxRetry, server.Requests);
        Assert.Equal(replaced ? 0 : ResourceDebugHelper.MaxRetry, log.Entries.Count(e => e.Level == LogLevel.Exception));
    }

    /// <summary>
    /// The name "present" becomes assets/game/lua/present.txt. A script the server lacks makes the
    /// loader give null, which lets the environment ask the loader added after it.
    /// </summary>
    [Fact]
    public void TheScriptLoader_InAssetMode_ReadsTheServersScripts_AndLeavesTheOthersToTheNextLoader()
    {
        Source("assets/game/lua/present.txt", "return 'from the server'", 1_600_000_000_000);
        using var env = new LuaEnv();
        env.AddLoader(GameEntry.ScriptLoader);
        env.AddLoader((ref string name) => name == "absent" ? "return 'from the next loader'"u8.ToArray() : null);

        env.DoString("a = require('present') b = require('absent')", "chunk");

        Assert.Equal("from the server", env.GetGlobal("a"));
        Assert.Equal("from the next loader", env.GetGlobal("b"));
        Assert.Equal(ResourceDebugHelper.MaxRetry, Requests("assets/game/lua/absent.txt")); // 404 five times, then null
        // Dots in a script name turn into slashes, so two in a row give an empty path segment.
        string refused = "a..b";
        Assert.Null(GameEntry.LoadScript(ref refused)); // "assets/game/lua/a//b.txt" is refused without a request
        Assert.Equal(0, Requests("b.txt"));
    }

    [Fact]
    public void AStalledServer_EndsInTheTimeOut_AndKeepsTheOldCopy()
    {
        Source("lua/s.lua", "old", 1_600_000_000_000);
        string local = ResourceDebugHelper.SyncAssets("lua/s.lua")!;
        Source("lua/s.lua", "newer body", 1_600_000_900_000);
        // Shortened only after the first sync, which therefore runs under the usual limit. Every
        // stalled try then ends after about 150 ms with one exception.
        ResourceDebugHelper.TryTimeout = TimeSpan.FromMilliseconds(150);
        _server.Faults.Add(new FaultRule { Kind = FaultKind.StallAfterHeaders });
        Assert.Equal(local, ResourceDebugHelper.SyncAssets("lua/s.lua"));
        Assert.Equal("old", File.ReadAllText(local));
        Assert.Equal(ResourceDebugHelper.MaxRetry, _log.Entries.Count(e => e.Level == LogLevel.Exception));
    }

    [Fact]
    public void Tags_AndStamps_FollowTheirForms()
    {
        // The tag holds the length and the time in hexadecimal: 255 is ff and 256 is 100.
        Assert.Equal("W/\"ff-100\"", ResourceDebugHelper.WeakTag(255, 256));
        Assert.Equal((255L, 256L), ResourceDebugHelper.ParseTag("W/\"ff-100\""));
        // This form lacks both the weak prefix and the time part; the next has a time that is not
        // hexadecimal.
        Assert.Throws<InvalidDataException>(() => ResourceDebugHelper.ParseTag("\"ff\""));
        Assert.Throws<InvalidDataException>(() => ResourceDebugHelper.ParseTag("W/\"ff-zz\""));
        const long t = 1_234_567_123_456;
        (DateTime w, DateTime a) = ResourceDebugHelper.FileTimesOf(t);
        // Encoding into the two file times and decoding again must lose nothing, including the 456
        // ms.
        Assert.Equal(t, ResourceDebugHelper.DecodeFileTimes(w, a));
    }

    /// <summary>
    /// The rows cover an empty path, a leading slash, an empty segment, "." and ".." segments, a
    /// backslash, a colon and a NUL character. The check comes before the network, so the server's
    /// log stays empty and one error is written.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/abs.lua")]
    [InlineData("a//b.lua")]
    [InlineData("./a.lua")]
    [InlineData("lua/../../x")]
    [InlineData("lua\\a.lua")]
    [InlineData("c:a.lua")]
    [InlineData("a\0.lua")]
    public void UnsafePaths_SendNothing_AndReturnNull(string path)
    {
        Assert.Null(ResourceDebugHelper.SyncAssets(path));
        Assert.Empty(_server.Log.Entries);
        Assert.Equal(1, _log.Count(LogLevel.Error, "refused to sync"));
    }

    [Fact]
    public void ClosedPort_CostsFiveTries_AndReturnsTheLocalPath()
    {
        FrameworkState.Reset();
        using var log = new LogRecorder();
        Application.temporaryCachePath = _temp;
        // Binding to port 0 lets the system pick a free port; stopping the listener leaves a port
        // number with nobody behind it.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        ResourceDebugHelper.Initialize("127.0.0.1:" + port, false, true, developmentBuild: true);
        string? local = ResourceDebugHelper.SyncAssets("lua/a.lua");
        // An unreachable server still gives the local path, even though this cache holds no copy;
        // null is for refused paths and for files the server reports as missing.
        Assert.EndsWith(Path.Combine("DebugCacheAssets", "lua", "a.lua"), local);
        Assert.Equal(5, log.Entries.Count(e => e.Level == LogLevel.Exception));
    }

    /// <summary>
    /// Each row breaks one condition: the first two name servers that are not loopback, the third
    /// is loopback without a development build.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5:8081", true)]
    [InlineData("example.org", true)]
    [InlineData("127.0.0.1:8081", false)]
    public void Initialize_NeedsADevelopmentBuildAndALoopbackServer(string server, bool development)
    {
        FrameworkState.Reset();
        using var log = new LogRecorder();
        Application.temporaryCachePath = _temp;
        ResourceDebugHelper.Initialize(server, true, true, development);
        Assert.False(ResourceDebugHelper.DebugVFS || ResourceDebugHelper.DebugAssets);
        Assert.Equal(1, log.Count(LogLevel.Error, "refused"));
        Assert.True(ResourceDebugHelper.IsLoopback("localhost:9/resdebug") && ResourceDebugHelper.IsLoopback("[::1]:80") && ResourceDebugHelper.IsLoopback("127.5.0.1"));
        // With both modes off there is nothing to refuse, so the count stays at the one error from
        // the first call.
        ResourceDebugHelper.Initialize(server, false, false, development); // both off: nothing at all
        Assert.Equal(1, log.Count(LogLevel.Error, "refused"));
    }

    /// <summary>
    /// The server stops before its source folder is deleted, and an IOException during the clean-up
    /// does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _log.Dispose();
        FrameworkState.Reset();
        foreach (string d in new[] { _root, _temp })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }
}
