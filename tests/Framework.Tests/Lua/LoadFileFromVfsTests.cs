/*
 * Checks whole-file reads through LuaExtension.LoadFileFromVFS against a zip that the constructor
 * builds and mounts as the main archive before each test. A known path gives back the exact bytes,
 * while a missing path, a folder or null gives null.
 */
using Framework.Tests.ResourceLoading;
using Tovrell;
using static Framework.Tests.PhysFS.ZipFixtures;

namespace Framework.Tests.Lua;

/// <summary>Whole-file reads from the main archive as the resource manager mounts it.</summary>
public sealed class LoadFileFromVfsTests : ResourceTest
{
    private static readonly byte[] s_data = Filler(70_000, seed: 3);

    public LoadFileFromVfsTests() =>
        StartWithMain(DotNetZip(("assets/game/data.bin", s_data, false), ("empty.txt", [], true)));

    [Fact]
    public void Reads_a_whole_file_of_a_mounted_archive()
    {
        Assert.Equal(s_data, LuaExtension.LoadFileFromVFS("assets/game/data.bin"));
    }

    [Theory]
    [InlineData("assets/game/missing.bin")]
    [InlineData("assets/game")]
    [InlineData(null)]
    public void A_missing_path_gives_null(string? path)
    {
        Assert.Null(LuaExtension.LoadFileFromVFS(path));
    }

    [Fact]
    public void An_empty_file_gives_an_empty_array()
    {
        // An empty array rather than null, so a caller can tell an empty file from a missing one.
        Assert.Equal(Array.Empty<byte>(), LuaExtension.LoadFileFromVFS("empty.txt"));
    }

    [Fact]
    public void Nothing_is_read_once_the_file_system_is_shut_down()
    {
        ResourceManager.Deinitialize();
        // While mounted this path gives an empty array, so null here shows the effect of the
        // shutdown.
        Assert.Null(LuaExtension.LoadFileFromVFS("empty.txt"));
    }
}
