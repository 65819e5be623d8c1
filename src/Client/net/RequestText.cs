using System.Text;

namespace ORVEL;

/// <summary>Texts of a request: client data escaped for the path, and the enciphered ticket amounts read.</summary>
internal static class RequestText
{
    /// <summary>
    /// Escapes client data (an e-mail address, a device or user id) for use as the last path segment:
    /// everything a path segment may hold stays as it is ("@", "+", "." and the like), while "/", "?",
    /// "#", "%", blanks, controls and non-ASCII characters are percent-escaped. A segment of dots alone
    /// is refused by <see cref="NetworkCommunication.ConnectToServer(DIVevo.REST)"/>: URI parsers read it
    /// as a path step even escaped.
    /// </summary>
    internal static string EscapePathSegment(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var sb = new StringBuilder(value.Length);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            var keep = b < 128 && (char.IsAsciiLetterOrDigit(c) || "-._~!$&'()*+,;=:@".Contains(c));
            if (keep) sb.Append(c);
            else sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
        }
        return sb.ToString();
    }

    /// <summary>Deciphers an enciphered ticket amount; a damaged text is a <see cref="FormatException"/>.</summary>
    internal static long DecryptAmount(string cipherText)
    {
        try
        {
            return Encryption.DecryptLong(Constants.KEY_1, Constants.KEY_2, cipherText);
        }
        catch (Exception e) when (e is not FormatException and (System.Security.Cryptography.CryptographicException or OverflowException or ArgumentException))
        {
            throw new FormatException("the enciphered amount cannot be read", e);
        }
    }
}
