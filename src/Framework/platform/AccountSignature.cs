namespace Tovrell;

/// <summary>
/// The two request signatures: the digest of a plain concatenation that ends in the signing key. The keys
/// never travel or get logged; only the digest does.
/// </summary>
internal static class AccountSignature
{
    /// <summary>Initialisation, login and registration at the account service.</summary>
    public static string Service(string uuid, string appId, string vtime, string appKey, string key) =>
        MD5.MD5UTF8String(uuid + appId + vtime + appKey + key);

    /// <summary>The partner login.</summary>
    public static string Partner(string channelCode, string productCode, string version, string uid, string token, string kdKey) =>
        MD5.MD5UTF8String(channelCode + productCode + version + uid + token + kdKey);
}
