using AndroidStandIns;
using Engine;
using Framework.Tests.Core;
using TestSupport;
using Tovrell;

namespace Framework.Tests.Device;

/// <summary>A fresh engine, framework and Java layer with every desktop stand-in registered, and the logger recorded.</summary>
[Collection(CoreCollection.Name)]
public abstract class DeviceTest : EngineTestBase
{
    protected readonly LogRecorder Log;

    protected DeviceTest() : base(ResetAll)
    {
        AndroidLayer.RegisterAll();
        Log = LogRecorder.Attach();
    }

    protected static MainActivityStandIn Activity => MainActivityStandIn.instance!;

    protected static void Step(int frames = 1, float delta = 1f / 30f)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step(delta);
    }

    public override void Dispose()
    {
        // The recorder is released first, before the base class ends the engine.
        Log.Dispose();
        base.Dispose();
    }

    private static void ResetAll()
    {
        FrameworkState.Reset();
        AndroidLayerState.Reset();
    }
}
