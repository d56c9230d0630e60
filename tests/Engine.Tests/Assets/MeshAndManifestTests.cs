/*
 * Checks mesh index rules, the JSON round trips of meshes and materials, and the dependency order
 * a bundle manifest computes. Each test builds its object in code, writes it out, reads it back
 * and compares, so the writer and the reader must change together.
 */
namespace Engine.Tests.Assets;

public sealed class MeshAndManifestTests
{
    [Fact]
    public void SubMeshIndicesUseTheirBaseVertexAndMustNameVertices()
    {
        var mesh = new Mesh { vertices = new Vector3[6] };
        mesh.subMeshCount = 2;
        // The indices are stored as given and the base vertex is added on reading: 0, 1, 2 with
        // base 3 name vertices 3, 4, 5.
        mesh.SetTriangles(new[] { 0, 1, 2 }, 1, baseVertex: 3);
        Assert.Equal(new[] { 3, 4, 5 }, mesh.GetTriangles(1));
        Assert.Equal(new[] { 0, 1, 2 }, mesh.GetIndices(1, applyBaseVertex: false));
        // Index 3 plus base 3 is 6, one past the last of the six vertices. Likewise, five normals
        // do not match six vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 3 }, 0, baseVertex: 3));
        Assert.Throws<ArgumentException>(() => mesh.normals = new Vector3[5]);
        var json = MeshJson.Write(mesh);
        Assert.Equal(new[] { 3, 4, 5 }, MeshJson.Read(json, "copy").GetTriangles(1));
    }

    [Fact]
    public void MaterialJsonRoundTrips()
    {
        var m = new Material(Shader.Find("UI/Default")!) { renderQueue = 3100 };
        // Enabled as B then A but expected back as A, B, so keyword order does not depend on the
        // order of the calls.
        m.EnableKeyword("B"); m.EnableKeyword("A");
        m.SetColor("_Color", Color.red); m.SetFloat("_Cutoff", 0.5f); m.SetVector("_V", new Vector4(1, 2, 3, 4));
        var back = MaterialJson.Read(MaterialJson.Write(m), "copy", null);
        Assert.Equal(("UI/Default", 3100), (back.shader.name, back.renderQueue));
        Assert.Equal(new[] { "A", "B" }, back.shaderKeywords);
        Assert.Equal(Color.red, back.color);
        Assert.Equal(0.5f, back.GetFloat("_Cutoff"));
        Assert.Equal(new Vector4(1, 2, 3, 4), back.GetVector("_V"));
        // The shader's own queue is 3000, which shows that the 3100 above came from the file.
        Assert.Equal(3000, new Material(Shader.Find("UI/Default")!).renderQueue);
    }

    [Fact]
    public void ManifestOrdersDependenciesBeforeDependentsAndSurvivesACycle()
    {
        var m = new AssetBundleManifest();
        // mid needs leaf, so leaf comes first in the result although top lists mid first.
        m.Add("top", "", new[] { "mid", "leaf" });
        m.Add("mid", "", new[] { "leaf" });
        m.Add("leaf", "", Array.Empty<string>());
        // A variant is looked up as base name, dot, variant, here ui/login.en.
        m.Add("ui/login", "en", new[] { "top" });
        m.Add("a", "", new[] { "b" });
        m.Add("b", "", new[] { "a" });
        Assert.Equal(new[] { "leaf", "mid" }, m.GetAllDependencies("top"));
        Assert.Equal(new[] { "leaf", "mid", "top" }, m.GetAllDependencies("ui/login.en"));
        Assert.Equal(new[] { "ui/login.en" }, m.GetAllAssetBundlesWithVariant());
        // a and b need each other; the walk still ends, and a is not listed as its own dependency.
        Assert.Equal(new[] { "b" }, m.GetAllDependencies("a"));
        Assert.Empty(m.GetAllDependencies("unknown"));
        var back = AssetBundleManifest.FromJson(m.ToJson());
        Assert.Equal(m.GetAllDependencies("ui/login.en"), back.GetAllDependencies("ui/login.en"));
        Assert.Equal("ui/login", back.GetBaseName("ui/login.en"));
    }
}
