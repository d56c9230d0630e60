using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Engine.Desktop.UI;
using Engine.UI;

namespace EndToEnd.Tests;

/// <summary>Camera and world canvases drawn with the 3D view in a real window, checked pixel by pixel.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneCanvasWindowTests
{
    [WindowFact]
    public void A_camera_canvas_fills_its_viewport_and_world_canvases_are_depth_tested_against_a_cube()
    {
        EngineLoop.ResetForTests();
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Width = 320, Height = 240, Resizable = false });
            host.Open();
            using SceneDrawer drawer = SceneDrawer.Install(host);
            using var ui = new UiDrawer();
            host.AddDrawer(ui);

            Camera main = new GameObject("main").AddComponent<Camera>();
            main.clearFlags = CameraClearFlags.SolidColor;
            main.backgroundColor = Color.black;
            Cube(new Vector3(0f, 0f, 8f), 3f, Color.red);
            // In front of the cube, and a larger one behind it that the cube must hide.
            Canvas front = WorldCanvas("front", new Vector3(0f, 0f, 4f), 100f, Color.green);
            Canvas behind = WorldCanvas("behind", new Vector3(0f, 0f, 12f), 1000f, Color.blue);

            // A second camera over the left half draws only its canvas, over what the main camera drew.
            Camera left = new GameObject("left").AddComponent<Camera>();
            left.rect = new Rect(0f, 0f, 0.5f, 1f);
            left.depth = 1f;
            left.clearFlags = CameraClearFlags.Depth;
            left.cullingMask = 0;
            var canvasGo = new GameObject("camera canvas", typeof(RectTransform));
            Canvas cameraCanvas = canvasGo.AddComponent<Canvas>();
            cameraCanvas.renderMode = RenderMode.ScreenSpaceCamera;
            cameraCanvas.worldCamera = left;
            cameraCanvas.planeDistance = 10f;
            Image(canvasGo.transform, new Vector2(40, 40), new Vector2(-60, 0), Color.yellow);       // centre (20, 120)
            Image(canvasGo.transform, new Vector2(80, 80), new Vector2(100, 80), Color.magenta);     // x 140..220: crosses the view's edge

            host.RunFrame();
            Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
            host.RunFrame();

            Assert.Equal(new Vector2(160, 240), cameraCanvas.rectTransform.rect.size);
            Assert.Equal(0, ui.LastBatchCount);   // nothing of these canvases is left to the overlay
            Color32 At(int x, int y) => shot.GetPixel(x, y);
            Assert.Equal((Color32)Color.green, At(160, 120));       // the front canvas over the cube
            Assert.Equal((Color32)Color.red, At(125, 120));         // the cube around it, over the canvas behind
            Assert.Equal((Color32)Color.blue, At(95, 120));         // the canvas behind, beside the cube
            Assert.Equal((Color32)Color.yellow, At(20, 120));       // the camera canvas in the left half
            Assert.Equal((Color32)Color.magenta, At(150, 200));
            Assert.Equal((Color32)Color.blue, At(170, 200));        // the part past the camera's view is not drawn
            Assert.Equal((Color32)Color.black, At(300, 230));
            _ = (front, behind);
        }
        finally
        {
            Graphics.device = null;
            EngineLoop.ResetForTests();
        }
    }

    private static Canvas WorldCanvas(string name, Vector3 position, float size, Color colour)
    {
        var go = new GameObject(name, typeof(RectTransform));
        Canvas canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(size, size);
        rt.position = position;
        rt.localScale = new Vector3(0.01f, 0.01f, 0.01f);
        Image(go.transform, new Vector2(size, size), Vector2.zero, colour);
        return canvas;
    }

    private static void Image(Transform parent, Vector2 size, Vector2 position, Color colour)
    {
        var go = new GameObject("image", typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        go.AddComponent<Image>().color = colour;
    }

    private static void Cube(Vector3 position, float size, Color colour)
    {
        var go = new GameObject("cube");
        go.transform.position = position;
        go.transform.localScale = new Vector3(size, size, size);
        var mesh = new Mesh();
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f);
        mesh.vertices = v;
        // Two triangles per face; the drawer shows both sides, so winding does not matter here.
        mesh.triangles = new[]
        {
            0, 1, 3, 0, 3, 2,   4, 5, 7, 4, 7, 6,   0, 1, 5, 0, 5, 4,
            2, 3, 7, 2, 7, 6,   0, 2, 6, 0, 6, 4,   1, 3, 7, 1, 7, 5,
        };
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Engine.Shader.Find(Engine.Rendering.ShaderLibrary.UnlitColor)!) { color = colour };
    }
}
