/*
 * Checks the Application facade: which addresses it passes on to be opened, where it places its
 * data folders, and what a quit request and an engine reset leave behind. The settings are static,
 * so the state is reset both before and after each test. A recording opener stands in for the real
 * one, which lets the tests see the addresses without opening anything.
 */
namespace Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class ApplicationTests : IDisposable
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();
        public void Open(Uri url) => Opened.Add(url);
    }

    private readonly RecordingOpener _opener = new();

    public ApplicationTests()
    {
        ProcessState.Reset();
        // Installed after the reset, so that the reset cannot replace it.
        Application.urlOpener = _opener;
    }

    public void Dispose() => ProcessState.Reset();

    [Theory]
    [InlineData("http://127.0.0.1/page?x=1")]
    [InlineData("https://example.org/a b")]
    [InlineData("  HTTPS://Example.org/  ")]
    public void OpenURL_hands_web_addresses_to_the_opener(string url)
    {
        Assert.True(Application.OpenURL(url));
        Uri opened = Assert.Single(_opener.Opened);
        // Shows that the address was normalized: outer spaces are gone, the scheme is in lower
        // case and the inner space of "a b" is escaped.
        Assert.StartsWith("http", opened.AbsoluteUri);
        Assert.DoesNotContain(' ', opened.AbsoluteUri);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("-e sh")]
    [InlineData("example.org")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData(null)]
    public void OpenURL_refuses_everything_else(string? url)
    {
        // Captures the console so the warning can be checked; a refusal returns false and does not
        // throw, even for null.
        using var console = Debug.Capture();
        Assert.False(Application.OpenURL(url));
        Assert.Empty(_opener.Opened);
        Assert.True(console.Contains(LogType.Warning, "OpenURL: refused"));
    }

    [Fact]
    public void The_engine_reset_puts_the_facades_back()
    {
        Application.productName = "Other";
        Screen.SetSize(10, 10);
        // The reset must undo both changes above, bringing back the default name and width.
        EngineLoop.ResetForTests();

        Assert.Equal("Tovrell", Application.productName);
        Assert.Equal(1280, Screen.width);
        Application.urlOpener = _opener;
    }

    [Fact]
    public void SetDataFolder_places_the_other_folders_under_it_without_trailing_separator()
    {
        using var folder = new TempFolder();
        Application.SetDataFolder(folder.Path + "/");

        Assert.Equal(folder.Path, Application.dataPath);
        Assert.Equal(folder.Path + "/persistent", Application.persistentDataPath);
        Assert.Equal(folder.Path + "/cache", Application.temporaryCachePath);
        Assert.True(Directory.Exists(Application.persistentDataPath));
        Assert.True(Directory.Exists(Application.temporaryCachePath));

        string elsewhere = Path.Combine(folder.Path, "kept");
        // The second argument moves only the persistent folder; the cache stays under the data
        // folder.
        Application.SetDataFolder(folder.Path, elsewhere);
        Assert.Equal(elsewhere, Application.persistentDataPath);
        Assert.Equal(folder.Path + "/cache", Application.temporaryCachePath);
    }

    [Fact]
    public void Quit_only_asks_the_host_to_stop()
    {
        Application.Quit(3);
        // The test goes on running after Quit, which only records the request and the exit code.
        Assert.True(Application.isQuitRequested);
        Assert.Equal(3, Application.exitCode);
    }
}
