namespace ContentServer;

/// <summary>
/// Identity and signing keys of the development account service and its partner login. The defaults are
/// development values that the player's built-in settings carry as well; real deployments replace them.
/// </summary>
public sealed class AccountServiceSettings
{
    /// <summary>Application id expected in "appid".</summary>
    public string AppId { get; set; } = "10001";

    /// <summary>The application's signing key (part of every account-service signature).</summary>
    public string AppKey { get; set; } = "dev-app-key";

    /// <summary>The account service's signing key.</summary>
    public string Key { get; set; } = "dev-service-key";

    /// <summary>The partner login's signing key.</summary>
    public string KDKey { get; set; } = "dev-partner-key";

    /// <summary>Channel code ("platformid" and the partner route's first segment).</summary>
    public string ChannelCode { get; set; } = "dev";

    /// <summary>Product code in the partner route.</summary>
    public string ProductCode { get; set; } = "dev";

    /// <summary>A login of an unknown passport registers it first, so a fresh machine can log in.</summary>
    public bool RegisterOnLogin { get; set; } = true;

    /// <summary>Game areas announced by the device initialisation.</summary>
    public List<(string Id, string Name)> Areas { get; } = new() { ("1", "Area 1") };
}
