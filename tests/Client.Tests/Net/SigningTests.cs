/*
 * Checks request signing and text encoding against a second implementation written in the tests.
 * ProbeRequest carries chosen fields through the base class; Begin starts it and Sign then takes a
 * fixed time stamp, so digest, headers and body can be predicted. The same field value is encoded
 * in two ways, one for the digest and one for the body, and the helpers below reproduce each.
 * Remaining tests cover long texts, missing identity and path suffixes.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using DIVevo;
using ORVEL;

namespace Client.Tests.Net;

/// <summary>A request with arbitrary fields, to look at what the base makes of them.</summary>
internal sealed class ProbeRequest(string url, bool needToken, params (string Key, string Value)[] fields) : NetworkRequest(REST.TEST, url, needToken)
{
    protected override void Initialize()
    {
        foreach (var (k, v) in fields) AddField(k, v);
    }
    protected override void ResponseStatus200() => Succeed();
    protected override void ResponseStatus412() => Fail(false);
    protected override void ResponseStatusFailed() => Fail(false);
    /// <summary>
    /// Opens the base class's protected Start to the tests.
    /// </summary>
    public void Begin() => Start();
}

[Collection("AppState")]
public sealed class SigningTests
{
    // Written from the protocol, not from the client: RFC 3986 unreserved characters stay, every other
    // UTF-8 byte becomes "%" and two lower-case hex digits.
    private static string Rfc3986Lower(string text)
    {
        // Works on UTF-8 bytes, not characters, so "é" becomes %c3%a9 and a blank %20.
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~')
                sb.Append((char)b);
            else
                sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The form encoding used for the body. It differs from the digest's in three ways: a blank
    /// becomes "+", "*" stays while "~" is escaped, and hex digits are upper-case.
    /// </summary>
    private static string FormEncode(string text)
    {
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9' or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'*')
                sb.Append((char)b);
            else if (b == ' ') sb.Append('+');
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Lower-case hex, since the digest header is compared as text.
    /// </summary>
    private static string Sha256(string s) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>
    /// The parity of the time stamp selects the order of the hashed parts, so both parities appear,
    /// with 0 as the smallest even one.
    /// </summary>
    public static TheoryData<long, string, string> Cases => new()
    {
        { 1_767_225_601, "email", "a b@example.org" },      // odd: url first; blank as %20
        { 1_767_225_600, "path", "dir/sub?x=1&y=2#frag" },  // even: timestamp first; "/" as %2f
        { 1_767_225_603, "name", "Zoë \"Ω\" 😀 +%" },        // non-ASCII and a surrogate pair
        { 1_767_225_602, "combo", "a|b|c&d|e|f" },           // the record separators of credit texts
        { 1_767_225_605, "combo", new string('a', 1999) + "😀|b" }, // a surrogate pair on the 2,000-character seam
        { 0, "empty", "x" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Digest_and_body_match_an_independent_computation(long ts, string key, string value)
    {
        using var f = new NetFixture();
        f.Register();
        const string url = "http://127.0.0.1:9/ogr/rest/user/add_/someone@example.org";
        var r = new ProbeRequest(url, true, (key, value));
        r.Begin();
        // The time stamp is passed in rather than taken from a clock, which fixes both the parity
        // and the digest.
        r.Sign(ts);

        // Identity and version come first and the request's own fields after them, in this order;
        // the digest changes if it changes.
        var digestParams = "appId=app-1&appToken=apptoken-1&fullversion=3.7.8&" + key + "=" + Rfc3986Lower(value);
        Assert.Equal(digestParams, r.DigestParams);
        var secret = NetFixture.Secrets["Secrets:DigestSecret"];
        var tsText = ts.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // For 1767225601 the remainder is 1, so the text is url, fields, time stamp, secret. For
        // 1767225600 the time stamp moves to the front, and the secret is last in both.
        var expected = ts % 2 == 1 ? Sha256(url + digestParams + tsText + secret) : Sha256(tsText + url + digestParams + secret);

        var headers = r.Headers.ToDictionary(h => h.Key, h => h.Value);
        Assert.Equal(expected, headers["X-Orvel-Digest"]);
        Assert.Equal(tsText, headers["X-Timestamp"]);
        Assert.Equal(
            ["Content-Type", "User-Agent", "X-Timestamp", "X-Orvel-Digest", "X-Orvel-Digest-Version", "X-Orvel-App-Version"],
            r.Headers.Select(h => h.Key));
        Assert.Equal("Mobile Orvel-App Android", headers["User-Agent"]);
        Assert.Equal("2", headers["X-Orvel-Digest-Version"]);
        Assert.Equal("1.0.7-3.7.8-1.0.7", headers["X-Orvel-App-Version"]);

        var body = "appId=app-1&appToken=apptoken-1&fullversion=3.7.8&" + key + "=" + FormEncode(value);
        Assert.Equal(body, Encoding.ASCII.GetString(r.RawData));
    }

    [Fact]
    public void Escape_works_in_pieces_and_matches_escaping_the_whole()
    {
        // Twice the piece length, so the text ends exactly on a boundary and no character may be
        // lost or doubled there.
        var exact = new string('/', 4000);
        Assert.Equal(Uri.EscapeDataString(exact), NetworkRequest.EscapeDataStringInGroups(exact));
        // A surrogate pair across the 2000-character boundary is not split.
        var across = new string('a', 1999) + "😀" + new string('b', 10);
        Assert.Equal(Uri.EscapeDataString(across), NetworkRequest.EscapeDataStringInGroups(across));
        // Only the hex digits of escapes turn lower-case; the capital "D" of the text itself
        // survives.
        Assert.Equal("a%2fb%20c%c3%a9D", NetworkRequest.LowercaseUrlEncode("a/b cé" + "D"));
    }

    /// <summary>
    /// An empty field still appears in the digest text, and the check reports it. With the app
    /// token empty, the app id is left out too, although it is still stored, and the check reports
    /// that as well.
    /// </summary>
    [Fact]
    public void Empty_field_refuses_and_missing_app_identity_leaves_out_both_fields()
    {
        using var f = new NetFixture();
        f.Register();
        var withEmpty = new ProbeRequest("http://h/x", true, ("a", ""));
        withEmpty.Begin();
        Assert.True(withEmpty.CheckNullAndEmpty());
        Assert.Contains("a=", withEmpty.DigestParams);

        NetworkID.AppToken = "";
        var noToken = new ProbeRequest("http://h/x", true);
        noToken.Begin();
        Assert.DoesNotContain(noToken.Fields, p => p.Key is "appId" or "appToken");
        Assert.True(noToken.CheckNullAndEmpty());
    }

    /// <summary>
    /// Slashes, "?" and "#" in the suffix must arrive as data. Escaped, "a/../b" stays one segment
    /// and cannot climb out of login_.
    /// </summary>
    [Theory]
    [InlineData("someone@example.org", "someone@example.org")]
    [InlineData("a/../b?c#d", "a%2F..%2Fb%3Fc%23d")]
    [InlineData("x y%", "x%20y%25")]
    public void Path_suffix_from_client_data_cannot_change_the_path(string suffix, string expected)
    {
        Assert.Equal(expected, RequestText.EscapePathSegment(suffix));
        var uri = new Uri("http://h/ogr/rest/user/login_/" + RequestText.EscapePathSegment(suffix));
        Assert.StartsWith("/ogr/rest/user/login_/", uri.AbsolutePath);
        // The six are "/", "ogr/", "rest/", "user/", "login_/" and the suffix; an unescaped slash
        // would change the count.
        Assert.Equal(6, uri.Segments.Length);
    }
}
