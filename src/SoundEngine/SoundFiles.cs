using Engine;
using SoundEngine.Formats;

namespace SoundEngine;

/// <summary>
/// Where the engine finds banks, packages and streamed media: loaded packages (the last loaded first), then the
/// base paths (the newest first; setting the base path makes it the newest). Absolute base paths are folders on
/// disk; relative ones are read through the file hook the host installs (the mounted archives).
/// </summary>
/// <remarks>Guarded by one lock: the loader's worker thread reads while the main thread may add paths.</remarks>
internal sealed class SoundFiles
{
    private readonly object _lock = new();
    private readonly List<string> _basePaths = new(); // search order, newest first
    private readonly List<(uint Id, string Name, Dictionary<string, ReadOnlyMemory<byte>> Entries)> _packages = new();
    private string? _primary;
    private uint _nextPackageId = 1;

    public string? BasePath
    {
        get { lock (_lock) return _primary; }
    }

    public void SetBasePath(string path)
    {
        lock (_lock)
        {
            if (_primary is not null) _basePaths.Remove(_primary);
            _basePaths.Remove(path);
            _basePaths.Insert(0, path);
            _primary = path;
        }
    }

    public void AddBasePath(string path)
    {
        lock (_lock)
        {
            _basePaths.Remove(path);
            _basePaths.Insert(0, path);
        }
    }

    /// <summary>Reads the file <paramref name="name"/> (a plain file name) from the packages, then the base paths.</summary>
    public byte[]? ReadFromPackagesOrPaths(string name, Func<string, byte[]?>? hook)
    {
        lock (_lock)
        {
            for (int i = _packages.Count - 1; i >= 0; i--)
                if (_packages[i].Entries.TryGetValue(name, out var bytes)) return bytes.ToArray();
        }
        return ReadFromPaths(name, hook);
    }

    /// <summary>Reads the file <paramref name="name"/> from the first base path that has it.</summary>
    public byte[]? ReadFromPaths(string name, Func<string, byte[]?>? hook)
    {
        string[] paths;
        lock (_lock) paths = [.. _basePaths];
        foreach (string basePath in paths)
        {
            byte[]? bytes = ReadOne(basePath, name, hook);
            if (bytes is not null) return bytes;
        }
        return null;
    }

    /// <summary>Reads <paramref name="name"/> from one folder; null when it is not there or cannot be read.</summary>
    public static byte[]? ReadOne(string basePath, string name, Func<string, byte[]?>? hook)
    {
        try
        {
            if (Path.IsPathFullyQualified(basePath))
                return PathRule.TryResolve(basePath, name, out string? full) && File.Exists(full) ? File.ReadAllBytes(full) : null;
            if (hook is null) return null;
            string relative = basePath.Replace('\\', '/').TrimEnd('/');
            return hook(relative.Length == 0 ? name : relative + "/" + name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public uint AddPackage(string name, Dictionary<string, ReadOnlyMemory<byte>> entries)
    {
        lock (_lock)
        {
            uint id = _nextPackageId++;
            _packages.Add((id, name, entries));
            return id;
        }
    }

    public bool RemovePackage(uint id)
    {
        lock (_lock) return _packages.RemoveAll(p => p.Id == id) > 0;
    }

    public void RemoveAllPackages()
    {
        lock (_lock) _packages.Clear();
    }

    public int PackageCount
    {
        get { lock (_lock) return _packages.Count; }
    }
}
