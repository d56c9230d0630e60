/*
 * Lets an asynchronous load with a dependency and a synchronous load finish within five frames,
 * then checks that a hundred further frames allocate not a single byte on the test's thread.
 */
using Engine;
using Tovrell;
using static Framework.Tests.ResourceLoading.ResourceFixtures;

namespace Framework.Tests.ResourceLoading;

public sealed class SteadyFrameTests : ResourceTest
{
    [Fact]
    public void Frames_after_the_loads_have_finished_allocate_nothing_in_the_manager()
    {
        StartWithMain(Archive(false, ("a", ["b"]), ("b", [])));
        ResourceManager.LoadAssetAsync("a", typeof(TextAsset), null);
        ResourceManager.LoadAsset("b", typeof(TextAsset));
        Step(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(100);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
