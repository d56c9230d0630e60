/*
 * Renders small scenes in a real desktop window and judges them by colours read back from a
 * capture. InWindow resets the engine, opens the host, installs a SceneDrawer, runs the test body
 * and tears everything down. Inside the body a test builds or loads its objects first and then
 * calls Shot, since only what exists by then can appear in the picture. World points are turned
 * into pixels through the camera that drew them, so the checks follow the scene's layout and not
 * fixed coordinates. The engine's state is shared by the whole process, which is why the reset
 * stands on both sides of a test.
 */
using Engine;
using Engine.Desktop;
using Engine.Desktop.Rendering;

namespace EndToEnd.Tests;

/// <summary>The 3D view in a real window: the demo start scene drawn by the scene drawer, checked pixel by pixel.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneDrawerWindowTests
{
    /// <summary>
    /// Projects the point to the screen and reads the pixel there, the fraction cut off. Depth is
    /// ignored: if something nearer covers the point, its colour is returned, so callers must pick
    /// points in plain view.
    /// </summary>
    private static Color32 At(Texture2D shot, Camera camera, Vector3 world)
    {
        Vector3 s = camera.WorldToScreenPoint(world);
        return shot.GetPixel((int)s.x, (int)s.y);
    }

    /// <summary>
    /// Weighted sum of the channels, from 0 to 255, because the weights add up to 1. Green counts
    /// most: pure green gives about 150, pure blue about 29.
    /// </summary>
    private static float Brightness(Color32 c) => c.r * 0.299f + c.g * 0.587f + c.b * 0.114f;

    [WindowFact]
    public void The_demo_start_scene_shows_the_ground_a_lit_cube_and_the_textured_quad()
    {
        InWindow(320, 240, (host, drawer) =>
        {
            // The scene must be loaded before Camera.main is read, since the camera comes with it.
            string game = DemoSceneFiles.FindGameFolder();
            Dictionary<string, GameObject> scene = DemoSceneFiles.Load(game);
            Camera camera = Camera.main!;
            Assert.NotNull(camera);

            Texture2D shot = Shot(host);

            Assert.Equal((320, 240), (shot.width, shot.height));
            Assert.True(drawer.DrawCallsLastFrame >= 3, $"draw calls: {drawer.DrawCallsLastFrame}");

            // The ground in front of the cube: its grey-green, lit from above, not the background.
            Color32 ground = At(shot, camera, new Vector3(0f, 0f, -3f));
            Color32 background = camera.backgroundColor;
            Assert.True(ground.g > ground.b && Math.Abs(ground.b - background.b) > 20, $"ground {ground}");
            // Rows count from the bottom, so in a window 240 high y = 235 lies just below the top
            // edge, above the scene's objects.
            Color32 sky = shot.GetPixel(160, 235);
            Assert.True(Math.Abs(sky.r - background.r) <= 2 && Math.Abs(sky.b - background.b) <= 2, $"sky {sky}");

            // The cube turned 30°: its left face looks toward the light, its right face away.
            Transform cube = scene["Cube"].transform;
            // Half a unit from the centre along the cube's own axes, so both points turn with the
            // cube and stay on their faces.
            Color32 lit = At(shot, camera, cube.position - cube.forward * 0.5f);
            Color32 shade = At(shot, camera, cube.position + cube.right * 0.5f);
            // Comparing the two faces with each other, and not with fixed colours, shows that
            // light direction matters: a cube drawn unlit would give equal values and fail.
            Assert.True(Brightness(lit) > Brightness(shade) + 40, $"lit {lit}, shade {shade}");
            Assert.True(lit.r > lit.b, $"the cube is orange: {lit}");

            // The badge quad is drawn unlit with its texture.
            Texture2D badge = Texture2D.Decode(File.ReadAllBytes(Path.Combine(game, "textures", "badge.png")));
            // Unlit drawing should leave the texel's colour as it is, so the quad's centre can be
            // compared directly with the middle of the decoded image.
            Color32 expected = badge.GetPixel(badge.width / 2, badge.height / 2);
            Color32 drawn = At(shot, camera, scene["Badge"].transform.position);
            Assert.True(Math.Abs(drawn.r - expected.r) < 40 && Math.Abs(drawn.g - expected.g) < 40 && Math.Abs(drawn.b - expected.b) < 40,
                $"badge drawn {drawn}, texture {expected}");
        });
    }

    /// <summary>
    /// Gives extra cameras the main camera's pose, so that what differs between their pictures
    /// comes from depth, viewport, clearing and target alone.
    /// </summary>
    [WindowFact]
    public void Cameras_draw_by_depth_into_their_viewports_and_target_textures()
    {
        InWindow(320, 240, (host, drawer) =>
        {
            string game = DemoSceneFiles.FindGameFolder();
            Dictionary<string, GameObject> scene = DemoSceneFiles.Load(game);
            Camera main = Camera.main!;
            AddCamera("under", main.transform, depth: -5f, Color.red, new Rect(0f, 0f, 1f, 1f));
            // A quarter of each side at the top right: in a 320 × 240 window, x from 240 to 320
            // and y from 180 to 240.
            Camera corner = AddCamera("corner", main.transform, depth: 5f, Color.green, new Rect(0.75f, 0.75f, 0.25f, 0.25f));
            // With no layer left to draw, the camera only clears, so its viewport stays pure green
            // and can be compared exactly.
            corner.cullingMask = 0;
            Camera offscreen = AddCamera("offscreen", main.transform, depth: 1f, Color.blue, new Rect(0f, 0f, 1f, 1f));
            // 64 × 48 has the window's 4:3 shape, so the scene is framed as it is on the screen.
            offscreen.targetTexture = new RenderTexture(64, 48, 16);
            // A camera that clears nothing draws over what the texture already holds.
            Camera overlay = AddCamera("overlay", main.transform, depth: 2f, Color.black, new Rect(0f, 0f, 1f, 1f));
            overlay.clearFlags = CameraClearFlags.Nothing;
            overlay.targetTexture = new RenderTexture(64, 48, 16);
            // The fill has to come before the frame is drawn: yellow that survives where no object
            // stands proves that nothing was cleared.
            overlay.targetTexture.Fill(Color.yellow);

            Texture2D shot = Shot(host);

            // The corner camera draws last, over the main camera; the red one first, under it.
            Assert.Equal((Color32)Color.green, (Color32)shot.GetPixel(310, 230));
            Color32 middle = shot.GetPixel(160, 60);
            // Fails just for a strong red: an uncovered (255, 0, 0) is neither below 200 in red
            // nor above 60 in green.
            Assert.True(middle.r < 200 || middle.g > 60, $"the main camera covers the red one: {middle}");
            // The target texture holds the same view, read back with its rows from the bottom.
            Vector3 cube = offscreen.WorldToScreenPoint(scene["Cube"].transform.position);
            Color32 cubeInTexture = offscreen.targetTexture.GetPixel((int)cube.x, (int)cube.y);
            Color32 groundInTexture = offscreen.targetTexture.GetPixel(32, 2);
            Color32 skyInTexture = offscreen.targetTexture.GetPixel(32, 46);
            Assert.True(cubeInTexture.r > cubeInTexture.b + 40, $"cube {cubeInTexture}");
            Assert.True(groundInTexture.g > groundInTexture.b, $"ground {groundInTexture}");
            Assert.Equal((Color32)Color.blue, skyInTexture);
            Assert.Equal((Color32)Color.yellow, overlay.targetTexture.GetPixel(32, 46));
            Color32 cubeOverYellow = overlay.targetTexture.GetPixel((int)cube.x, (int)cube.y);
            Assert.True(cubeOverYellow.b < 100 && cubeOverYellow.r > cubeOverYellow.g, $"cube over yellow {cubeOverYellow}");
        });
    }

    /// <summary>
    /// Draws the same two quads twice, with only the global shader keyword changed in between, so a
    /// difference between the captures comes from the decoding.
    /// </summary>
    [WindowFact]
    public void Lightmaps_decode_as_RGBM_unless_the_plain_colour_keyword_is_on()
    {
        InWindow(160, 120, (host, drawer) =>
        {
            var camera = new GameObject("camera").AddComponent<Camera>();
            var lightmap = new Texture2D(1, 1);
            lightmap.SetPixel(0, 0, new Color32(100, 50, 20, 102)); // RGBM: colour × alpha × 5 = colour × 2
            lightmap.Apply();
            // The array has one entry, and index 0 is what LightmappedQuad gives its renderers.
            LightmapSettings.lightmaps = new[] { new LightmapData { lightmapColor = lightmap } };
            // The lightmapped shader, and a lit one on a baked surface: both take their light from the lightmap.
            MeshRenderer left = LightmappedQuad(new Vector3(-1.2f, 0f, 0f), Engine.Rendering.ShaderLibrary.Lightmapped);
            MeshRenderer right = LightmappedQuad(new Vector3(1.2f, 0f, 0f), "Standard");
            camera.transform.position = new Vector3(0f, 0f, -4f);

            Texture2D rgbm = Shot(host);
            // Must come after Shot has returned, because the first capture is filled in only by
            // Shot's second frame. The next capture is completed by the single RunFrame below,
            // which already draws with the keyword on.
            Engine.Shader.EnableKeyword(Engine.Rendering.ShaderLibrary.PlainLightmapKeyword);
            Texture2D plain = ScreenCapture.CaptureScreenshotAsTexture();
            host.RunFrame();

            foreach (MeshRenderer quad in new[] { left, right })
            {
                Vector3 at = camera.WorldToScreenPoint(quad.transform.position);
                Color32 a = rgbm.GetPixel((int)at.x, (int)at.y), b = plain.GetPixel((int)at.x, (int)at.y);
                // Alpha 102 of 255 is 0.4, and 0.4 × 5 = 2, so (100, 50, 20) becomes (200, 100,
                // 40). The margin of 3 absorbs rounding.
                Assert.True(Math.Abs(a.r - 200) <= 3 && Math.Abs(a.g - 100) <= 3 && Math.Abs(a.b - 40) <= 3, $"{quad.name} RGBM {a}");
                // With the keyword on, alpha plays no part and the stored colour arrives unscaled.
                Assert.True(Math.Abs(b.r - 100) <= 3 && Math.Abs(b.g - 50) <= 3 && Math.Abs(b.b - 20) <= 3, $"{quad.name} plain {b}");
            }
        });
    }

    [WindowFact]
    public void Lines_and_particles_face_the_camera_in_their_colours()
    {
        InWindow(160, 120, (host, drawer) =>
        {
            var camera = new GameObject("camera").AddComponent<Camera>();
            var line = new GameObject("line").AddComponent<LineRenderer>();
            // The camera stays at the origin looking along +z. With its width of 0.4 the line
            // covers y from -0.7 to -0.3, clear of the particle, which is centred at 0.8.
            line.SetPositions(new[] { new Vector3(-1f, -0.5f, 5f), new Vector3(1f, -0.5f, 5f) });
            line.startWidth = line.endWidth = 0.4f;
            line.startColor = line.endColor = Color.red;
            var fx = new GameObject("fx");
            fx.transform.position = new Vector3(0f, 0.8f, 5f);
            var particles = fx.AddComponent<ParticleSystem>();
            // Size and colour are taken when a particle is born, so they are set before Emit.
            particles.main.startSize = 0.6f;
            particles.main.startColor = Color.green;
            // Stopping the system first ends its own emission, so the one particle from Emit is
            // what gets drawn.
            particles.Stop();
            particles.Emit(1);
            fx.AddComponent<ParticleSystemRenderer>();

            Texture2D shot = Shot(host);

            Vector3 onLine = camera.WorldToScreenPoint(new Vector3(0.3f, -0.5f, 5f));
            Vector3 onParticle = camera.WorldToScreenPoint(fx.transform.position);
            // Exact equality holds only if neither lighting nor blending alters the colour.
            Assert.Equal((Color32)Color.red, (Color32)shot.GetPixel((int)onLine.x, (int)onLine.y));
            Assert.Equal((Color32)Color.green, (Color32)shot.GetPixel((int)onParticle.x, (int)onParticle.y));
        });
    }

    // Each test opens its own window over a freshly reset engine and leaves no graphics device behind.
    [WindowFact]
    public void The_physics_debug_view_outlines_colliders_triggers_and_debug_lines()
    {
        InWindow(320, 240, (host, drawer) =>
        {
            Dictionary<string, GameObject> scene = DemoSceneFiles.Load(DemoSceneFiles.FindGameFolder());
            Camera camera = Camera.main!;
            // Joins the SceneDrawer that InWindow has already installed, so the outlines appear
            // along with the scene.
            host.AddDrawer(new PhysicsDebugDrawer());
            // The trigger volume above the pad, the step's box, and a debug line of a minute.
            var pad = scene["Pad"].GetComponent<Engine.Physics.BoxCollider>()!.bounds;
            var step = scene["Step"].GetComponent<Engine.Physics.BoxCollider>()!.bounds;
            // Shot captures its second frame, so the line must outlive the first; the long
            // duration ensures that.
            Debug.DrawLine(new Vector3(-4f, 1.5f, -3f), new Vector3(4f, 1.5f, -3f), Color.magenta, 60f);

            Texture2D shot = Shot(host);

            // Centre x, top y and lowest z give the middle of the box's upper front edge, a place
            // where an outline runs.
            Assert.True(Near(shot, camera, new Vector3(pad.center.x, pad.max.y, pad.min.z), Engine.Physics.PhysicsDebugView.TriggerColor), "trigger edge");
            Assert.True(Near(shot, camera, new Vector3(step.center.x, step.max.y, step.min.z), Engine.Physics.PhysicsDebugView.ColliderColor), "step edge");
            Assert.True(Near(shot, camera, new Vector3(0f, 1.5f, -3f), Color.magenta), "debug line");
        });
    }

    /// <summary>Whether a pixel of about <paramref name="colour"/> lies within two pixels of the point's place on the screen.</summary>
    private static bool Near(Texture2D shot, Camera camera, Vector3 world, Color colour)
    {
        Vector3 s = camera.WorldToScreenPoint(world);
        Color32 want = colour;
        // Searches a block of 5 × 5 pixels, because a thin line may land a pixel or so beside the
        // projected point after rounding.
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                Color32 c = shot.GetPixel((int)s.x + dx, (int)s.y + dy);
                if (Math.Abs(c.r - want.r) < 40 && Math.Abs(c.g - want.g) < 40 && Math.Abs(c.b - want.b) < 40) return true;
            }
        return false;
    }

    /// <summary>
    /// Runs the body between two engine resets. The usings sit inside the try, so the drawer and
    /// then the host are disposed before the finally block clears the device, also when an
    /// assertion throws.
    /// </summary>
    private static void InWindow(int width, int height, Action<DesktopHost, SceneDrawer> test)
    {
        EngineLoop.ResetForTests();
        try
        {
            // A fixed size keeps the pixel coordinates in the tests valid.
            using var host = new DesktopHost(new DesktopHostOptions { Width = width, Height = height, Resizable = false });
            host.Open();
            using SceneDrawer drawer = SceneDrawer.Install(host);
            test(host, drawer);
        }
        finally
        {
            Graphics.device = null;
            EngineLoop.ResetForTests();
        }
    }

    /// <summary>Draws a frame and captures it; the capture is filled in by the frame after.</summary>
    private static Texture2D Shot(DesktopHost host)
    {
        host.RunFrame();
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        // Without this second frame the returned texture would not hold the picture yet.
        host.RunFrame();
        return shot;
    }

    /// <summary>
    /// Builds a quad facing -z, toward a camera in front of it, and names it after its shader so
    /// that a failed assertion tells which one was wrong.
    /// </summary>
    private static MeshRenderer LightmappedQuad(Vector3 position, string shader)
    {
        var quad = new GameObject(shader);
        quad.transform.position = position;
        var mesh = new Mesh();
        mesh.vertices = new[] { new Vector3(-1f, -1f, 0f), new Vector3(1f, -1f, 0f), new Vector3(-1f, 1f, 0f), new Vector3(1f, 1f, 0f) };
        mesh.normals = new[] { Vector3.back, Vector3.back, Vector3.back, Vector3.back };
        mesh.uv = new[] { Vector2.zero, Vector2.right, Vector2.up, Vector2.one };
        // Both triangles run clockwise as seen from -z, which makes that side the front; the
        // reverse order would have them culled.
        mesh.triangles = new[] { 0, 2, 1, 2, 3, 1 };
        quad.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = quad.AddComponent<MeshRenderer>();
        // A white material leaves the light unchanged, so the pixel shows the decoded lightmap
        // value itself.
        renderer.sharedMaterial = new Material(Engine.Shader.Find(shader)!) { color = Color.white };
        renderer.lightmapIndex = 0;
        return renderer;
    }

    /// <summary>
    /// Copies the pose once, without parenting, so later moves of the model transform are not
    /// followed. The camera clears to a solid colour and draws to the window until the caller
    /// changes that.
    /// </summary>
    private static Camera AddCamera(string name, Transform like, float depth, Color background, Rect rect)
    {
        var go = new GameObject(name);
        go.transform.SetPositionAndRotation(like.position, like.rotation);
        var camera = go.AddComponent<Camera>();
        camera.depth = depth;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = background;
        camera.rect = rect;
        return camera;
    }
}
