/*
 * Checks that a Lua script can read files from the mounted archive but can neither mount a host
 * folder nor change the package path. The constructor puts a file into a temporary folder outside
 * the archive, and the test lets a script try to reach it.
 */
using Framework.Tests.ResourceLoading;
using Tovrell;
using static Framework.Tests.PhysFS.ZipFixtures;

namespace Framework.Tests.Lua;

/// <summary>Scripts read through the search path but cannot change what it holds.</summary>
public sealed class ScriptMountTests : ResourceTest, IDisposable
{
    private readonly string _outside = Directory.CreateTempSubdirectory("outside-").FullName;

    public ScriptMountTests()
    {
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "TOPSECRET");
        StartWithMain(DotNetZip(("assets/game/data.txt", "data"u8.ToArray(), false)));
        LuaManager.Initialize();
    }

    /// <summary>
    /// Naming IDisposable again on the class makes interface calls land here instead of on the
    /// hidden base method, so the base cleanup has to be called explicitly.
    /// </summary>
    public new void Dispose()
    {
        LuaManager.Deinitialize();
        Directory.Delete(_outside, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void A_script_cannot_mount_a_host_folder_or_choose_the_package()
    {
        object?[] r = LuaManager.LuaEnv!.DoString($$"""
            local rm = CS.Tovrell.ResourceManager
            local mounted = pcall(function() return rm.Mount([[{{_outside}}]], 0, 0, '') end)
            local chosen = pcall(function() rm.PackagePath = [[{{_outside}}/secret.txt]] end)
            return mounted, chosen, CS.Tovrell.LuaExtension.LoadFileFromVFS('secret.txt') == nil,
                   CS.Tovrell.LuaExtension.LoadFileFromVFS('assets/game/data.txt') ~= nil
            """, "=test");
        // Both pcall results are false because the attempts raise errors. The last value shows
        // that reading from the archive works, so the nil for secret.txt is no general failure.
        Assert.Equal(new object?[] { false, false, true, true }, r);
        Assert.Null(LuaExtension.LoadFileFromVFS("secret.txt"));
        Assert.NotEqual(Path.Combine(_outside, "secret.txt"), ResourceManager.PackagePath);
    }
}
