/*
 * Builds a form post, signs it with a SHA-256 digest over the URL, the fields, the time and a
 * shared secret, and checks the reply before handing back its text. Callers pass that text to
 * Field to pick out single values. The class keeps no state, so many clients can share one
 * HttpClient through it.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Bench;

/// <summary>Signed calls to the local server, as the app makes them, for the server benchmarks.</summary>
internal static class ServerCalls
{
    /// <summary>Posts a signed call; the answer's text, or an exception when the server refused it.</summary>
    public static async Task<string> Post(HttpClient http, string secret, string path, List<KeyValuePair<string, string>> fields)
    {
        var url = new Uri(http.BaseAddress!, "ogr/rest" + path).ToString();
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var p = string.Join("&", fields.Select(f => f.Key + "=" + Lower(Uri.EscapeDataString(f.Value))));
        var t = ts.ToString(CultureInfo.InvariantCulture);
        // The parity of the timestamp picks the order of the digest's parts: 1001 gives url,
        // fields, time, secret, and 1000 gives time, url, fields, secret. The X-Timestamp header
        // must therefore carry this same value.
        var digest = Sha256(ts % 2 != 0 ? url + p + t + secret : t + url + p + secret);
        using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };
        req.Headers.TryAddWithoutValidation("User-Agent", "Mobile Orvel-App Android");
        req.Headers.Add("X-Orvel-App-Version", "1.0.7-3.7.8-1.0.7");
        req.Headers.Add("X-Timestamp", t);
        req.Headers.Add("X-Orvel-Digest", digest);
        req.Headers.Add("X-Orvel-Digest-Version", "2");
        using var resp = await http.SendAsync(req);
        var body = await resp.Content.ReadAsStringAsync();
        // A reply counts as accepted only with status 200 and a body opening with the code 0
        // object; Field then reads the array's second element.
        if (resp.StatusCode != HttpStatusCode.OK || !body.StartsWith("[{\"code\":0}", StringComparison.Ordinal))
            throw new InvalidOperationException("request refused: " + body);
        return body;
    }

    /// <summary>A text field of the answer's payload object.</summary>
    public static string Field(string reply, string name) => JsonNode.Parse(reply)![1]![name]!.GetValue<string>();

    private static string Lower(string escaped)
    {
        // Lowers only the two hex digits after each percent sign, so "A%2FB" becomes "A%2fB" and
        // other letters keep their case.
        var chars = escaped.ToCharArray();
        for (int i = 0; i + 2 < chars.Length; i++)
            if (chars[i] == '%') { chars[i + 1] = char.ToLowerInvariant(chars[i + 1]); chars[i + 2] = char.ToLowerInvariant(chars[i + 2]); }
        return new string(chars);
    }

    public static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));
    private static string Sha256(string s) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)));
}
