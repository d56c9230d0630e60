/*
 * Shows that members marked HostOnly cannot be reached from Lua while unmarked members of the same
 * type still work. FileGate carries the attribute on a method, a property, a field and a single
 * accessor, and the test tries them one by one.
 */
namespace LuaBridge.Tests;

public static class FileGate
{
    /// <summary>
    /// Only the setter is marked, so scripts can read Folder but not assign it.
    /// </summary>
    public static string Folder { get; [HostOnly] set; } = "games";

    [HostOnly] public static string Secret { get; set; } = "s";

    [HostOnly] public static string Path = "p";

    /// <summary>
    /// Proves on the host side that Open never ran, whatever the script reported.
    /// </summary>
    public static int Opened;

    [HostOnly] public static void Open(string path) => Opened++;

    public static string Name() => "gate";
}

/// <summary>Members the host marks as its own are invisible to scripts, while the rest of the type stays.</summary>
public sealed class HostOnlyTests : IDisposable
{
    private readonly LuaEnv env = new();

    public HostOnlyTests() => env.RegisterTypes(typeof(FileGate));

    public void Dispose() => env.Dispose();

    [Theory]
    [InlineData("return not pcall(function() CS.LuaBridge.Tests.FileGate.Open('/') end)")]
    [InlineData("return not pcall(function() return CS.LuaBridge.Tests.FileGate.Secret end)")]
    [InlineData("return not pcall(function() return CS.LuaBridge.Tests.FileGate.Path end)")]
    [InlineData("return not pcall(function() CS.LuaBridge.Tests.FileGate.Folder = '/' end)")]
    [InlineData("return CS.LuaBridge.Tests.FileGate.Folder == 'games' and CS.LuaBridge.Tests.FileGate.Name() == 'gate'")]
    public void HostOnlyMembersAreOutOfReach(string chunk)
    {
        // The first four scripts turn the expected failure into true with "not pcall". The static
        // values are checked as well, in case a member took effect before the error.
        Assert.Equal(true, env.DoString(chunk)[0]);
        Assert.Equal("games", FileGate.Folder);
        Assert.Equal(0, FileGate.Opened);
    }
}
