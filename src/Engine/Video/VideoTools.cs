using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Video;

/// <summary>
/// The system's ffprobe and ffmpeg, which read and decode videos for <see cref="VideoPlayer"/>. They are started
/// without a shell, each argument apart, and may open only the one protocol their source needs.
/// </summary>
public static class VideoTools
{
    /// <summary>Seconds the probe of one video may take.</summary>
    public const int ProbeTimeoutSeconds = 15;

    private const string FileProtocols = "file";
    private const string WebProtocols = "http,https,tcp,tls,crypto";

    /// <summary>The probe program; a name is looked up on the search path.</summary>
    public static string FfprobePath { get; set; } = "ffprobe";

    /// <summary>The decoder program; a name is looked up on the search path.</summary>
    public static string FfmpegPath { get; set; } = "ffmpeg";

    /// <summary>Reads size, frame rate and duration of <paramref name="source"/> (a full path or an http(s) URL).</summary>
    /// <exception cref="InvalidDataException">The probe failed, or the source holds no usable picture stream.</exception>
    /// <exception cref="FileNotFoundException">The probe program is not installed.</exception>
    public static VideoInfo Probe(string source)
    {
        var info = new ProcessStartInfo(FfprobePath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])["-v", "error", "-protocol_whitelist", Protocols(source), "-select_streams", "v:0",
                     "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,nb_frames,duration:format=duration",
                     "-of", "json", Input(source)])
            info.ArgumentList.Add(a);
        using Process process = StartOrThrow(info);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ProbeTimeoutSeconds * 1000))
        {
            Kill(process);
            throw new InvalidDataException($"the probe took longer than {ProbeTimeoutSeconds} s");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidDataException("the probe failed: " + LastLine(errors.Result));
        return VideoInfo.Parse(output.Result);
    }

    /// <summary>Starts decoding <paramref name="source"/> into raw RGBA frames, bottom row first, on standard output.</summary>
    /// <exception cref="FileNotFoundException">The decoder program is not installed.</exception>
    internal static Process StartDecoder(string source)
    {
        var info = new ProcessStartInfo(FfmpegPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -xerror: a damaged stream ends the decoder with an error instead of yielding broken pictures.
        foreach (string a in (string[])["-nostdin", "-v", "error", "-xerror", "-protocol_whitelist", Protocols(source), "-i", Input(source),
                     "-an", "-sn", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"])
            info.ArgumentList.Add(a);
        return StartOrThrow(info);
    }

    /// <summary>True for an http or https URL; everything else is a file path.</summary>
    public static bool IsWebSource(string source) =>
        source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || source.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    internal static string LastLine(string text)
    {
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length > 0 ? lines[^1] : "no reason given";
    }

    internal static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception) { }
    }

    private static string Protocols(string source) => IsWebSource(source) ? WebProtocols : FileProtocols;

    // "file:" makes sure a path is read as a file, whatever it starts with.
    private static string Input(string source) => IsWebSource(source) ? source : "file:" + source;

    private static Process StartOrThrow(ProcessStartInfo info)
    {
        try
        {
            return Process.Start(info) ?? throw new FileNotFoundException(info.FileName + " did not start");
        }
        catch (Win32Exception ex)
        {
            throw new FileNotFoundException($"{info.FileName} is not installed (the video player needs ffmpeg's ffprobe and ffmpeg)", info.FileName, ex);
        }
    }

    internal static void ResetState()
    {
        FfprobePath = "ffprobe";
        FfmpegPath = "ffmpeg";
    }
}
