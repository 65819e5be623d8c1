using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace LocalServer.Protocol;

/// <summary>The name of one signed request's exact bytes: its target, its signed headers and its body.</summary>
internal static class ReplayKey
{
    public static string Of(string target, string timestamp, string digest, string body)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var part in new[] { target, timestamp, digest, body })
        {
            var bytes = Encoding.UTF8.GetBytes(part);
            hash.AppendData(BitConverter.GetBytes(bytes.Length));
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>Unix seconds until which a request stamped <paramref name="timestamp"/> is admitted.</summary>
    public static long Until(string timestamp, int windowSeconds) =>
        long.TryParse(timestamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ts) ? ts + windowSeconds : 0;
}
