using Framework.Tests.PhysFS;
using Tovrell;
using static Framework.Tests.PhysFS.ZipFixtures;

namespace Framework.Tests.Lua;

[Collection(PhysFSCollection.Name)]
public sealed class LoadFileFromVfsTests : IClassFixture<PhysFSSession>
{
    private static readonly byte[] s_data = Filler(70_000, seed: 3);

    public LoadFileFromVfsTests(PhysFSSession session)
    {
        session.Restart();
        string archive = session.PathOf("scripts.zip");
        if (!File.Exists(archive))
            WriteDotNetZip(archive, ("assets/game/data.bin", s_data, false), ("empty.txt", [], true));
        Assert.True(Tovrell.PhysFS.AddToSearchPath(archive, false, 0, 0, ""));
    }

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
        Assert.Equal(Array.Empty<byte>(), LuaExtension.LoadFileFromVFS("empty.txt"));
    }

    [Fact]
    public void Nothing_is_read_while_the_library_is_stopped()
    {
        Assert.True(Tovrell.PhysFS.Deinitialize());
        Assert.Null(LuaExtension.LoadFileFromVFS("empty.txt"));
    }
}
