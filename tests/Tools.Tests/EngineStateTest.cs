using Engine;

namespace Tools.Tests;

/// <summary>Tests that load bundles or scenes use the static engine: they run one at a time, each on a freshly reset engine.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "Engine state";
}

[Collection(EngineStateCollection.Name)]
public abstract class EngineStateTest : IDisposable
{
    protected readonly ConsoleCapture Console;

    protected EngineStateTest()
    {
        EngineLoop.ResetForTests();
        Console = Debug.Capture();
    }

    public virtual void Dispose()
    {
        Console.Dispose();
        EngineLoop.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
