/*
 * Answers with a processor name that is either set by a caller or read from the system once, then
 * kept until the state is reset.
 */
using System.Runtime.InteropServices;

namespace AndroidStandIns;

/// <summary>The helper library's processor name.</summary>
public static class CpuInfoStandIn
{
    public const string JavaName = "com.varnel.mylibrary.MainActivity";

    /// <summary>The name to report; null reads the one the system gives.</summary>
    public static string? CpuName;

    public static string GetCPU() => CpuName ??= ReadSystemCpuName();

    private static string ReadSystemCpuName()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
                foreach (string line in File.ReadLines("/proc/cpuinfo"))
                {
                    int colon = line.IndexOf(':');
                    if (colon < 0) continue;
                    string key = line[..colon].Trim();
                    // The first matching line wins; "model name : Foo" gives "Foo", and later
                    // colons stay in the value.
                    if (key is "model name" or "Hardware") return line[(colon + 1)..].Trim();
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        // Reached when the file is missing, unreadable or has no matching key, so the result is
        // never null.
        return RuntimeInformation.ProcessArchitecture.ToString();
    }

    internal static void ResetState() => CpuName = null;
}
