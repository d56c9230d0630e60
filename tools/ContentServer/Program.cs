// Content server command: serves a content tree on 127.0.0.1 until SIGINT (Ctrl+C) or SIGTERM.
//   ContentServer --root DIR [--port N] [--mirror NAME[:port]]... [--debug-root DIR] [--quiet]
// "--mirror a" serves the tree under /mirrors/a; "--mirror a:port" also on a free port of its own.
using System.Runtime.InteropServices;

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
        // Set up before the address is printed, so a caller that stops the server once it sees the address is heard.
        // SIGINT and SIGTERM both stop the server cleanly, also when it runs in the background of a shell
        // (where Ctrl+C never reaches it and a service manager stops it with SIGTERM).
        var done = new TaskCompletionSource();
        // A shell starts background jobs with SIGINT ignored, and the runtime leaves an ignored signal alone: put back
        // its default action before the handler below is registered, so the handler is installed for it.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) UnignoreSignal(SigInt);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            done.TrySetResult();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await using var host = await ContentServerHost.StartAsync(options);
        Console.WriteLine($"content server at {host.BaseUrl}");
        foreach (var mirror in options.Mirrors)
            Console.WriteLine($"mirror {mirror.Name} at {(mirror.OwnPort ? host.MirrorPortUrl(mirror.Name) : host.MirrorUrl(mirror.Name))}");
        await done.Task;
        Console.WriteLine("content server stopped");
        return 0;
    }

    private const int SigInt = 2;

    [DllImport("libc", EntryPoint = "signal")]
    private static extern nint SetSignalHandler(int signal, nint handler);

    private static void UnignoreSignal(int signal)
    {
        const nint Default = 0, Ignore = 1;
        nint previous = SetSignalHandler(signal, Default);
        if (previous != Ignore) SetSignalHandler(signal, previous);
    }
}
