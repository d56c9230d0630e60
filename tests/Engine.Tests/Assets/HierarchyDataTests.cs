/*
 * Checks how HierarchyData turns the JSON of a prefab or scene into objects, components and roots,
 * and which inconsistent inputs it rejects. Parsing needs no running engine, and the second
 * argument serves as the file name in error messages.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Tests.Assets;

public sealed class HierarchyDataTests
{
    [Fact]
    public void ReadsObjectsComponentsAndDefaults()
    {
        var data = HierarchyData.Parse(Encoding.UTF8.GetBytes("""
            { "objects": [
              { "id": 2, "name": "Child", "parent": 1, "layer": 5, "active": false, "static": true,
                "components": [ { "id": 4, "$type": "MeshRenderer", "x": 1 } ] },
              { "id": 1, "name": "Root", "tag": "Player", "transform": { "id": 3, "localPosition": [0, 1, 0] } } ] }
            """), "t.prefab");
        // The child is listed before its parent, yet Roots holds only the object without a parent.
        // Objects keeps the file's order, so index 0 is the child.
        Assert.Equal(new[] { "Root" }, data.Roots.Select(r => r.Name));
        var child = data.Objects[0];
        Assert.Equal((1L, 5, false, true, "Untagged"), (child.Parent, child.Layer, child.Active, child.IsStatic, child.Tag));
        Assert.Equal("MeshRenderer", child.Components[0].TypeName);
        // A transform without a $type is read as a plain Transform.
        Assert.Equal(("Transform", 3L), (data.Objects[1].Transform!.TypeName, data.Objects[1].Transform!.Id));
        Assert.True(data.Objects[1].Active);
    }

    /// <summary>
    /// Rejected in turn: a repeated id, a parent that does not exist, a loop of 1 to 2 to 1, a
    /// component without a type, no objects list, and a number used as a name.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "id": 1 }, { "id": 1 } ] }""", "repeated id 1")]
    [InlineData("""{ "objects": [ { "id": 1, "parent": 9 } ] }""", "parent 9")]
    [InlineData("""{ "objects": [ { "id": 1, "parent": 2 }, { "id": 2, "parent": 1 } ] }""", "own ancestor")]
    [InlineData("""{ "objects": [ { "id": 1, "components": [ { "id": 2 } ] } ] }""", "$type")]
    [InlineData("""{ "things": [] }""", "\"objects\"")]
    [InlineData("""{ "objects": [ { "id": 1, "name": 5 } ] }""", "wrong kind")]
    public void InconsistentHierarchiesAreRejectedNamingTheFile(string json, string expected)
    {
        var ex = Assert.Throws<JsonException>(() => HierarchyData.Parse(Encoding.UTF8.GetBytes(json), "bad.scene"));
        Assert.Contains("bad.scene", ex.Message);
        Assert.Contains(expected, ex.Message);
    }
}
