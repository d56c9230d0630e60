/*
 * Checks the preferences store that PlayerPrefsFile keeps in one JSON file. Values are changed in
 * memory and reach the disk only on Save, so the tests save and then open the same path again to
 * see what was really stored. Further tests cover typed reads, deletion, damaged files and a save
 * that fails. Open tolerates a missing or damaged file and starts empty, whereas a failed Save
 * throws and leaves the old file in place.
 */
namespace Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class PlayerPrefsFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_survive_a_save_and_a_fresh_open()
    {
        string path = _folder.File("prefs.json");
        var prefs = PlayerPrefsFile.Open(path);
        prefs.SetInt("AppConfig.Count", -42);
        prefs.SetFloat("BGMVolumes", 0.35f);
        // JSON has no number for NaN, so this value needs a form of its own in the file. The
        // quotes and non-ASCII letters in the next string test the escaping.
        prefs.SetFloat("odd", float.NaN);
        prefs.SetString("AppConfig.CurrentLocale", "zh_CN \"quoted\" ünï");
        prefs.SetString("empty", "");
        prefs.Save();

        var again = PlayerPrefsFile.Open(path);
        Assert.Equal(5, again.Count);
        Assert.Equal(-42, again.GetInt("AppConfig.Count"));
        Assert.Equal(0.35f, again.GetFloat("BGMVolumes"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("zh_CN \"quoted\" ünï", again.GetString("AppConfig.CurrentLocale"));
        Assert.True(again.HasKey("empty"));
        // Loading values does not count as changing them.
        Assert.False(again.IsDirty);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.tmp"));
    }

    [Fact]
    public void Reading_a_key_as_another_type_or_a_missing_key_gives_the_default()
    {
        var prefs = PlayerPrefsFile.Open(_folder.File("prefs.json"));
        prefs.SetInt("n", 3);
        prefs.SetString("s", "x");

        // A stored value is not converted: the int 3 read as a float gives the caller's default of
        // 1.5, not 3.
        Assert.Equal(1.5f, prefs.GetFloat("n", 1.5f));
        Assert.Equal("d", prefs.GetString("n", "d"));
        Assert.Equal(7, prefs.GetInt("s", 7));
        Assert.Equal(0, prefs.GetInt("missing"));
        Assert.Equal("", prefs.GetString("missing"));
    }

    [Fact]
    public void Deleted_keys_are_gone_after_saving()
    {
        string path = _folder.File("prefs.json");
        var prefs = PlayerPrefsFile.Open(path);
        prefs.SetInt("keep", 1);
        prefs.SetInt("drop", 2);
        prefs.Save();
        prefs.DeleteKey("drop");
        // A deletion marks the store as changed, just as a set does; the next save then writes the
        // file without the key.
        Assert.True(prefs.IsDirty);
        prefs.Save();

        var again = PlayerPrefsFile.Open(path);
        Assert.True(again.HasKey("keep"));
        Assert.False(again.HasKey("drop"));
    }

    /// <summary>
    /// The rows go from text that is not JSON, through a root that is not an object, to entries of
    /// the wrong shape: a bare number, text where an int belongs, and an unknown type name. One bad
    /// entry is enough to have the file ignored.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"int\": \"five\"}}")]
    [InlineData("{\"a\": {\"colour\": 1}}")]
    [InlineData("\u0000\u0001\u0002")]
    [InlineData("")]
    public void A_damaged_file_is_treated_as_empty_and_can_be_saved_over(string content)
    {
        string path = _folder.File("prefs.json");
        File.WriteAllText(path, content);

        PlayerPrefsFile prefs;
        // The error is logged while the file is being opened, so the capture has to be in place
        // before Open.
        using (var console = Debug.Capture())
        {
            prefs = PlayerPrefsFile.Open(path);
            Assert.True(console.Contains(LogType.Error, "is damaged and was ignored"));
        }
        Assert.Equal(0, prefs.Count);

        prefs.SetInt("fresh", 1);
        prefs.Save();
        Assert.Equal(1, PlayerPrefsFile.Open(path).GetInt("fresh"));
    }

    [Fact]
    public void A_failed_save_leaves_the_previous_file_whole()
    {
        string path = _folder.File("prefs.json");
        var prefs = PlayerPrefsFile.Open(path);
        prefs.SetString("v", "old");
        prefs.Save();
        string before = File.ReadAllText(path);

        // A folder that takes no new file makes the write fail before the rename.
        prefs.SetString("v", "new");
        Exception? failure;
        // The folder is sealed only during the save, so the checks below can read it normally.
        using (new TestSupport.SealedFolder(_folder.Path)) failure = Record.Exception(prefs.Save);
        // Which of the two exceptions arrives depends on how the system refuses the new file.
        Assert.True(failure is IOException or UnauthorizedAccessException, failure?.ToString());
        Assert.Equal(["prefs.json"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));

        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal("old", PlayerPrefsFile.Open(path).GetString("v"));
        // The unsaved value still counts as a pending change, so a later Save has something to
        // write.
        Assert.True(prefs.IsDirty);
    }
}
