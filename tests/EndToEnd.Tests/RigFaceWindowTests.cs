using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;
using Rig2D;

namespace EndToEnd.Tests;

/// <summary>The demo's 2D face as built by the content builder, seen by the start scene's camera in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class RigFaceWindowTests
{
    private const int Width = 640, Height = 480;

    [WindowFact]
    public void The_face_is_drawn_with_an_open_mouth_at_one_frame_and_a_closed_one_half_a_beat_later()
    {
        using var data = new TempFolder();
        string content = data.File("content");
        LuaGameTests.BuildDemoContent(content);
        EngineLoop.ResetForTests();
        TypeRegistry.RegisterAssembly(typeof(RigModel).Assembly);
        Application.runInBackground = true;
        try
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(content, "bundles", "assets", "prefabs", "rig"));
            Assert.NotNull(bundle);
            GameObject face = Engine.Object.Instantiate(bundle.LoadAsset<GameObject>("assets/prefabs/rig/face.prefab")!);
            face.transform.position = new Vector3(-1.6f, 3.4f, 0); // where the demo script puts it
            var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            camera.transform.SetPositionAndRotation(new Vector3(0, 3, -8), Quaternion.Euler(15, 0, 0));

            using var host = new DesktopHost(new DesktopHostOptions { Width = Width, Height = Height, Resizable = false }, _ => EngineLoop.Step(1f / 60f));
            host.Open();
            using SceneDrawer drawer = SceneDrawer.Install(host);

            // At 1.5 openings a second the mouth is widest near frame 11 and shut near frame 32.
            Texture2D open = ShotAfter(host, 10), shut = ShotAfter(host, 20);

            // The mouth's region: its offset below the head's centre, its widest opening and a margin.
            Vector3 mouth = face.transform.TransformPoint(new Vector3(0, -0.28f, 0));
            Vector3 low = camera.WorldToScreenPoint(mouth - new Vector3(0.4f, 0.3f, 0));
            Vector3 high = camera.WorldToScreenPoint(mouth + new Vector3(0.4f, 0.3f, 0));
            int x0 = Math.Max(0, (int)low.x), x1 = Math.Min(Width - 1, (int)high.x);
            int y0 = Math.Max(0, (int)low.y), y1 = Math.Min(Height - 1, (int)high.y);
            int inside = 0, outside = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    Color32 a = open.GetPixel(x, y), b = shut.GetPixel(x, y);
                    if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) <= 30) continue;
                    if (x >= x0 && x <= x1 && y >= y0 && y <= y1) inside++; else outside++;
                }
            Assert.True(inside > 100, $"only {inside} pixels of the mouth's region ({x0}..{x1}, {y0}..{y1}) changed");
            Assert.True(outside < inside / 4, $"{outside} pixels outside the mouth changed against {inside} inside");
        }
        finally
        {
            Graphics.device = null;
            EngineLoop.ResetForTests();
        }
    }

    // A capture receives the next drawn frame: the one after the frames run.
    private static Texture2D ShotAfter(DesktopHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.RunFrame();
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        host.RunFrame();
        return shot;
    }
}
