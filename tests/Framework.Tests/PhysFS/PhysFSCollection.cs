namespace Framework.Tests.PhysFS;

/// <summary>The library is one per process: its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysFSCollection
{
    public const string Name = "PhysFS";
}
