/*
 * Takes a request the server accepts, spoils one part of it, and compares the status and code of
 * the answer. TestClient builds the fields and signs the call, while a test overrides the digest,
 * a header or the signed address where that is the part under test. Code 13 answers a digest that
 * doesn't match, 16 a wrong common field or header, and 1 a bad credit record.
 */
using System.Net;

namespace LocalServer.Tests;

/// <summary>
/// What every call carries is checked by the server itself: the exact digest text over the one address
/// form the client signs, the common fields first and in order, the common headers, and a credit
/// record's product name. A client that gets any of these wrong is refused, not served.
/// </summary>
public class CommonFieldTests
{
    /// <summary>
    /// The "none" case is the control: it shows that the unspoiled request is served, so the other
    /// codes come from their faults.
    /// </summary>
    public static TheoryData<string, int> Faults => new()
    {
        { "none", 0 },
        { "digest-in-upper-case", 13 },
        { "no-fullversion", 16 },
        { "other-fullversion", 16 },
        { "fullversion-before-the-app", 16 },
        { "no-user-agent", 16 },
        { "other-user-agent", 16 },
        { "no-app-version-header", 16 },
        { "other-app-version-header", 16 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_call_is_served_only_with_its_exact_digest_common_fields_and_headers(string fault, int code)
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.GuestAsync();

        var path = "/user/get_/" + client.UserId;
        var fields = client.WithToken(("dd", "1"), ("ddrinsec", "1"), ("referral", "1"), ("version", "3.7.8"), ("ci", "1"));
        string? digest = null;
        var headers = new Dictionary<string, string?>();
        // The time is taken once, because a digest made by hand below has to cover the same
        // timestamp that Post sends.
        var ts = client.Now;
        // Field faults are applied before Post runs and leave the digest null, so the client signs
        // the changed list and the answer is 16, not 13. The cases that use an index rely on
        // BaseFields putting fullversion third, at index 2. A null header value stands for a
        // header left out.
        switch (fault)
        {
            case "digest-in-upper-case": digest = client.Digest(client.Url(path), fields, ts).ToUpperInvariant(); break;
            case "no-fullversion": fields.RemoveAll(p => p.Key == "fullversion"); break;
            case "other-fullversion": fields[2] = new("fullversion", "3.7.7"); break;
            case "fullversion-before-the-app": (fields[0], fields[2]) = (fields[2], fields[0]); break;
            case "no-user-agent": headers["User-Agent"] = null; break;
            case "other-user-agent": headers["User-Agent"] = "curl/8.0"; break;
            case "no-app-version-header": headers["X-Orvel-App-Version"] = null; break;
            case "other-app-version-header": headers["X-Orvel-App-Version"] = "1.0.6-3.7.8-1.0.6"; break;
        }

        var a = await client.Post(path, fields, ts, digest, headers: headers);

        Assert.Equal(code, a.Code);
        Assert.Equal(code == 0 ? HttpStatusCode.OK : HttpStatusCode.PreconditionFailed, a.Status);
    }

    [Theory]
    [InlineData(false, HttpStatusCode.OK)]
    [InlineData(true, HttpStatusCode.PreconditionFailed)]
    public async Task The_address_is_signed_as_sent_with_its_escapes_never_in_its_decoded_form(bool signDecoded, HttpStatusCode status)
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        // The id needs characters that escaping changes; otherwise the signed and the decoded
        // address would be the same text and the two cases could not differ.
        const string device = "dev+1@example";
        var f = client.BaseFields(withApp: false);
        // The secret is made from the unescaped id in both cases, so only the signed address tells
        // them apart.
        f.Add(new("secret", TestClient.Md5(client.Prefix + device + client.Suffix)));
        f.Add(new("type", "1"));
        var path = "/app/al_/" + TestClient.Escape(device);

        var a = await client.Post(path, f, signedUrl: signDecoded ? client.Url("/app/al_/" + device) : null);

        Assert.Equal(status, a.Status);
        Assert.Equal(signDecoded ? 13 : 0, a.Code);
    }

    [Fact]
    public async Task A_credit_record_without_its_product_name_is_refused()
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.GuestAsync();
        var record = client.Record("GameTumblor2-TicketEvent", 1, client.NowMs, "pppppppp-12345678-abcdefgh-12345678");

        // Only the product name is cut out; the record keeps the rest, its key included.
        var a = await client.SendCombo(record.Replace("|productName#orvel-games-45", ""));

        Assert.Equal(HttpStatusCode.PreconditionFailed, a.Status);
        Assert.Equal(1, a.Code);
        Assert.Equal(0, host.Ledger.Balance(client.UserId)!.Tickets);
        // The untouched record is then credited, which shows that the missing name caused the
        // refusal and that the refused attempt did not use the record up.
        Assert.Equal(0, (await client.SendCombo(record)).Code);
    }

    /// <summary>
    /// The 1,999 letters fill indexes 0 to 1998, so the emoji's high surrogate is at 1999 and its
    /// low one at 2000, just past the cut. Escaped apart, each half is invalid and would become a
    /// replacement character instead of the four bytes F0 9F 98 80, and the digests of client and
    /// server would no longer agree.
    /// </summary>
    [Fact]
    public async Task A_value_with_a_surrogate_pair_across_the_escaping_seam_is_signed_as_one_character()
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.RegisterAsync();
        var f = client.BaseFields();
        f.Add(new("deviceId", client.DeviceId));
        f.Add(new("platform", "1"));
        // Each value is escaped on its own in pieces of 2,000 characters: the pair sits on the first seam.
        f.Add(new("note", new string('a', 1999) + "\U0001F600" + "b"));

        var a = await client.Post("/user/loginguest_", f);

        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal(0, a.Code);
    }
}
