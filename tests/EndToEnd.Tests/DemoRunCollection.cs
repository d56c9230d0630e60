namespace EndToEnd.Tests;

/// <summary>
/// Tests that run the whole demo in a headless player and count its frames against its Lua; run side by side
/// they slow each other's paced frames, so they take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DemoRunCollection
{
    public const string Name = "Demo player runs";
}
