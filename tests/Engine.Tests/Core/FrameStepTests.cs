using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Core;

/// <summary>
/// The engine's own systems are fixed steps of the frame: where they run does not depend on which was used first,
/// nor on what subscribed to a phase before them.
/// </summary>
public sealed class FrameStepTests : UiTest
{
    [Fact]
    public void Asset_requests_are_done_before_the_early_phase_subscribers_run_whoever_came_first()
    {
        bool? doneWhenSubscriberRan = null;
        AsyncOperation? request = null;
        EngineLoop.Subscribe(FramePhase.EarlyUpdate, () => doneWhenSubscriberRan ??= request?.isDone);
        var w = new BundleWriter("steps/first");
        w.AddEntry("assets/a.txt", "TextAsset", "alpha"u8.ToArray());
        request = AssetBundle.LoadFromMemoryAsync(w.ToArray());

        Step();

        Assert.True(doneWhenSubscriberRan);
        ((AssetBundleCreateRequest)request).assetBundle!.Unload(true);
    }

    [Fact]
    public void Canvases_are_rebuilt_before_the_drawing_subscribers_even_when_those_came_first()
    {
        long rebuildsSeen = -1;
        EngineLoop.Subscribe(FramePhase.Render, () => rebuildsSeen = CanvasUpdateRegistry.graphicRebuilds);
        Add<Image>("image", MakeCanvas().transform, new Vector2(10, 10));

        Step();

        Assert.True(rebuildsSeen > 0);
    }

    [Fact]
    public void Idle_temporary_render_textures_are_released_without_anyone_subscribing()
    {
        RenderTexture.ReleaseTemporary(RenderTexture.GetTemporary(8, 8));
        Assert.Equal(1, RenderTexturePool.freeCount);

        Step(RenderTexturePool.IdleFramesBeforeRelease + 2);

        Assert.Equal(0, RenderTexturePool.freeCount);
    }
}
