namespace EndToEnd.Tests;

/// <summary>
/// Tests that open a window inside the test process. The window library keeps one window and one
/// GL context per process, so these must never run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "In-process window";
}
