using Engine;
using Engine.UI;
using Framework.Tests.Filters;

namespace Framework.Tests.Preview;

/// <summary>A camera of the test device: a flat colour of a chosen size and turn; it counts how often it is let go.</summary>
public sealed class FlatCamera(string name, bool front, int width, int height, int rotation)
    : CameraSource(name, front, width, height, rotation, 30f)
{
    public int Closed;
    public Color32 Colour = new(200, 120, 90, 255);

    public override void Close() => Closed++;

    public override void Render(Span<Color32> pixels, long frameIndex, double time) => pixels.Fill(Colour);
}

/// <summary>Preview tests: a screen size, the recording filter shaders, and a raw image on a canvas.</summary>
public abstract class PreviewTest : FilterTest
{
    protected readonly FilterRecorder Recorder;

    protected PreviewTest()
    {
        Recorder = new FilterRecorder();
        Screen.SetSize(64, 36);
    }

    protected static RawImage Element(string name = "Preview", Transform? parent = null)
    {
        Transform canvas = parent ?? new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).transform;
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(canvas, false);
        return go.AddComponent<RawImage>();
    }

    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step(1f / 30f);
    }

    /// <summary>Grants the camera permission the way a user would: one request, answered a frame later.</summary>
    protected static void GrantCamera()
    {
        Engine.Android.Permission.RequestUserPermission(Engine.Android.Permission.Camera);
        Step();
    }

    protected int BeautyRuns => Recorder.Of("CombinationBilateralCanny").Count();
}
