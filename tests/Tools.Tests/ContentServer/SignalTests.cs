using System.Diagnostics;

namespace Tools.Tests.ContentServer;

/// <summary>The server command started as a shell starts a background job, stopped the way a shell or service manager stops it.</summary>
public sealed class SignalTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tovrell-signal-").FullName;

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void The_server_stops_cleanly_on_the_signal_even_with_sigint_ignored_as_in_a_background_job(string signal)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ContentServer.dll");
        // "trap '' INT" is what a non-interactive shell does for "cmd &": the server starts with SIGINT ignored.
        var info = new ProcessStartInfo("/bin/bash") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("trap '' INT; exec dotnet \"$0\" --root \"$1\"");
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add(_root);
        using var process = Process.Start(info)!;
        try
        {
            string? first = process.StandardOutput.ReadLine();
            Assert.StartsWith("content server at http://127.0.0.1:", first);
            using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString()])) kill.WaitForExit();
            Assert.True(process.WaitForExit(10_000), "the server is still running after SIG" + signal);
            Assert.Equal(0, process.ExitCode);
            Assert.Equal("content server stopped", process.StandardOutput.ReadToEnd().Trim());
        }
        finally
        {
            if (!process.HasExited) process.Kill();
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
