namespace Engine.Tests.Platform;

/// <summary>
/// Tests that change the platform facades' static values (and may reset the engine) run one after
/// another and alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformCollection
{
    public const string Name = "Platform facades";
}
