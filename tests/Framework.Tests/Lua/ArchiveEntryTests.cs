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
        StartWithMain(Zip(
            ("main", ManifestBundle((init, []), (util, []), (counter, [])), false),
            (init, ScriptBundle(init, """
                local util = require("game.util")
                CS.Engine.Object.Instantiate(CS.Engine.Resources.Load(util.template))
                """), true),
            (util, ScriptBundle(util, "return { template = 'counter' }"), true),
            (counter, ScriptBundle(counter, "function Update() _G.frames = (_G.frames or 0) + 1 end"), true)));
        // The scripted object's template binds a script read from the same archive.
        var script = (TextAsset)ResourceManager.LoadAsset(counter, typeof(TextAsset))!;
        GameObject template = GameObject.CreateTemplate("counter", go => go.AddComponent<LuaBehaviour>().bindScript = script);
        Resources.Register<GameObject>("counter", () => template);

        GameEntry.OnBeforeEnterGame();
        Step(5);

        Assert.Equal(5L, LuaManager.LuaEnv!.GetGlobal("frames"));
        Assert.Single(Engine.Object.FindObjectsOfType<LuaBehaviour>());
    }

    [Fact]
    public void The_demo_games_entry_script_runs_from_its_built_archive()
    {
        string game = GameFolder();
        new ContentBuild(BuildDescription.Load(game), TextWriter.Null).BuildTo(Folder);
        ResourceManager.Initialize();

        GameEntry.OnBeforeEnterGame();
        Step(2);

        Assert.Equal("table", LuaManager.LuaEnv!.DoString("return type(package.loaded['init'])")[0]);
        Assert.Empty(Console.OfType(LogType.Exception));
    }

    private static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "game", BuildDescription.FileName))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("game/" + BuildDescription.FileName + " not found above the test folder");
    }
}
