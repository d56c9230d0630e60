/*
 * Draws a small hand-made navigation mesh and one agent's path in a real window, then judges
 * single pixels of a captured frame. Scene, mesh and agent are set up once the host is open, and
 * two frames run around the capture request. Sampled world points go through the same camera that
 * drew them, so each check names a place on the floor instead of a screen position.
 */
using Engine;
using Engine.AI;
using Engine.Desktop;
using Engine.Desktop.Rendering;

namespace EndToEnd.Tests;

/// <summary>The navigation view of --debug-draw in a real window: tinted polygons and an agent's path, pixel by pixel.</summary>
[Collection(WindowCollection.Name)]
public sealed class NavMeshDebugDrawWindowTests
{
    [WindowFact]
    public void The_mesh_is_tinted_and_an_agents_path_drawn_over_the_view()
    {
        EngineLoop.ResetForTests();
        // Capture starts before the window opens, so errors logged during setup fail the test too.
        using var console = Debug.Capture();
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Width = 320, Height = 240, Resizable = false });
            host.Open();
            using SceneDrawer scene = SceneDrawer.Install(host);
            host.AddDrawer(new NavMeshDebugDrawer());

            var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
            cameraObject.transform.position = new Vector3(5, 12, 5);
            cameraObject.transform.eulerAngles = new Vector3(90, 0, 0); // looking straight down, +z up the screen
            var camera = cameraObject.AddComponent<Camera>();
            // Against black, untinted places are recognised by channels near zero.
            camera.backgroundColor = Color.black;
            // A floor of 10 x 10 with a wall strip left out at x 4 to 6 below z 8.
            NavMesh.AddNavMeshData(NavMeshData.Create("floor",
                new[]
                {
                    new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 8), new Vector3(0, 0, 8),
                    new Vector3(6, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 8), new Vector3(6, 0, 8),
                    new Vector3(0, 0, 10), new Vector3(10, 0, 10),
                },
                new[] { new[] { 0, 3, 2, 1 }, new[] { 4, 7, 6, 5 }, new[] { 3, 8, 9, 6, 7, 2 } }));
            // Start and goal lie on opposite sides of the strip at z = 1, so the path must pass
            // through the polygon above z = 8, by way of (4, 8) and (6, 8).
            var npc = new GameObject("npc");
            npc.transform.position = new Vector3(1, 0, 1);
            var agent = npc.AddComponent<NavMeshAgent>();
            Assert.True(agent.SetDestination(new Vector3(9, 0, 1)));

            host.RunFrame();
            // The next drawn frame fills this texture, so the second RunFrame must come before any
            // GetPixel.
            Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
            host.RunFrame();

            Color32 At(Vector3 world)
            {
                Vector3 s = camera.WorldToScreenPoint(world);
                return shot.GetPixel((int)s.x, (int)s.y);
            }
            Assert.DoesNotContain(console.Entries, e => e.Type is LogType.Error or LogType.Exception);
            Color32 floor = At(new Vector3(2, 0, 5));
            Assert.True(floor.b > 60 && floor.b > floor.r + 30, $"the floor is tinted blue: {floor}");
            Color32 wall = At(new Vector3(5, 0, 4));
            Assert.True(wall.r < 15 && wall.g < 15 && wall.b < 15, $"the wall strip is not mesh: {wall}");
            Color32 off = At(new Vector3(-2, 0, 5));
            Assert.True(off.b < 15, $"beside the mesh: {off}");
            // The path runs from the agent up to the wall's top corners; its middle leg lies along z = 8.
            Color32 path = At(new Vector3(5, 0, 8));
            Assert.True(path.r > 200 && path.g > 170 && path.b < 120, $"the path is yellow: {path}");
        }
        finally
        {
            // The host is already disposed here, since its using sits inside the try; the shared
            // device and loop state are reset even when an assert fails.
            Graphics.device = null;
            EngineLoop.ResetForTests();
        }
    }
}
