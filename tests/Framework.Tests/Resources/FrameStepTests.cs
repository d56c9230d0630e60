/*
 * Checks what ResourceManager does within a single frame: how many callbacks it fires, how it
 * survives one that throws, and when its idle collection runs. Time comes from a manual clock, so
 * a callback costs exactly what the test advances, and Step decides how many frames pass. The idle
 * collection is observed through the IdleCollections counter and the NeedGC flag, which is cleared
 * when a collection runs.
 */
using Engine;
using Tovrell;
using static Framework.Tests.ResourceLoading.ResourceFixtures;

namespace Framework.Tests.ResourceLoading;

public sealed class FrameStepTests : ResourceTest
{
    private static ManualClock Clock => (ManualClock)Time.clock;

    [Fact]
    public void Callbacks_stop_for_the_frame_once_more_than_ten_milliseconds_are_spent()
    {
        StartWithMain(Archive(false, ("a", [])));
        // With the bundle already loaded, all five operations are ready in the same frame and
        // compete for its time.
        ResourceManager.LoadAsset("a", typeof(TextAsset));
        var fired = new List<(int Op, int Frame)>();
        for (int i = 0; i < 5; i++)
        {
            int n = i;
            ResourceManager.LoadAssetAsync("a", typeof(TextAsset), _ =>
            {
                fired.Add((n, Time.frameCount));
                // Each callback costs 4 ms. After op0 and op1 the frame has spent 8 ms, so op2
                // still runs; that makes 12 ms, over the limit of 10, and op3 and op4 wait for
                // frame 3.
                Clock.Advance(0.004);
            }).DebugName = "op" + i;
        }

        Step(3);

        Assert.Equal([(0, 2), (1, 2), (2, 2), (3, 3), (4, 3)], fired);
        // Each slow callback is reported once under its own DebugName, including those put off to
        // the next frame.
        Assert.Equal(5, Log.Count(LogLevel.Warning, "[ResourceManager] FireCallback 4ms \top"));
        Assert.True(Logged(LogLevel.Warning, "[ResourceManager] FireCallback 4ms \top2"));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_next_callback_still_runs_in_the_same_frame()
    {
        StartWithMain(Archive(false, ("a", [])));
        var frames = new List<int>();
        LoadAssetOperation failing = ResourceManager.LoadAssetAsync("a", typeof(TextAsset), _ => throw new InvalidOperationException("callback broke"));
        ResourceManager.LoadAssetAsync("a", typeof(TextAsset), _ => frames.Add(Time.frameCount));

        Step(3);

        // Still frame 2: the exception neither ends the callback loop nor delays the second
        // operation.
        Assert.Equal([2], frames);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Exception);
        ResourceManager.GC(); // the failed operation was released like any other
        Assert.Null(AssetBundle.GetLoaded("a"));
        Assert.True(failing.IsAllDone());
    }

    [Theory]
    [InlineData(30, false, 1200, 0)]
    [InlineData(30, false, 1201, 1)] // the frame in which the count passes 40 × 30
    [InlineData(30, false, 2402, 2)] // and again 1,201 frames later
    [InlineData(22, true, 2, 1)] // the routine first waits in the frame after the component starts
    [InlineData(20, true, 1300, 0)] // below 22 frames a second: never, even when asked
    [InlineData(-1, true, 10, 0)] // the platform's default rate counts as low
    public void The_idle_collection_runs_only_at_idle_frames_of_a_fast_enough_game(int frameRate, bool needGC, int frames, int expected)
    {
        StartWithMain(Archive(false, ("a", [])));
        Application.targetFrameRate = frameRate;
        ResourceManager.NeedGC = needGC;

        Step(frames);

        Assert.Equal(expected, ResourceManager.IdleCollections);
        // The request stays set until a collection has honoured it, so at a low frame rate it is
        // still pending at the end.
        Assert.Equal(needGC && expected == 0, ResourceManager.NeedGC);
    }

    [Fact]
    public void A_requested_collection_waits_for_pending_operations_and_then_runs_at_once()
    {
        StartWithMain(Archive(false, ("a", [])));
        ResourceManager.LoadAssetAsync("a", typeof(TextAsset), null);
        ResourceManager.NeedGC = true;

        // The operation is still pending in this frame, so the request is held back and not
        // dropped.
        Step();
        Assert.Equal(0, ResourceManager.IdleCollections);

        Step(); // the operation completes in this frame's step
        Assert.Equal(1, ResourceManager.IdleCollections);
        Assert.False(ResourceManager.NeedGC);
        Assert.NotNull(AssetBundle.GetLoaded("a")); // the idle collection unloads no bundle
    }
}
