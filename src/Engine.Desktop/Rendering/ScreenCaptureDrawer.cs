namespace Engine.Desktop.Rendering;

/// <summary>Runs after every other drawer: hands the finished frame to the captures the engine asked for (<see cref="ScreenCapture"/>).</summary>
internal sealed class ScreenCaptureDrawer : IFrameDrawer
{
    private readonly SceneDrawer _device;
    private Color32[] _frame = Array.Empty<Color32>();

    public ScreenCaptureDrawer(SceneDrawer device) => _device = device;

    public int Order => int.MaxValue;

    public void Draw(DrawContext context)
    {
        if (!ScreenCapture.hasPendingCaptures) return;
        int w = context.Width, h = context.Height;
        if (_frame.Length != w * h) _frame = new Color32[w * h];
        if (_device.ReadScreen(new RectInt(0, 0, w, h), _frame)) ScreenCapture.CompleteFrame(w, h, _frame);
    }
}
