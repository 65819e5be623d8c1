using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace LocalServer.Protocol;

/// <summary>Digest and key primitives shared with the client.</summary>
internal static class Signing
{
    private const int EscapeChunk = 2000;

    /// <summary>
    /// RFC 3986 escaping (unreserved characters kept) with the hex digits of every escape in lower case.
    /// The text is escaped in pieces of 2000 characters; a piece that would end inside a surrogate pair
    /// ends one character earlier, so the pair is escaped whole, as one character (the client's rule).
    /// </summary>
    public static string LowercaseUrlEncode(string value)
    {
        var sb = new StringBuilder(value.Length + 16);
        var start = 0;
        while (start < value.Length)
        {
            var length = Math.Min(EscapeChunk, value.Length - start);
            if (length == EscapeChunk && start + length < value.Length && char.IsHighSurrogate(value[start + length - 1])) length--;
            sb.Append(Uri.EscapeDataString(value.AsSpan(start, length)));
            start += length;
        }
        for (int i = 0; i < sb.Length; i++)
        {
            if (sb[i] == '%' && i + 2 < sb.Length)
            {
                sb[i + 1] = char.ToLowerInvariant(sb[i + 1]);
                sb[i + 2] = char.ToLowerInvariant(sb[i + 2]);
                i += 2;
            }
        }
        return sb.ToString();
    }

    /// <summary>The digest parameter string: key=escaped value, joined by "&amp;", in field order.</summary>
    public static string MethodParams(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(k).Append('=').Append(LowercaseUrlEncode(v));
        }
        return sb.ToString();
    }

    /// <summary>SHA-256 request digest; the parity of the time stamp decides the order of the parts.</summary>
    public static string Digest(string url, string methodParams, long timestamp, string secret)
    {
        var ts = timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var input = (timestamp & 1) == 1
            ? url + methodParams + ts + secret
            : ts + url + methodParams + secret;
        return Sha256Hex(input);
    }

    public static string Sha256Hex(string text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

#pragma warning disable CA5351 // the integrity keys of the protocol are MD5: a check of form, not a protection
    public static string Md5Hex(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
#pragma warning restore CA5351

    public static string Md5Hex(params string[] parts) => Md5Hex(string.Concat(parts));

    /// <summary>
    /// Compares a computed digest, key or token with the one received, in constant time. The text must
    /// match exactly: every digest and key of the protocol is lower-case hex, so "ABC..." is not "abc...".
    /// </summary>
    public static bool SameHex(string? expected, string? received)
    {
        if (expected is null || received is null) return false;
        var x = Encoding.UTF8.GetBytes(expected);
        var y = Encoding.UTF8.GetBytes(received);
        return CryptographicOperations.FixedTimeEquals(x, y);
    }
}
