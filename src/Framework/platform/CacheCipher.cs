using System.Security.Cryptography;
using System.Text;

namespace Tovrell;

/// <summary>
/// Seals the secrets of the account cache with AES-GCM under a key made once per installation and kept
/// beside the cache in a file only the user can read. A sealed text is "gcm1:" and the Base64 of nonce,
/// tag and cipher text; anything that does not open (another installation's key, a changed byte, a
/// foreign form) opens as nothing.
/// </summary>
internal static class CacheCipher
{
    public const string KeyFileName = "cache.key";
    private const string Prefix = "gcm1:";
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    // Binds a sealed value to its use, so it cannot be moved into another field unnoticed.
    [Engine.ProcessCache] // fixed associated data of the cipher
    private static readonly byte[] s_associated = Encoding.UTF8.GetBytes("sdkcache.password");

    public static string Seal(string plain, string folder)
    {
        if (string.IsNullOrEmpty(plain)) return "";
        byte[] key = LoadOrCreateKey(folder);
        byte[] clear = Encoding.UTF8.GetBytes(plain);
        byte[] packed = new byte[NonceSize + TagSize + clear.Length];
        var nonce = packed.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, clear, packed.AsSpan(NonceSize + TagSize), packed.AsSpan(NonceSize, TagSize), s_associated);
        CryptographicOperations.ZeroMemory(clear);
        CryptographicOperations.ZeroMemory(key);
        return Prefix + Convert.ToBase64String(packed);
    }

    /// <summary>The clear text, or null when <paramref name="sealedText"/> does not open with this installation's key.</summary>
    public static string? Open(string? sealedText, string folder)
    {
        if (string.IsNullOrEmpty(sealedText)) return "";
        if (!sealedText.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        byte[] packed;
        try
        {
            packed = Convert.FromBase64String(sealedText[Prefix.Length..]);
        }
        catch (FormatException)
        {
            return null;
        }
        if (packed.Length < NonceSize + TagSize) return null;
        byte[]? key = TryReadKey(folder);
        if (key is null) return null;
        byte[] clear = new byte[packed.Length - NonceSize - TagSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(packed.AsSpan(0, NonceSize), packed.AsSpan(NonceSize + TagSize), packed.AsSpan(NonceSize, TagSize), clear, s_associated);
            return Encoding.UTF8.GetString(clear);
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(clear);
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private static byte[] LoadOrCreateKey(string folder)
    {
        if (TryReadKey(folder) is { } existing) return existing;
        string path = Path.Combine(folder, KeyFileName);
        byte[] fresh = RandomNumberGenerator.GetBytes(KeySize);
        if (File.Exists(path))
        {
            // A key file of the wrong size is damaged: what it sealed cannot be opened anyway.
            PrivateFiles.WriteAtomic(path, fresh);
            return fresh;
        }
        if (PrivateFiles.TryCreate(path, fresh)) return fresh;
        return TryReadKey(folder) ?? throw new IOException("The account cache key \"" + path + "\" cannot be read.");
    }

    private static byte[]? TryReadKey(string folder)
    {
        string path = Path.Combine(folder, KeyFileName);
        if (!File.Exists(path)) return null;
        byte[] key = File.ReadAllBytes(path);
        return key.Length == KeySize ? key : null;
    }
}
