using System.Security.Cryptography;
using System.Text;

/// <summary>SHA-256 of a text's UTF-8 bytes as 64 lower-case hexadecimal digits.</summary>
public static class CryptoSHAHashHelper
{
    public static string getHashSha256(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }
}

/// <summary>MD5 of a text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
public static class MD5Wrapper
{
    public static string Md5Sum(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Two digits per byte, so the text is always 32 characters with its leading zeros.
#pragma warning disable CA5351 // an integrity key the server checks, not a protection: its form is the protocol's
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
#pragma warning restore CA5351
    }
}
