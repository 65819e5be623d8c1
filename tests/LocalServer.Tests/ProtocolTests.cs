/*
 * Checks how the server accepts or refuses signed requests: digest, timestamp, app and user
 * identity, escaping, registration and logout. A test starts a host, usually registers the client
 * or signs in a guest, changes one thing and reads the HTTP status and answer code. Registration
 * comes before the calls that carry app fields, and a sign-in before those that carry a user
 * token. Refusals share the status PreconditionFailed, so the code tells them apart.
 */
using System.Net;

namespace LocalServer.Tests;

public class ProtocolTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task Signed_request_is_accepted_for_both_orders_of_the_digest(int offset)
    {
        var (host, client) = await TestServers.StartAsync();
        // The underscore is a real variable here, not a discard, which is why the next one needs
        // another name. Locals are disposed in reverse order, so the client goes before its host.
        await using var _ = host;
        using var __ = client;
        await client.RegisterAsync();
        var f = client.BaseFields();
        f.Add(new("deviceId", client.DeviceId));
        f.Add(new("platform", "1"));
        // Rounds down to an even second and adds the offset: with Now at 1001 the two runs send
        // 1000 and 1001.
        long ts = client.Now - (client.Now % 2) + offset; // even, then odd

        var a = await client.Post("/user/loginguest_", f, ts);

        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal(0, a.Code);
        Assert.Equal(3, a.Array!.Count);
        // The third element is the current time and not the timestamp sent, so it stays equal to
        // Now for both offsets.
        Assert.Equal(client.Now, a.Array[2]!.GetValue<long>());
        Assert.False(string.IsNullOrEmpty((string?)a.Object["token"]));
    }

    public static TheoryData<string, int> Refusals => new()
    {
        { "wrong-digest", 13 },
        { "digest-version", 13 },
        { "stale-timestamp", 14 },
        { "future-timestamp", 14 },
        { "wrong-app-token", 11 },
        { "unknown-app", 10 },
        { "wrong-user-token", 20 },
        { "token-of-other-user", 20 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Bad_signature_or_identity_is_refused_with_its_code(string fault, int code)
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.GuestAsync();
        // The second GuestAsync call replaces the client's identity, so the first user's id is
        // saved here for the "token-of-other-user" case.
        var otherUser = client.UserId;
        await client.GuestAsync("device-2");

        string path = "/user/get_/" + client.UserId;
        // Null leaves the timestamp or digest to Post; a fault sets only the value it spoils.
        long? ts = null;
        string? digest = null;
        string version = "2";
        // Must run before WithToken below, so that a changed app or token ends up in the fields
        // sent. A fault name without a case would send an unspoiled request and fail the status
        // check.
        switch (fault)
        {
            case "wrong-digest": digest = new string('a', 64); break;
            case "digest-version": version = "1"; break;
            case "stale-timestamp": ts = client.Now - 601; break;
            case "future-timestamp": ts = client.Now + 601; break;
            case "wrong-app-token": client.AppToken = new string('0', 48); break;
            case "unknown-app": client.AppId = "a-nobody"; break;
            case "wrong-user-token": client.Token = new string('1', 48); break;
            case "token-of-other-user": path = "/user/get_/" + otherUser; break;
        }
        var fields = client.WithToken(("dd", "1"), ("ddrinsec", "1"), ("referral", "1"), ("version", "3.7.8"), ("ci", "1"));

        var a = await client.Post(path, fields, ts, digest, version);

        Assert.Equal(HttpStatusCode.PreconditionFailed, a.Status);
        Assert.Equal(code, a.Code);
    }

    [Fact]
    public async Task Digest_covers_the_fields_and_their_order()
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.RegisterAsync();
        var f = client.BaseFields();
        f.Add(new("deviceId", client.DeviceId));
        f.Add(new("platform", "1"));
        // A copy, because Reverse works in place and f has to keep the order in which it is sent.
        var signedOver = new List<KeyValuePair<string, string>>(f);
        signedOver.Reverse();

        // The digest uses the same URL, fields and current time as the request, so the order is
        // the one thing that differs.
        var a = await client.Post("/user/loginguest_", f, digest: client.Digest(client.Url("/user/loginguest_"), signedOver, client.Now));

        Assert.Equal(13, a.Code);
    }

    [Fact]
    public async Task Escaped_path_and_values_are_signed_as_sent_and_decoded()
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.RegisterAsync();
        // The plus and at signs, and the space and slash in the names below, change under URL
        // escaping, so a digest taken over the wrong form would not match.
        var email = "Ann+Lee@example.org";
        var f = client.BaseFields();
        f.AddRange(new KeyValuePair<string, string>[]
        {
            new("name", "Ann Marie"), new("lastName", "Lee/Smith"), new("platform", "1"), new("al", "1"),
            new("pass", TestClient.Md5("secret word")),
        });

        var a = await client.Post("/user/add_/" + TestClient.Escape(email), f);

        Assert.Equal(0, a.Code);
        var login = client.BaseFields();
        login.Add(new("password", TestClient.Md5("secret word")));
        login.Add(new("secure", "1"));
        // Signing in with the lower-case address must find the account that was created with
        // capitals.
        var b = await client.Post("/user/login_/" + TestClient.Escape(email.ToLowerInvariant()), login);
        Assert.Equal(0, b.Code);
        Assert.Equal((string?)a.Object["userId"], (string?)b.Object["userId"]);

        // The password is second from the end because "secure" was added last; a field appended
        // after it would shift this index.
        login[^2] = new("password", TestClient.Md5("wrong"));
        var c = await client.Post("/user/login_/" + TestClient.Escape(email), login);
        Assert.Equal(HttpStatusCode.PreconditionFailed, c.Status);
        Assert.Equal(3, c.Code);
    }

    [Fact]
    public async Task Registration_secret_must_match_the_device()
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        var f = client.BaseFields(withApp: false);
        // The secret is hashed over "other-device" while the path registers "device-1". No app
        // exists yet, hence withApp: false.
        f.Add(new("secret", TestClient.Md5(client.Prefix + "other-device" + client.Suffix)));
        f.Add(new("type", "1"));

        var a = await client.Post("/app/al_/device-1", f);

        Assert.Equal(HttpStatusCode.PreconditionFailed, a.Status);
        Assert.Equal(15, a.Code);
    }

    [Fact]
    public async Task Logout_revokes_the_token()
    {
        var (host, client) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = client;
        await client.GuestAsync();
        Assert.Equal(0, (await client.Post("/user/logout_/" + client.UserId, client.WithToken())).Code);

        // The client still holds the old token after logout, so code 20 shows that the server no
        // longer honours it.
        var a = await client.Post("/user/get_/" + client.UserId, client.WithToken(("dd", "1")));

        Assert.Equal(20, a.Code);
    }
}
