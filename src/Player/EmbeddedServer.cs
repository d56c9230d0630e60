using ContentServer;

namespace Player;

/// <summary>
/// The development content server the player starts on a free loopback port by default, so that the
/// whole boot flow (configuration, bulletin, update, server list, account) runs on a machine with no
/// outside host. It serves the content builder's output folder.
/// </summary>
internal sealed class EmbeddedServer : IDisposable
{
    private readonly ContentServerHost _host;

    // The folder the content builder writes its debug tree to, under its content output.
    private const string DebugTreeFolder = "resdebug";

    // An empty folder made for a player run without built content; removed again with the server.
    private readonly bool _ownsRoot;

    private readonly bool _servesDebugTree;

    private string DebugPrefix => _host.DebugServer[_host.HostAndPort.Length..] + "/";

    private EmbeddedServer(ContentServerHost host, string root, bool ownsRoot, bool servesDebugTree)
    {
        _servesDebugTree = servesDebugTree;
        _host = host;
        ContentRoot = root;
        _ownsRoot = ownsRoot;
    }

    /// <summary>"127.0.0.1:port": what the built-in settings list as the configuration host.</summary>
    public string HostAndPort => _host.HostAndPort;

    public string BaseUrl => _host.BaseUrl;

    public string ContentRoot { get; }

    /// <summary>The content builder's debug tree under the content folder, served on the debug route.</summary>
    public string DebugRoot => Path.Combine(Path.GetFullPath(ContentRoot), DebugTreeFolder);

    /// <summary>"127.0.0.1:port/resdebug": the resource debug server the settings name with --resdebug.</summary>
    public string DebugServer => _host.DebugServer;

    /// <summary>Starts the server over <paramref name="contentDir"/>, or over the builder's default output when null.</summary>
    public static EmbeddedServer Start(string? contentDir, bool serveDebugTree = false)
    {
        string? found = contentDir ?? FindBuiltContent();
        string root = found ?? Directory.CreateTempSubdirectory("tovrell-content-").FullName;
        try
        {
            var host = ContentServerHost.StartAsync(new ContentServerOptions
            {
                ContentRoot = Path.GetFullPath(root),
                DebugRoot = serveDebugTree ? Path.Combine(Path.GetFullPath(root), DebugTreeFolder) : "",
            })
                .GetAwaiter().GetResult();
            return new EmbeddedServer(host, root, ownsRoot: found is null, serveDebugTree);
        }
        catch
        {
            if (found is null) DeleteFolder(root);
            throw;
        }
    }

    public void Dispose()
    {
        if (_servesDebugTree)
        {
            // A developer sees at the end what the debug route sent anew and what it only confirmed.
            var answers = _host.Log.Entries.Where(r => r.Path.StartsWith(DebugPrefix, StringComparison.Ordinal)).ToList();
            Console.WriteLine($"player: resource debug route: {answers.Count} request(s), {answers.Count(r => r.Status == 200)} sent, {answers.Count(r => r.Status == 304)} not modified");
        }
        _host.Dispose();
        if (_ownsRoot) DeleteFolder(ContentRoot);
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("player: could not remove " + folder + ": " + e.Message);
        }
    }

    // The content builder writes to out/content at the top of the source tree; look for it above the
    // player's own folder and above the working folder.
    private static string? FindBuiltContent()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "out", "content");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
