using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>Runs the built player in a process of its own and collects what it printed.</summary>
internal static class PlayerProcess
{
    // A guard against a hung player, not a speed goal: a normal run takes a second or two.
    private static readonly TimeSpan s_hangLimit = TimeSpan.FromMinutes(2);

    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string PlayerPath => Path.Combine(AppContext.BaseDirectory, "Player.dll");

    public static Result Run(params string[] args) => Run(new Dictionary<string, string>(), args);

    /// <summary>Runs the player with <paramref name="environment"/> added to this process's environment.</summary>
    public static Result Run(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(PlayerPath);
        foreach (string arg in args) start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(s_hangLimit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the player did not end: {string.Join(' ', args)}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }
}
