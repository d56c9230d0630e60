/*
 * Runs a real host for two frames, with a step callback and drawers that all write to one list, so
 * a single comparison covers the order of stepping and drawing, the frame index and the size. The
 * engine's state is static, so it is reset before and after the run.
 */
using Engine;
using Engine.Desktop;

namespace EndToEnd.Tests;

/// <summary>The window host inside the test process: frame order and what it tells the engine.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopHostTests
{
    private sealed class RecordingDrawer(int order, string name, List<string> calls) : IFrameDrawer
    {
        public int Order => order;
        public void Draw(DrawContext context) => calls.Add($"{name}:{context.FrameIndex}:{context.Width}x{context.Height}");
    }

    private sealed class FailingDrawer : IFrameDrawer
    {
        /// <summary>
        /// Falls between the scene drawers at 0 and the ui at 100, so the ui entries prove that
        /// drawing went on after the throw.
        /// </summary>
        public int Order => 50;
        public void Draw(DrawContext context) => throw new InvalidOperationException("drawer fault");
    }

    [WindowFact]
    public void Frames_step_the_engine_then_draw_in_order_and_a_failing_drawer_does_not_stop_the_frame()
    {
        EngineLoop.ResetForTests();
        var calls = new List<string>();
        var steps = new List<float>();
        using var console = Debug.Capture();
        using (var host = new DesktopHost(new DesktopHostOptions { Width = 200, Height = 120, Resizable = false }, d => { calls.Add("step"); steps.Add(d); }))
        {
            // Added first but expected last: Order decides, and the two drawers at 0 keep the
            // order they were added in.
            host.AddDrawer(new RecordingDrawer(100, "ui", calls));
            host.AddDrawer(new FailingDrawer());
            host.AddDrawer(new RecordingDrawer(0, "scene", calls));
            host.AddDrawer(new RecordingDrawer(0, "scene2", calls));

            host.Run(frameLimit: 2);

            Assert.Equal(2, host.FrameCount);
        }

        Assert.Equal(new[]
        {
            "step", "scene:0:200x120", "scene2:0:200x120", "ui:0:200x120",
            "step", "scene:1:200x120", "scene2:1:200x120", "ui:1:200x120",
        }, calls);
        Assert.All(steps, d => Assert.InRange(d, 0f, 0.25f));
        // The fault is swallowed by the frame but must still reach the log as an exception.
        Assert.True(console.Contains(LogType.Exception, "drawer fault"));
        Assert.Equal((200, 120), (Screen.width, Screen.height));
        Assert.NotEqual(SystemInfo.NullGraphicsDevice, SystemInfo.graphicsDeviceName);
        EngineLoop.ResetForTests();
    }
}
