using Engine;

namespace TestSupport;

/// <summary>
/// A test that drives the static engine: it starts on a freshly reset engine with the console captured, and
/// leaves a reset engine behind for the next one. Linked into each test project that needs it.
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    private readonly Action _reset;

    /// <summary>What the code under test wrote to the engine's console.</summary>
    protected readonly ConsoleCapture Console;

    /// <summary>Resets only the engine loop.</summary>
    protected EngineTestBase() : this(EngineLoop.ResetForTests) { }

    /// <param name="reset">Puts back every static state the tests touch; it runs before and after each test.</param>
    protected EngineTestBase(Action reset)
    {
        _reset = reset;
        reset();
        Console = Debug.Capture();
    }

    public virtual void Dispose()
    {
        Console.Dispose();
        _reset();
        GC.SuppressFinalize(this);
    }
}
