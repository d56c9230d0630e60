namespace Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public PlayerPrefsTests()
    {
        Application.ResetForTests();
        Application.SetDataFolder(_folder.Path);
        PlayerPrefs.ResetForTests();
    }

    public void Dispose()
    {
        PlayerPrefs.ResetForTests();
        Application.ResetForTests();
        _folder.Dispose();
    }

    [Fact]
    public void Shutdown_saves_to_the_file_in_the_persistent_folder()
    {
        PlayerPrefs.SetInt("prefs_switch_report_startup", 1);
        int quittingCalls = 0;
        Application.quitting += () => quittingCalls++;

        Application.Shutdown();
        Application.Shutdown();

        Assert.Equal(1, quittingCalls);
        string file = Path.Combine(_folder.Path, "persistent", PlayerPrefs.FileName);
        Assert.Equal(1, PlayerPrefsFile.Open(file).GetInt("prefs_switch_report_startup"));
    }

    [Fact]
    public void A_failed_save_is_reported_and_does_not_throw()
    {
        PlayerPrefs.SetString("k", "v");
        Directory.CreateDirectory(Path.Combine(_folder.Path, "persistent", PlayerPrefs.FileName + ".tmp"));

        PlayerPrefs.Save();

        Assert.Equal("v", PlayerPrefs.GetString("k"));
        Assert.False(File.Exists(Path.Combine(_folder.Path, "persistent", PlayerPrefs.FileName)));
    }

    [Fact]
    public void Reload_reads_what_was_saved_and_drops_unsaved_changes()
    {
        PlayerPrefs.SetInt("saved", 1);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("unsaved", 2);

        PlayerPrefs.Reload();

        Assert.True(PlayerPrefs.HasKey("saved"));
        Assert.False(PlayerPrefs.HasKey("unsaved"));
    }
}
