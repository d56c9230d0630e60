using Engine;
using global::ContentBuilder;

namespace Tools.Tests.ContentBuilder;

/// <summary>The demo content in game/ builds, so later areas always have real content to load.</summary>
public sealed class DemoContentTests
{
    private static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "game", BuildDescription.FileName))) return Path.Combine(dir.FullName, "game");
        throw new DirectoryNotFoundException("game/build.json not found above the test folder");
    }

    [Fact]
    public void DemoGameBuildsWithItsEntryScriptSceneSpriteAndFont()
    {
        var build = new ContentBuild(BuildDescription.Load(GameFolder()));
        build.Build();
        Assert.Contains("assets/game/lua/init.txt", build.Bundles.Keys);
        Assert.Equal(new[] { "assets/art" }, build.Manifest!.GetAllDependencies("assets/scenes/start"));

        using var art = BundleArchive.OpenMemory(build.Bundles["assets/art"]);
        Assert.Contains(art.Entries, e => e.Name == "assets/textures/badge.png" && e.TypeName == "Sprite");
        using var scene = BundleArchive.OpenMemory(build.Bundles["assets/scenes/start"]);
        Assert.Equal(("assets/scenes/start.scene", "Scene"), (scene.Entries[0].Name, scene.Entries[0].TypeName));
        using var fonts = BundleArchive.OpenMemory(build.Bundles["assets/fonts/default"]);
        var font = new Font(fonts.ReadPayload(fonts.Entries[0]));
        Assert.True(font.HasCharacter('更') && font.HasCharacter('新'));
        font.MarkDestroyed();
    }
}
