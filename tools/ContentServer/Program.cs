// Content server command: serves a content tree on 127.0.0.1 until Ctrl+C.
//   ContentServer --root DIR [--port N] [--mirror NAME[:port]]... [--debug-root DIR] [--quiet]
// "--mirror a" serves the tree under /mirrors/a; "--mirror a:port" also on a free port of its own.
namespace ContentServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new ContentServerOptions { LogSink = Console.WriteLine };
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--root": options.ContentRoot = Next(); break;
                case "--port": options.Port = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--debug-root": options.DebugRoot = Next(); break;
                case "--quiet": options.LogSink = null; break;
                case "--mirror":
                    var m = Next().Split(':');
                    options.Mirrors.Add(new MirrorOptions(m[0], m.Length > 1 && m[1] == "port"));
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}\nusage: ContentServer --root DIR [--port N] [--mirror NAME[:port]] [--debug-root DIR] [--quiet]");
                    return 2;
            }
        }
        if (options.ContentRoot.Length == 0 || !Directory.Exists(options.ContentRoot))
        {
            Console.Error.WriteLine($"content root \"{options.ContentRoot}\" is not a folder; pass --root DIR");
            return 2;
        }
        await using var host = await ContentServerHost.StartAsync(options);
        Console.WriteLine($"content server at {host.BaseUrl}");
        foreach (var mirror in options.Mirrors)
            Console.WriteLine($"mirror {mirror.Name} at {(mirror.OwnPort ? host.MirrorPortUrl(mirror.Name) : host.MirrorUrl(mirror.Name))}");
        var done = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
        await done.Task;
        return 0;
    }
}
