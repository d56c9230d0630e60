/*
 * Checks what a renderer and its material share and what they copy: material instances, property
 * blocks, keywords, matrices and shader defaults, together with renderer bounds, the active list,
 * lightmaps, static batching and loading a camera from JSON. Most renderer tests start from
 * MakeRenderer, which assigns only the shared material, so a test decides itself when the first
 * read of material creates an instance. Global keywords, lightmaps and the renderer list are
 * static state, which is why some tests undo what they set.
 */
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class MaterialAndRendererTests : EngineTest
{
    /// <summary>
    /// Hands out the material asset beside the renderer, so a test can compare the asset with the
    /// instance made later. The renderer's material property is not read here, because that read
    /// would already make the copy.
    /// </summary>
    private static MeshRenderer MakeRenderer(out Material shared)
    {
        shared = new Material(Shader.Find(ShaderLibrary.SimpleLit)!) { name = "Stone", color = Color.red };
        var go = new GameObject("box");
        go.AddComponent<MeshFilter>().sharedMesh = Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;
        return r;
    }

    /// <summary>
    /// One triangle, not a full cube: two of its vertices are opposite corners at -0.5 and 0.5,
    /// which is enough for bounds of size 1 around the origin. The world bounds test depends on
    /// that size.
    /// </summary>
    private static Mesh Cube()
    {
        var m = new Mesh();
        m.vertices = new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0.5f) };
        m.triangles = new[] { 0, 1, 2 };
        return m;
    }

    [Fact]
    public void The_material_is_copied_on_first_access_and_then_kept()
    {
        MeshRenderer a = MakeRenderer(out Material shared);
        var b = new GameObject("other").AddComponent<MeshRenderer>();
        b.sharedMaterial = shared;

        // The first read copies the asset and puts the copy in its place, so sharedMaterial
        // returns the instance from then on. The other renderer still holds the asset, and the
        // asset stays red.
        Material instance = a.material!;
        instance.color = Color.blue;

        Assert.NotSame(shared, instance);
        Assert.Same(instance, a.material);
        Assert.Same(instance, a.sharedMaterial);
        Assert.Equal("Stone (Instance)", instance.name);
        Assert.Equal(Color.red, shared.color);
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void Setting_the_shared_material_after_an_instance_uses_the_new_asset()
    {
        MeshRenderer r = MakeRenderer(out _);
        // The value is dropped on purpose; the read alone makes an instance of the first material,
        // which the next assignment must replace.
        _ = r.material;
        var next = new Material(Shader.Find(ShaderLibrary.UnlitColor)!) { name = "Next" };

        r.sharedMaterial = next;
        // Were the old instance kept, this would still be the copy named after "Stone".
        Material again = r.material!;

        Assert.NotSame(next, again);
        Assert.Equal("Next (Instance)", again.name);
    }

    [Fact]
    public void Keywords_are_active_from_the_material_or_globally()
    {
        MeshRenderer r = MakeRenderer(out Material m);
        m.EnableKeyword("FOG");

        Assert.True(ShaderLibrary.IsKeywordActive(m, "FOG"));
        Assert.False(ShaderLibrary.IsKeywordActive(m, ShaderLibrary.PlainLightmapKeyword));

        // A global keyword counts for a material that never enabled it itself.
        Shader.EnableKeyword(ShaderLibrary.PlainLightmapKeyword);
        Assert.True(ShaderLibrary.IsKeywordActive(m, ShaderLibrary.PlainLightmapKeyword));
        // The instance is made here, after FOG was enabled, so the copy has to carry the keyword
        // along.
        Assert.True(ShaderLibrary.IsKeywordActive(r.material!, "FOG"));

        // The global switch outlives the material, so it is turned off again; a keyword is
        // inactive only when both sources are off.
        Shader.DisableKeyword(ShaderLibrary.PlainLightmapKeyword);
        m.DisableKeyword("FOG");
        Assert.False(ShaderLibrary.IsKeywordActive(m, ShaderLibrary.PlainLightmapKeyword));
        Assert.False(ShaderLibrary.IsKeywordActive(m, "FOG"));
    }

    [Theory]
    [InlineData(ShaderLibrary.SimpleLit, 2000, false, true)]
    [InlineData(ShaderLibrary.UnlitTransparent, 3000, true, true)]
    [InlineData(ShaderLibrary.UIDefault, 3000, true, true)]
    [InlineData("Custom/NotInTheLibrary", 2000, false, false)]
    public void Shaders_take_queue_and_support_from_the_library(string name, int queue, bool transparent, bool supported)
    {
        // Shader.Find returns a shader even for an unknown name. That one reports itself as
        // unsupported and takes queue 2000.
        var m = new Material(Shader.Find(name)!);

        Assert.Equal(queue, m.renderQueue);
        Assert.Equal(transparent, ShaderLibrary.IsTransparent(m));
        Assert.Equal(supported, m.shader.isSupported);
        // A queue set on the material overrides the shader's: the opaque 2000 cases count as
        // transparent at 3100.
        m.renderQueue = 3100;
        Assert.True(ShaderLibrary.IsTransparent(m));
    }

    [Fact]
    public void Property_blocks_are_copied_in_and_out_and_cleared_by_null()
    {
        MeshRenderer r = MakeRenderer(out _);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.green);
        int id = Shader.PropertyToID("_Color");

        r.SetPropertyBlock(block);
        // Changing the block after it was handed over must not show, as the renderer keeps its own
        // copy.
        block.SetColor("_Color", Color.black);
        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);

        Assert.Equal(Color.green, read.GetColor(id));
        Assert.Equal(id, Shader.PropertyToID("_Color"));
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock());
    }

    [Fact]
    public void Matrix_properties_are_kept_by_name_and_id_and_copied()
    {
        var m = new Material(Shader.Find(ShaderLibrary.BlitCopy)!);
        Matrix4x4 colour = Matrix4x4.Scale(new Vector3(2f, 3f, 4f));

        // Written by id and read by name below, so both must lead to the same entry.
        m.SetMatrix(Shader.PropertyToID("_ColorMatrix"), colour);

        Assert.Equal(colour, m.GetMatrix("_ColorMatrix"));
        Assert.True(m.HasProperty("_ColorMatrix"));
        Assert.Equal(colour, new Material(m).GetMatrix("_ColorMatrix"));
        // A missing matrix reads as the default value, not as the identity.
        Assert.Equal(default, m.GetMatrix("_Missing"));
    }

    [Fact]
    public void World_bounds_follow_the_placement()
    {
        MeshRenderer r = MakeRenderer(out _);
        r.transform.position = new Vector3(10f, 0f, 0f);
        r.transform.localScale = new Vector3(2f, 2f, 2f);

        // The mesh size of 1 doubles under the scale, while the centre moves only with the
        // position because the mesh is centred on its origin.
        Bounds b = r.bounds;

        Assert.Equal(new Vector3(10f, 0f, 0f), b.center);
        Assert.Equal(new Vector3(2f, 2f, 2f), b.size);
    }

    [Fact]
    public void Active_renderers_list_follows_enable_and_destroy()
    {
        MeshRenderer a = MakeRenderer(out _);
        MeshRenderer b = MakeRenderer(out _);
        var list = new List<Renderer>();

        b.enabled = false;
        Renderer.GetActiveRenderers(list);
        Assert.Equal(new Renderer[] { a }, list);

        // Destroyed at once, not at the end of the frame, so the next query must already leave it
        // out.
        Object.DestroyImmediate(a.gameObject);
        b.enabled = true;
        // The list still holds a from the first call, so the query has to empty it before filling
        // it.
        Renderer.GetActiveRenderers(list);
        Assert.Equal(new Renderer[] { b }, list);
    }

    [Fact]
    public void Lightmaps_are_replaced_as_a_whole_list()
    {
        var first = new Texture2D(2, 2);
        LightmapSettings.lightmaps = new[] { new LightmapData { lightmapColor = first } };
        LightmapData[] read = LightmapSettings.lightmaps;
        // The getter returns a fresh array, so replacing an element changes nothing until the
        // array is assigned back.
        read[0] = new LightmapData();

        Assert.Same(first, LightmapSettings.GetColorLightmap(0));
        LightmapSettings.lightmaps = Array.Empty<LightmapData>();
        Assert.Equal(0, LightmapSettings.count);
        // An index past the end gives null instead of throwing.
        Assert.Null(LightmapSettings.GetColorLightmap(0));
    }

    [Fact]
    public void Static_batching_marks_every_mesh_renderer_of_the_hierarchy()
    {
        MeshRenderer parent = MakeRenderer(out _);
        MeshRenderer child = MakeRenderer(out _);
        child.transform.SetParent(parent.transform);
        // An inactive child is still part of the hierarchy and must be marked too.
        child.gameObject.SetActive(false);

        StaticBatchingUtility.Combine(parent.gameObject);

        Assert.True(parent.isPartOfStaticBatch);
        Assert.True(child.isPartOfStaticBatch);
        Assert.Same(parent.transform, child.staticBatchRootTransform);
    }

    [Fact]
    public void A_camera_loads_its_saved_settings_through_properties()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        // The keys are the names of Camera properties, and Write below uses the same key for the
        // value it reads back.
        using var doc = System.Text.Json.JsonDocument.Parse("""{ "fieldOfView": 45, "nearClipPlane": 0.5, "farClipPlane": 50, "orthographic": true, "depth": 3 }""");

        FieldSerializer.Populate(camera, doc.RootElement, null);

        Assert.Equal((45f, 0.5f, 50f, true, 3f), (camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane, camera.orthographic, camera.depth));
        Assert.Equal(45f, FieldSerializer.Write(camera)["fieldOfView"]!.GetValue<float>());
    }
}
