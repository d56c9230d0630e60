/*
 * Checks the static Screen values: a resolution request updates the size and notifies the host,
 * and the safe area follows the size until one is set. The process state is reset around each
 * test.
 */
namespace Engine.Tests.Platform;

[Collection(PlatformCollection.Name)]
public sealed class ScreenTests : IDisposable
{
    public ScreenTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void SetResolution_changes_the_size_and_tells_the_host()
    {
        (int, int, bool)? asked = null;
        Screen.resolutionRequested += (w, h, f) => asked = (w, h, f);

        Screen.SetResolution(1024, 576, false);

        Assert.Equal((1024, 576), (Screen.width, Screen.height));
        Assert.Equal((1024, 576, false), asked);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 576, false));
    }

    [Fact]
    public void The_safe_area_is_the_whole_screen_unless_the_host_sets_one()
    {
        Screen.SetSize(800, 600);
        Assert.Equal(new Rect(0, 0, 800, 600), Screen.safeArea);

        Screen.safeArea = new Rect(40, 0, 720, 600);
        // An area set by the host stays fixed when the size changes later.
        Screen.SetSize(1000, 600);
        Assert.Equal(new Rect(40, 0, 720, 600), Screen.safeArea);
    }
}
