namespace EndToEnd.Tests;

/// <summary>Tests that open the window inside the test process run one at a time: there is one window library state per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "In-process window";
}
