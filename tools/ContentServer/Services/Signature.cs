using System.Security.Cryptography;
using System.Text;

namespace ContentServer.Services;

/// <summary>MD5 signatures of the account routes: lower-case hex of the UTF-8 text's digest.</summary>
internal static class Signature
{
    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Compares in constant time so the reply's timing tells nothing about the right signature.</summary>
    public static bool Matches(string plain, string? given)
    {
        if (string.IsNullOrEmpty(given)) return false;
        var expected = Encoding.ASCII.GetBytes(Md5Hex(plain));
        var actual = Encoding.ASCII.GetBytes(given.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(expected, actual);
    }

    /// <summary>Compares two secrets (passwords, tokens) in constant time, through their digests so lengths leak nothing.</summary>
    public static bool SameSecret(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(MD5.HashData(Encoding.UTF8.GetBytes(a)), MD5.HashData(Encoding.UTF8.GetBytes(b)));
}
