/*
 * Tries the sign-in, password reset and account deletion calls as an outsider would, and checks
 * that known ids and repeated guesses gain nothing. SignUpAsync creates an account and stores its
 * session in the client, LogIn only returns the answer, and Deletion builds the address for either
 * step of a deletion. A client must be registered before these helpers are used, as they send its
 * app id and token. The tests on repeated attempts move a clock by hand, so the spacing between
 * attempts is exact.
 */
using System.Net;

namespace LocalServer.Tests;

/// <summary>What someone who knows only public facts (a device id, a user id, an e-mail address) can try, and how often.</summary>
public class GuessTests
{
    /// <summary>
    /// Overwrites the client's user id and token with those of the new account, so later calls act
    /// as that user. The password travels as its MD5.
    /// </summary>
    private static async Task<string> SignUpAsync(TestClient c, string email, string password)
    {
        var f = c.BaseFields();
        f.AddRange([new("name", "Ann"), new("lastName", "Lee"), new("platform", "1"), new("al", "1"), new("pass", TestClient.Md5(password))]);
        var a = await c.Post("/user/add_/" + email, f);
        (c.UserId, c.Token) = ((string)a.Object["userId"]!, (string)a.Object["token"]!);
        return c.UserId;
    }

    /// <summary>
    /// The client's stored session is left alone, so a refused attempt can be inspected without
    /// disturbing it.
    /// </summary>
    private static Task<Answer> LogIn(TestClient c, string email, string password)
    {
        var f = c.BaseFields();
        f.AddRange([new("password", TestClient.Md5(password)), new("secure", "1")]);
        return c.Post("/user/login_/" + email, f);
    }

    /// <summary>
    /// The captcha is inserted unescaped, so callers must pass plain digits or nothing.
    /// </summary>
    private static string Deletion(TestClient who, string userId, string step, string captcha = "") =>
        $"/ogr/rest/user/deleteAccount/{userId}?appId={who.AppId}&appToken={who.AppToken}&captcha={captcha}&actionType={step}";

    [Fact]
    public async Task Registering_a_known_device_again_takes_over_none_of_its_sessions()
    {
        var clock = TestServers.Clock();
        var (host, owner) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = owner;
        await owner.RegisterAsync("device-known");
        var userId = await SignUpAsync(owner, "ann@example.org", "pw");
        using var intruder = new TestClient(host.BaseAddress, TestServers.Config(), clock);

        clock.Advance(TimeSpan.FromSeconds(1));
        await intruder.RegisterAsync("device-known"); // the same device id: same app id, new token
        // The app id and user id are both right here; what the new token lacks is a session of
        // that user, hence the 403.
        using var picture = await intruder.Http.GetAsync(Deletion(intruder, userId, "1"));
        // The owner still sends its earlier app token, which the second registration made invalid:
        // code 11.
        var oldToken = await owner.Post("/user/get_/" + userId, owner.WithToken());
        owner.AppToken = intruder.AppToken; // the owner's app registers again too and signs in with its password
        var again = await LogIn(owner, "ann@example.org", "pw");

        Assert.Equal(intruder.AppId, owner.AppId);
        Assert.Equal(HttpStatusCode.Forbidden, picture.StatusCode);
        Assert.Equal(11, oldToken.Code);
        Assert.Equal((0, userId), (again.Code, (string?)again.Object["userId"]));
        Assert.NotNull(host.Ledger.Balance(userId));
    }

    [Fact]
    public async Task A_deletion_picture_admits_three_wrong_codes_and_then_is_gone()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.GuestAsync();

        (await c.Http.GetAsync(Deletion(c, c.UserId, "1"))).Dispose();
        var code = host.Ledger.DeletionCode(c.UserId)!;
        // The real code could happen to be 000000, and then the "wrong" guess would delete the
        // account.
        var wrong = code == "000000" ? "000001" : "000000";
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 3; i++)
            using (var r = await c.Http.GetAsync(Deletion(c, c.UserId, "2", wrong))) statuses.Add(r.StatusCode);
        // This is the right code, sent after three misses: it must fail like the others, because
        // the picture no longer counts.
        using (var late = await c.Http.GetAsync(Deletion(c, c.UserId, "2", code))) statuses.Add(late.StatusCode);
        (await c.Http.GetAsync(Deletion(c, c.UserId, "1"))).Dispose();
        // The second picture brings a new code, so it is read from the ledger again; the value in
        // code is out of date.
        using (var fresh = await c.Http.GetAsync(Deletion(c, c.UserId, "2", host.Ledger.DeletionCode(c.UserId)!))) statuses.Add(fresh.StatusCode);

        Assert.Equal([HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task Wrong_passwords_repeated_for_an_account_or_from_an_address_are_slowed()
    {
        var clock = TestServers.Clock();
        var (host, c) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = c;
        await c.RegisterAsync();
        await SignUpAsync(c, "ann@example.org", "right");

        var codes = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // Five different passwords within 50 ms, so that the failures pile up on one account.
            codes.Add((await LogIn(c, "ann@example.org", "wrong-" + i)).Code);
            clock.Advance(TimeSpan.FromMilliseconds(10));
        }
        // The right password gets the same status and code as a wrong one, so the answer does not
        // reveal that the guess was correct.
        var rightButTooSoon = await LogIn(c, "ann@example.org", "right");
        clock.Advance(TimeSpan.FromSeconds(2));
        var rightLater = await LogIn(c, "ann@example.org", "right");
        // From one address, wrong passwords for many accounts are slowed as well.
        for (int i = 0; i < 20; i++)
        {
            // Each account name is tried once, so no single account collects failures. Ann's login
            // worked just before, so its refusal afterwards comes from the shared address.
            codes.Add((await LogIn(c, $"nobody{i}@example.org", "guess")).Code);
            clock.Advance(TimeSpan.FromMilliseconds(10));
        }
        var otherAccountTooSoon = await LogIn(c, "ann@example.org", "right");

        Assert.All(codes, code => Assert.Equal(3, code));
        Assert.Equal((HttpStatusCode.PreconditionFailed, 3), (rightButTooSoon.Status, rightButTooSoon.Code));
        Assert.Equal(0, rightLater.Code);
        Assert.Equal(3, otherAccountTooSoon.Code);
    }

    [Fact]
    public async Task Password_resets_asked_again_and_again_for_an_address_are_slowed()
    {
        var clock = TestServers.Clock();
        var (host, c) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = c;
        await c.RegisterAsync();

        var answers = new List<(HttpStatusCode, int)>();
        for (int i = 0; i < 4; i++)
        {
            var a = await c.Post("/user/passchg_", c.BaseFields().Concat([new("email", "nobody@example.org")]).ToList());
            answers.Add((a.Status, a.Code));
            clock.Advance(TimeSpan.FromMilliseconds(10));
        }
        // Sent by the same client right after the refusal, this gets the ordinary answer, so the
        // limit follows the e-mail address asked for and not the caller.
        var other = await c.Post("/user/passchg_", c.BaseFields().Concat([new("email", "someone@example.org")]).ToList());

        // The first ones get the ordinary "can't find that e-mail" answer; the fourth in a row is not heard.
        Assert.Equal([(HttpStatusCode.OK, 1), (HttpStatusCode.OK, 1), (HttpStatusCode.OK, 1), (HttpStatusCode.PreconditionFailed, 16)], answers);
        Assert.Equal((HttpStatusCode.OK, 1), (other.Status, other.Code));
    }
}
