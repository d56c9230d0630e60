using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using ContentBuilder;

namespace Bench;

/// <summary>
/// Cold start of the built player, headless, against its own content server over the demo content built in
/// the set-up: the time from launching the process to the line that says the start scene has loaded, and the
/// process's peak working set. "Up to date" keeps the persistent folder of an earlier run (the baseline);
/// "first run" starts each launch from an empty persistent folder, so the whole update and server list run.
/// Needs the player built in Release (src/Player/bin/Release/net10.0/Player.dll).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ColdStartBench
{
    private const string StartSceneLoaded = "[DefaultStartup] start scene loaded";
    private static readonly TimeSpan s_hangLimit = TimeSpan.FromMinutes(2);

    private string _root = "";
    private string _content = "";
    private string _data = "";
    private string _player = "";
    private readonly List<(string Case, double Seconds, long PeakBytes)> _runs = new();

    [GlobalSetup]
    public void Setup()
    {
        _player = FindUp(Path.Combine("src", "Player", "bin", "Release", "net10.0", "Player.dll"))
            ?? throw new FileNotFoundException("build the player first: dotnet build src/Player -c Release");
        string game = Path.GetDirectoryName(FindUp(Path.Combine("game", "build.json"))!)!;
        _root = Directory.CreateTempSubdirectory("coldstart-bench-").FullName;
        _content = Path.Combine(_root, "content");
        _data = Path.Combine(_root, "data");
        Directory.CreateDirectory(_data);
        new ContentBuild(BuildDescription.Load(game), TextWriter.Null).BuildTo(_content);
        File.Copy(Path.Combine(_content, "main.zip"), Path.Combine(_data, "main.zip"));
        Launch("set-up"); // leaves an up-to-date persistent folder behind
    }

    [Benchmark(Baseline = true)]
    public void UpToDateCache() => Launch("up to date");

    [IterationSetup(Target = nameof(FirstRun))]
    public void WipePersistentFolder()
    {
        string persistent = Path.Combine(_data, "persistent");
        if (Directory.Exists(persistent)) Directory.Delete(persistent, recursive: true);
    }

    [Benchmark]
    public void FirstRun() => Launch("first run");

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var group in _runs.Where(r => r.Case != "set-up").GroupBy(r => r.Case))
            Console.WriteLine($"// {group.Key}: start scene after {group.Average(r => r.Seconds):F2} s on average, " +
                $"peak working set {group.Max(r => r.PeakBytes) / (1024.0 * 1024.0):F0} MiB");
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    // Runs the player until it reports the start scene, then ends it: the frames after that are the game's.
    private void Launch(string label)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { _player, "--headless", "--data-dir", _data, "--content", _content }) start.ArgumentList.Add(arg);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var loaded = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) => { if (e.Data?.Contains(StartSceneLoaded) == true) loaded.TrySetResult(clock.Elapsed.TotalSeconds); };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peak = 0;
        while (!loaded.Task.IsCompleted && !process.HasExited && clock.Elapsed < s_hangLimit)
        {
            process.Refresh();
            peak = Math.Max(peak, process.PeakWorkingSet64);
            Thread.Sleep(10);
        }
        if (!process.HasExited)
        {
            process.Refresh();
            peak = Math.Max(peak, process.PeakWorkingSet64);
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        if (!loaded.Task.IsCompleted) throw new InvalidOperationException($"the player never reached the start scene ({label})");
        _runs.Add((label, loaded.Task.Result, peak));
    }

    private static string? FindUp(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
