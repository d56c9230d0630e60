/*
 * Checks the static PlayerPrefs class and its part in application shutdown. The constructor resets
 * the process state and points the data folder at a temporary one, so preferences land in its
 * "persistent" subfolder. The tests then go through PlayerPrefs and Application, and read the file
 * directly where the stored result matters. Unlike PlayerPrefsFile, Save here logs a failure
 * instead of throwing.
 */
namespace Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class PlayerPrefsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The data folder is set after the reset, so the reset cannot undo it.
    /// </summary>
    public PlayerPrefsTests()
    {
        ProcessState.Reset();
        Application.SetDataFolder(_folder.Path);
    }

    public void Dispose()
    {
        ProcessState.Reset();
        _folder.Dispose();
    }

    [Fact]
    public void Shutdown_saves_to_the_file_in_the_persistent_folder()
    {
        PlayerPrefs.SetInt("prefs_switch_report_startup", 1);
        int quittingCalls = 0;
        Application.quitting += () => quittingCalls++;

        Application.Shutdown();
        // A second shutdown must not raise the quitting event again.
        Application.Shutdown();

        Assert.Equal(1, quittingCalls);
        string file = Path.Combine(_folder.Path, "persistent", PlayerPrefs.FileName);
        Assert.Equal(1, PlayerPrefsFile.Open(file).GetInt("prefs_switch_report_startup"));
    }

    private sealed class QuitListener : MonoBehaviour
    {
        /// <summary>
        /// Static so that the component and the event handler write to one list, whose order the
        /// test compares. It outlives a test and is cleared before use.
        /// </summary>
        public static readonly List<string> Heard = new();
        private void OnApplicationQuit() => Heard.Add("component");
    }

    [Fact]
    public void Components_hear_the_quit_before_the_quitting_event()
    {
        EngineLoop.ResetForTests();
        // Set again because the engine reset comes after the constructor has chosen the folder.
        Application.SetDataFolder(_folder.Path);
        QuitListener.Heard.Clear();
        new GameObject("listener").AddComponent<QuitListener>();
        Application.quitting += () => QuitListener.Heard.Add("event");

        Application.Shutdown();

        Assert.Equal(new[] { "component", "event" }, QuitListener.Heard);
        EngineLoop.ResetForTests();
    }

    [Fact]
    public void A_failed_save_is_reported_and_does_not_throw()
    {
        PlayerPrefs.SetString("k", "v");
        // A folder in the file's place makes the rename fail.
        Directory.CreateDirectory(Path.Combine(_folder.Path, "persistent", PlayerPrefs.FileName));

        using (var console = Debug.Capture())
        {
            PlayerPrefs.Save();
            Assert.True(console.Contains(LogType.Error, "could not save"));
        }

        // The failed save does not cost the value held in memory.
        Assert.Equal("v", PlayerPrefs.GetString("k"));
        Assert.False(File.Exists(Path.Combine(_folder.Path, "persistent", PlayerPrefs.FileName)));
    }

    [Fact]
    public void Reload_reads_what_was_saved_and_drops_unsaved_changes()
    {
        PlayerPrefs.SetInt("saved", 1);
        PlayerPrefs.Save();
        // This change exists only in memory, so reading the file again on Reload discards it.
        PlayerPrefs.SetInt("unsaved", 2);

        PlayerPrefs.Reload();

        Assert.True(PlayerPrefs.HasKey("saved"));
        Assert.False(PlayerPrefs.HasKey("unsaved"));
    }
}
