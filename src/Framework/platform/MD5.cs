using System.Text;

namespace Tovrell;

/// <summary>The digest the account service and the partner login sign their requests with.</summary>
public static class MD5
{
    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string MD5UTF8String(string strContent) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(strContent ?? "")));
}
