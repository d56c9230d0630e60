namespace Engine.Tests.Platform;

/// <summary>Tests that change the platform facades' static values run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class PlatformCollection
{
    public const string Name = "Platform facades";
}
