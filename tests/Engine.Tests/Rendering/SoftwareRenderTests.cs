/*
 * Renders small scenes through a Camera into a RenderTexture and checks single pixels, which
 * covers texture orientation, depth, blending, clearing and viewports. A test gets its camera from
 * OrthoCamera, places flat Quad meshes in front of it, calls Render once and reads the target
 * back. With the full viewport the view spans -1 to 1 on both axes, so the pixels a quad covers
 * follow from its half size and the target size.
 */
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

/// <summary>Cameras drawn into textures without a window: what off-screen baking relies on headless.</summary>
public sealed class SoftwareRenderTests : EngineTest
{
    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), White = new(255, 255, 255, 255);

    private static Camera OrthoCamera(int size)
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 0f, -5f);
        camera.orthographic = true;
        camera.orthographicSize = 1f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        // The square target makes the view as wide as it is high: 4 pixels are 0.5 units each, 8
        // pixels are 0.25.
        camera.targetTexture = new RenderTexture(size, size, 16);
        return camera;
    }

    private static MeshRenderer Quad(float z, float half, Material material)
    {
        var go = new GameObject("quad");
        go.transform.position = new Vector3(0f, 0f, z);
        var mesh = new Mesh();
        mesh.vertices = new[] { new Vector3(-half, -half, 0f), new Vector3(half, -half, 0f), new Vector3(-half, half, 0f), new Vector3(half, half, 0f) };
        mesh.uv = new[] { Vector2.zero, Vector2.right, Vector2.up, Vector2.one };
        // Both triangles wind clockwise seen from -Z, where the camera stands; reversing them
        // would turn the quad's face away.
        mesh.triangles = new[] { 0, 2, 1, 2, 3, 1 };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    [Fact]
    public void A_textured_quad_fills_the_target_the_right_way_up()
    {
        Camera camera = OrthoCamera(4);
        var texture = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        // Texels run row by row from the bottom left, matching the UVs, so each covers a 2 × 2
        // block of the target.
        texture.SetPixels32(new[] { Red, Green, Blue, White });
        Quad(0f, 1f, new Material(Shader.Find(ShaderLibrary.UnlitTexture)!) { mainTexture = texture });

        camera.Render();

        RenderTexture rt = camera.targetTexture!;
        Assert.Equal(Red, rt.GetPixel(0, 0));
        Assert.Equal(Green, rt.GetPixel(3, 0));
        Assert.Equal(Blue, rt.GetPixel(0, 3));
        Assert.Equal(White, rt.GetPixel(3, 3));
    }

    [Fact]
    public void Nearer_surfaces_hide_farther_ones_and_blended_ones_mix_over_them()
    {
        Camera camera = OrthoCamera(8);
        Quad(-1f, 0.5f, new Material(Shader.Find(ShaderLibrary.UnlitColor)!) { color = Color.green });
        // Red lies behind green but is created later, so painting in creation order without a
        // depth test would turn pixel (2, 2) red.
        Quad(0f, 1f, new Material(Shader.Find(ShaderLibrary.UnlitColor)!) { color = Color.red });
        Quad(-2f, 0.25f, new Material(Shader.Find(ShaderLibrary.UnlitTransparent)!) { color = new Color(0f, 0f, 1f, 0.5f) });

        camera.Render();

        RenderTexture rt = camera.targetTexture!;
        Assert.Equal(Red, rt.GetPixel(0, 0));
        Assert.Equal(Green, rt.GetPixel(2, 2));
        Color32 mixed = rt.GetPixel(4, 4);
        // Half-opaque blue over green gives about 127.5 in both channels, and the range allows for
        // rounding either way.
        Assert.InRange(mixed.g, 126, 129);
        Assert.InRange(mixed.b, 126, 129);
    }

    [Fact]
    public void A_camera_that_clears_nothing_draws_over_the_texture_inside_its_viewport()
    {
        Camera camera = OrthoCamera(4);
        camera.clearFlags = CameraClearFlags.Nothing;
        camera.rect = new Rect(0f, 0f, 0.5f, 1f);
        camera.targetTexture!.Fill(Color.yellow);
        Quad(0f, 0.25f, new Material(Shader.Find(ShaderLibrary.UnlitColor)!) { color = Color.blue });

        camera.Render();

        // The half-width viewport squeezes the quad into pixel column 1 of rows 1..2.
        RenderTexture rt = camera.targetTexture;
        Assert.Equal((Color32)Color.yellow, rt.GetPixel(0, 0));
        // Column 3 lies outside the viewport, which covers columns 0 and 1; pixel (0, 0) lies
        // inside it but beside the quad.
        Assert.Equal((Color32)Color.yellow, rt.GetPixel(3, 2));
        Assert.Equal(Blue, rt.GetPixel(1, 1));
    }
}
