/*
 * Builds the demo game's content into the test's data folder and loads from it through
 * ResourceManager, so builder and loader are checked against each other. The test reads the entry
 * script synchronously, then enters the start scene over a few frames and looks for an object in
 * it.
 */
using ContentBuilder;
using Engine;
using Engine.SceneManagement;
using Tovrell;

namespace Framework.Tests.ResourceLoading;

/// <summary>The main archive that the content builder makes of the demo game mounts and serves its script and start scene.</summary>
public sealed class DemoContentTests : ResourceTest
{
    private static string GameFolder()
    {
        // Climbs from the test binaries' folder to the nearest ancestor whose game folder holds
        // the build description, so the depth of the output folder does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "game", BuildDescription.FileName)))
                return Path.Combine(dir.FullName, "game");
        }
        throw new DirectoryNotFoundException("game/" + BuildDescription.FileName + " not found above the test folder");
    }

    [Fact]
    public void The_demo_archive_serves_the_entry_script_and_the_start_scene()
    {
        // The archive must be in the folder before Initialize mounts it.
        new ContentBuild(BuildDescription.Load(GameFolder()), TextWriter.Null).BuildTo(Folder);
        ResourceManager.Initialize();

        var script = ResourceManager.LoadAsset(ContentBuild.LuaRoot + "init.txt", typeof(TextAsset)) as TextAsset;
        ResourceManager.UnloadSyncLoadedBundle(ContentBuild.LuaRoot + "init.txt");
        bool entered = false;
        ResourceManager.LoadLevelAsync("assets/scenes/start", false, _ => entered = true);
        Step(3);

        Assert.Contains("require(\"init\")", script?.text);
        Assert.True(entered);
        Assert.NotNull(GameObject.Find("Cube"));
        Assert.Equal("assets/scenes/start.scene", SceneManager.GetActiveScene().path);
    }
}
