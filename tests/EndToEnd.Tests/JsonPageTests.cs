using System.Text.Json.Nodes;

namespace EndToEnd.Tests;

/// <summary>
/// The gallery's JSON page, headless: the game script reads and changes a document by JSON pointer, and
/// what it prints is the document the runtime's own JSON model gets from the same changes; the schema
/// check passes the save and names the broken field.
/// </summary>
[Collection(DemoRunCollection.Name)]
public sealed class JsonPageTests
{
    [Fact]
    public void The_json_page_changes_a_document_by_pointer_and_checks_it_against_a_schema()
    {
        using var data = new TempFolder();
        string content = LuaGameTests.PrepareDemo(data);

        PlayerProcess.Result result = PlayerProcess.Run("--headless", "--frames", "240", "--data-dir", data.Path, "--content", content,
            "--pref", "demo.screen=gallery/json");

        Assert.True(result.ExitCode == 0, result.Errors + result.Output);
        Assert.DoesNotContain("gallery/json failed", result.Output);
        Assert.Contains("gallery/json get /hero/items/1: map, /hero/gold: 0", result.Output);

        JsonNode expected = JsonNode.Parse("""{"hero":{"name":"Ann","level":7,"items":["sword","map"]}}""")!;
        expected["hero"]!["items"]!.AsArray().Add("shield");
        expected["hero"]!["stats"] = new JsonObject { ["hp"] = 120, ["speed"] = 1.5 };
        string line = result.Output.Split('\n').Single(l => l.Contains("gallery/json after set: ")).Trim();
        string printed = line[(line.IndexOf("after set: ", StringComparison.Ordinal) + "after set: ".Length)..];
        Assert.True(JsonNode.DeepEquals(expected, JsonNode.Parse(printed)), printed);
        Assert.Contains("\"speed\":1.5", printed);

        Assert.Contains("gallery/json valid save: true", result.Output);
        Assert.Contains("gallery/json broken save: false, invalid \"type\" in document at pointer \"#/hero/level\"", result.Output);
    }
}
