/*
 * Plays a prefab from a freshly built bundle in this process and checks that the picture changes
 * where the arm is. One loop drives the host, sets the wave parameter on the way and keeps two
 * screenshots along with the screen points of the bones. The pixel comparison then counts only
 * differences inside the box around those points, so a change elsewhere can't make the test pass.
 * The engine's state is static, so it is reset before and after the run.
 */
using Engine;
using Engine.Animation;
using Engine.Desktop;
using Engine.Desktop.Rendering;

namespace EndToEnd.Tests;

/// <summary>The animation demo as built by the content builder, played and drawn in a real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class AnimationWindowTests
{
    [WindowFact]
    public void The_demo_arm_is_drawn_in_another_pose_at_frame_90_than_at_frame_30()
    {
        using var data = new TempFolder();
        string content = data.File("content");
        LuaGameTests.BuildDemoContent(content);
        EngineLoop.ResetForTests();
        Application.runInBackground = true;
        try
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(content, "bundles", "assets", "prefabs", "anim"));
            Assert.NotNull(bundle);
            var template = bundle.LoadAsset<GameObject>("assets/prefabs/anim/anim_demo.prefab")!;
            GameObject demo = Engine.Object.Instantiate(template);
            var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            camera.transform.SetPositionAndRotation(new Vector3(0, 3, -8), Quaternion.Euler(15, 0, 0));
            var light = new GameObject("Light").AddComponent<Light>();
            light.type = LightType.Directional;
            light.transform.rotation = Quaternion.Euler(42, 63, 0);

            // The fixed step ties animation time to the frame count and not to drawing speed: 30
            // frames are 0.5 s.
            using var host = new DesktopHost(new DesktopHostOptions { Width = 320, Height = 240, Resizable = false }, _ => EngineLoop.Step(1f / 60f));
            host.Open();
            using SceneDrawer drawer = SceneDrawer.Install(host);
            Transform arm = demo.transform.Find("Arm")!;
            var animator = arm.GetComponent<Animator>()!;

            Texture2D? at30 = null, at90 = null;
            var armPixels = new List<(int X, int Y)>();
            for (int frame = 1; frame <= 90; frame++)
            {
                if (frame == 60) animator.SetBool("wave", true); // what the demo script does every 2 s
                host.RunFrame();
                if (frame is not (30 or 90)) continue;
                // The arm's region: the screen points of its bones at that frame.
                foreach (Transform bone in arm.GetComponentsInChildren<Transform>())
                {
                    Vector3 s = camera.WorldToScreenPoint(bone.position);
                    armPixels.Add(((int)s.x, (int)s.y));
                }
                Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
                host.RunFrame();
                // Counts the extra frame just run: after the shot at 30 the loop goes on with 32,
                // so 60 and 90 are still reached.
                frame++;
                if (at30 is null) at30 = shot; else at90 = shot;
            }
            Assert.NotNull(at90);
            // Either answer will do, as the blend that began at frame 60 may still be running.
            Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("wave") || animator.IsInTransition(0));

            // The box spans the bones of both poses, 10 pixels wider on each side and cut to the
            // 320 x 240 picture.
            int x0 = Math.Max(0, armPixels.Min(p => p.X) - 10), x1 = Math.Min(319, armPixels.Max(p => p.X) + 10);
            int y0 = Math.Max(0, armPixels.Min(p => p.Y) - 10), y1 = Math.Min(239, armPixels.Max(p => p.Y) + 10);
            int changed = 0;
            for (int y = 0; y < 240; y++)
                for (int x = 0; x < 320; x++)
                {
                    Color32 a = at30!.GetPixel(x, y), b = at90!.GetPixel(x, y);
                    // The three channels are summed: differences of 10, 10 and 10 make 30 and
                    // don't count, 11, 10 and 10 do.
                    bool differs = Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 30;
                    if (differs && x >= x0 && x <= x1 && y >= y0 && y <= y1) changed++;
                }
            Assert.True(changed > 400, $"only {changed} pixels of the arm's region ({x0}..{x1}, {y0}..{y1}) changed");
        }
        finally
        {
            // Reached after a failed assertion too; the drawer and the host are disposed by then,
            // since their scope is the try block.
            Graphics.device = null;
            EngineLoop.ResetForTests();
        }
    }
}
