namespace Tovrell;

/// <summary>One content node of the configuration's "cdn_list": the name shown to the player and its base URL.</summary>
/// <param name="Name">The display name (the text before "$").</param>
/// <param name="Address">The base URL as written, before <see cref="AppConfigManager.FixProtocol"/>.</param>
public readonly record struct CdnNode(string Name, string Address);
