using TestSupport;

namespace Tools.Tests;

/// <summary>Tests that load bundles or scenes use the static engine: they run one at a time, each on a freshly reset engine.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStateCollection
{
    public const string Name = "Engine state";
}

[Collection(EngineStateCollection.Name)]
public abstract class EngineStateTest : EngineTestBase;
