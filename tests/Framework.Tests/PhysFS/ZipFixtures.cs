using System.Diagnostics;
using System.IO.Compression;
using System.Text;

namespace Framework.Tests.PhysFS;

/// <summary>Small archives for the tests, made by the platform's zip writer or by the zip command.</summary>
internal static class ZipFixtures
{
    internal static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Deterministic filler bytes that deflate well (so a deflated entry differs from its data).</summary>
    internal static byte[] Filler(int length, int seed = 1)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
            bytes[i] = (byte)('a' + (i / 7 + seed) % 26);
        return bytes;
    }

    internal static byte[] DotNetZip(params (string Name, byte[] Data, bool Stored)[] entries)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] data, bool stored) in entries)
            {
                ZipArchiveEntry entry = archive.CreateEntry(name, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                using Stream target = entry.Open();
                target.Write(data);
            }
        }
        return memory.ToArray();
    }

    internal static string WriteDotNetZip(string path, params (string Name, byte[] Data, bool Stored)[] entries)
    {
        File.WriteAllBytes(path, DotNetZip(entries));
        return path;
    }

    /// <summary>Runs the zip command in a staging folder: -0 stores the entries, -9 deflates them.</summary>
    internal static string CommandZip(string path, bool stored, params (string Name, byte[] Data)[] entries) =>
        CommandZip(path, [stored ? "-0" : "-9"], entries);

    /// <summary>The zip command with further options (-fz forces the 64-bit record forms).</summary>
    internal static string CommandZip(string path, string[] options, params (string Name, byte[] Data)[] entries)
    {
        string staging = path + ".staging";
        Directory.CreateDirectory(staging);
        var start = new ProcessStartInfo("zip")
        {
            WorkingDirectory = staging,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string argument in (string[])["-q", "-X", .. options, Path.GetFullPath(path)])
            start.ArgumentList.Add(argument);
        foreach ((string name, byte[] data) in entries)
        {
            string file = Path.Combine(staging, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
            start.ArgumentList.Add(name);
        }
        using Process process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "zip failed: " + errors);
        Directory.Delete(staging, recursive: true);
        return path;
    }

    /// <summary>An archive embedded between other bytes of a host file; returns where it starts.</summary>
    internal static uint WriteHostFile(string hostPath, byte[] archive, int before, int after)
    {
        using var host = File.Create(hostPath);
        host.Write(Filler(before, seed: 5));
        host.Write(archive);
        host.Write(Filler(after, seed: 9));
        return (uint)before;
    }
}
