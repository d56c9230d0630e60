/*
 * Covers the saved update state and the guarded recursive delete. The state tests write the JSON
 * file at CacheJsonPath, through Save or by hand, and read it back with Load; the delete test
 * tries DeleteTree on paths inside and outside the persistent data folder.
 */
using Engine;
using Tovrell;

namespace Framework.Tests.Update;

public sealed class StateAndFileTests : UpdateTest
{
    [Fact]
    public void The_state_is_one_compact_object_in_field_order_replaced_atomically()
    {
        Directory.CreateDirectory(UpdateManager.HomePath!);
        var data = new UpdateCacheDataConfig { LastAppVersion = "1.2.0", PatchesResVersion = "57", LocalResVersion = 16, MaxResVersionFirstDownload = 15 };
        data.Save();
        Assert.Equal("""{"LastAppVersion":"1.2.0","PatchesResVersion":"57","LocalResVersion":16,"MaxResVersionFirstDownload":15}""", File.ReadAllText(UpdateManager.CacheJsonPath!));
        // The state file is alone in the folder, so saving leaves no temporary file behind.
        Assert.Equal(["zh_cache.json"], Directory.GetFiles(UpdateManager.HomePath!).Select(Path.GetFileName));
        var back = UpdateCacheDataConfig.Load();
        Assert.Equal(("1.2.0", "57", 16, 15), (back.LastAppVersion, back.PatchesResVersion, back.LocalResVersion, back.MaxResVersionFirstDownload));
    }

    /// <summary>
    /// A wrong type stops the reading at that field: "2.0" before it is kept, while the 9 after it
    /// is lost and stays 0. Text that is cut off yields defaults throughout, even for the complete
    /// first field. Both cases are logged.
    /// </summary>
    [Theory]
    [InlineData(null, "", "", 0, 0, false)]
    [InlineData("""{"LocalResVersion":4}""", "", "", 4, 0, false)]
    [InlineData("""{"LastAppVersion":"2.0","LocalResVersion":"x","MaxResVersionFirstDownload":9}""", "2.0", "", 0, 0, true)]
    [InlineData("""{"LastAppVersion":"2.0",""", "", "", 0, 0, true)]
    public void Loading_keeps_defaults_for_what_is_missing_or_unreadable(string? text, string app, string res, int local, int first, bool logged)
    {
        Directory.CreateDirectory(UpdateManager.HomePath!);
        // With null no file is written; a missing state file gives defaults without a logged
        // exception.
        if (text is not null) File.WriteAllText(UpdateManager.CacheJsonPath!, text);
        using var log = LogRecorder.Attach();
        var data = UpdateCacheDataConfig.Load();
        Assert.Equal((app, res, local, first), (data.LastAppVersion, data.PatchesResVersion, data.LocalResVersion, data.MaxResVersionFirstDownload));
        Assert.Equal(logged, log.Has(LogLevel.Exception));
    }

    [Fact]
    public void Recursive_deletes_stay_inside_the_data_folder()
    {
        string inside = Application.persistentDataPath + "/patches/x";
        Directory.CreateDirectory(inside + "/y");
        UpdateFiles.DeleteTree(inside);
        Assert.False(Directory.Exists(inside));

        string outside = Directory.CreateTempSubdirectory("tovrell-outside-").FullName;
        try
        {
            // Refused are blank and relative paths, the data folder itself with or without a
            // slash, a folder elsewhere, and two paths that begin with the data folder's text but
            // lie outside it, one through ".." and one through a longer name.
            foreach (var root in new[] { "", "  ", "patches/x", Application.persistentDataPath, Application.persistentDataPath + "/", outside,
                         Application.persistentDataPath + "/../" + Path.GetFileName(outside), Application.persistentDataPath + "-sibling" })
            {
                Assert.Throws<InvalidOperationException>(() => UpdateFiles.DeleteTree(root));
            }
            Assert.True(Directory.Exists(outside));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }
}
