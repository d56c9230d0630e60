using System.Security.Cryptography;

namespace Tovrell;

// The content digest a debug server may send beside the tag. The tag holds only length and time, so a body
// damaged in transit but of the right length would pass it; the digest catches that. Servers that send no
// digest are still served on the tag alone.
public static partial class ResourceDebugHelper
{
    internal const string DigestHeader = "Repr-Digest";

    /// <summary>Throws when <paramref name="response"/> carries a SHA-256 digest that <paramref name="body"/> does not match.</summary>
    private static void CheckDigest(HttpResponseMessage response, byte[] body)
    {
        if (!response.Headers.TryGetValues(DigestHeader, out IEnumerable<string>? values))
            return;
        byte[]? expected = null;
        foreach (string value in values)
            expected ??= ParseSha256(value);
        if (expected is null)
            return; // only algorithms this client does not know
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(expected))
            throw new InvalidDataException("the body does not match its " + DigestHeader + " (sha-256)");
    }

    /// <summary>
    /// The sha-256 member of a digest field ("sha-256=:base64:", members separated by commas); null when the field
    /// has none. A sha-256 member that is not 32 bytes of base64 throws, since a damaged field must not pass.
    /// </summary>
    internal static byte[]? ParseSha256(string field)
    {
        foreach (string member in field.Split(','))
        {
            int eq = member.IndexOf('=');
            if (eq < 0 || !member.AsSpan(0, eq).Trim().Equals("sha-256", StringComparison.OrdinalIgnoreCase))
                continue;
            ReadOnlySpan<char> value = member.AsSpan(eq + 1).Trim();
            byte[] hash = new byte[SHA256.HashSizeInBytes];
            if (value.Length < 2 || value[0] != ':' || value[^1] != ':'
                || !Convert.TryFromBase64Chars(value[1..^1], hash, out int written) || written != hash.Length)
                throw new InvalidDataException("the " + DigestHeader + " member \"" + member.Trim() + "\" is not sha-256=:base64: of 32 bytes");
            return hash;
        }
        return null;
    }
}
