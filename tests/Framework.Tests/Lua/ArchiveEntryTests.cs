/*
 * Runs the Lua entry script out of a mounted main archive, once from a zip put together by hand
 * and once from the demo game's own content build. In both tests the archive is in place before
 * GameEntry.OnBeforeEnterGame starts the script. Step then advances frames, and the results are
 * read from Lua globals, scene objects and the console.
 */
using System.Text;
using ContentBuilder;
using Engine;
using Framework.Tests.ResourceLoading;
using Tovrell;
using static Framework.Tests.ResourceLoading.ResourceFixtures;

namespace Framework.Tests.Lua;

/// <summary>The entry chunk comes from the mounted main archive, and what it starts ticks every frame.</summary>
public sealed class ArchiveEntryTests : ResourceTest
{
    private const string Lua = "assets/game/lua/";

    /// <summary>
    /// The one path serves as both bundle name and entry name, so the script is loaded by the same
    /// path the manifest lists.
    /// </summary>
    private static byte[] ScriptBundle(string path, string code)
    {
        var writer = new BundleWriter(path);
        writer.AddEntry(path, "TextAsset", Encoding.UTF8.GetBytes(code));
        return writer.ToArray();
    }

    [Fact]
    public void Require_init_from_the_archive_starts_a_scripted_object_that_counts_frames()
    {
        string init = Lua + "init.txt", util = Lua + "game/util.txt", counter = "assets/scripts/counter.txt";
        // The chain runs from init through require("game.util"), found at game/util.txt under the
        // Lua folder, to the counter path that module returns. The object stays inactive until
        // bindScript is set, so the component does not start without its script.
        StartWithMain(Zip(
            ("main", ManifestBundle((init, []), (util, []), (counter, [])), false),
            (init, ScriptBundle(init, """
                local util = require("game.util")
                local go = CS.Engine.GameObject("counter")
                go:SetActive(false)
                local b = go:AddComponent(CS.Tovrell.LuaBehaviour)
                b.bindScript = CS.Tovrell.ResourceManager.LoadAsset(util.script, CS.Engine.TextAsset)
                go:SetActive(true)
                """), true),
            (util, ScriptBundle(util, $"return {{ script = '{counter}' }}"), true),
            (counter, ScriptBundle(counter, "function Update() _G.frames = (_G.frames or 0) + 1 end"), true)));

        GameEntry.OnBeforeEnterGame();
        Step(5);

        Assert.Equal(5L, LuaManager.LuaEnv!.GetGlobal("frames"));
        LuaBehaviour b = Assert.Single(Engine.Object.FindObjectsOfType<LuaBehaviour>());
        Assert.Equal("counter", b.bindScript!.name);
    }

    [Fact]
    public void The_demo_games_entry_script_runs_from_its_built_archive()
    {
        string game = GameFolder();
        // The build must write the archive before ResourceManager.Initialize runs.
        new ContentBuild(BuildDescription.Load(game), TextWriter.Null).BuildTo(Folder);
        ResourceManager.Initialize();

        GameEntry.OnBeforeEnterGame();
        Step(60);

        // require stores a module's return value in package.loaded, so "table" shows that init ran
        // to its end and returned one.
        Assert.Equal("table", LuaManager.LuaEnv!.DoString("return type(package.loaded['init'])")[0]);
        Assert.True(Console.Contains(LogType.Log, "demo game: init loaded"));
        Assert.True(Console.Contains(LogType.Log, "lua frames: 60 of 60"));
        Assert.Empty(Console.OfType(LogType.Exception));
    }

    /// <summary>
    /// Climbs from the test binaries towards the root and returns the first game folder that holds
    /// a build description. Past the root dir is null, and the search ends in an exception.
    /// </summary>
    private static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "game", BuildDescription.FileName))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("game/" + BuildDescription.FileName + " not found above the test folder");
    }
}
