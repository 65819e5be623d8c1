/*
 * Runs e-mail sign-up from the client's side, through /user/add_/, /user/xtrupd_/ and
 * /user/login_/. One test turns a guest into a named account and checks that user id and tickets
 * survive. The other repeats a sign-up before and after the terms are accepted. The client does
 * not take over ids by itself here, so a test must copy userId and token from an answer before it
 * calls Agree or sends credit records.
 */
using System.Net;

namespace LocalServer.Tests;

/// <summary>E-mail sign-up: a guest's upgrade, and a sign-up made again after the terms were refused for age.</summary>
public class SignUpTests
{
    /// <summary>
    /// An empty gid leaves the field out altogether, which makes a fresh sign-up instead of a
    /// guest's upgrade. The password is sent as its MD5 hex.
    /// </summary>
    private static List<KeyValuePair<string, string>> SignUp(TestClient c, string password, string gid = "")
    {
        var f = c.BaseFields();
        f.AddRange([new("name", "Ann"), new("lastName", "Lee"), new("platform", "1")]);
        if (gid.Length > 0) f.Add(new("gid", gid));
        f.AddRange([new("al", "1"), new("pass", TestClient.Md5(password))]);
        return f;
    }

    /// <summary>
    /// Acts on the account held in c.UserId and c.Token, so both must come from the latest sign-up
    /// answer.
    /// </summary>
    private static Task<Answer> Agree(TestClient c, string birthDate) =>
        c.Post("/user/xtrupd_/" + c.UserId, c.WithToken(("birthDate", birthDate), ("termsFlag", "1")));

    [Fact]
    public async Task An_upgraded_guest_keeps_its_tickets_and_is_no_longer_named_a_guest()
    {
        var (host, c) = await TestServers.StartAsync();
        await using var _ = host;
        using var __ = c;
        await c.RegisterAsync();
        var f = c.BaseFields();
        f.AddRange([new("deviceId", c.DeviceId), new("platform", "1")]);
        // The login is written out because LoginGuestAsync does not hand back the guestId, which
        // the upgrade has to send.
        var guest = await c.Post("/user/loginguest_", f);
        var gid = (string)guest.Object["guestId"]!;
        (c.UserId, c.Token) = ((string)guest.Object["userId"]!, (string)guest.Object["token"]!);
        // Must follow the assignment above, since the record's key is hashed over the user id.
        await c.SendCombo(c.Record("GameTumblor2-TicketEvent", 20, c.NowMs, "aaaaaaaa-bbbbbbbb-cccccccc-dddddddd"));

        var upgraded = await c.Post("/user/add_/ann@example.org", SignUp(c, "pw-1", gid));
        var login = c.BaseFields();
        login.AddRange([new("password", TestClient.Md5("pw-1")), new("secure", "1")]);
        var again = await c.Post("/user/login_/ann@example.org", login);

        Assert.StartsWith("g", gid);
        Assert.Equal((0, 0), (upgraded.Code, again.Code));
        Assert.Equal((c.UserId, c.UserId), ((string?)upgraded.Object["userId"], (string?)again.Object["userId"]));
        // The field must be present and empty. A missing one would read as null and fail the
        // comparison.
        Assert.Equal(("", ""), ((string?)upgraded.Object["guestId"], (string?)again.Object["guestId"]));
        Assert.Equal(20, host.Ledger.Balance(c.UserId)!.Tickets);
    }

    [Fact]
    public async Task A_sign_up_refused_for_age_can_be_made_again_and_asks_for_the_birth_date_again()
    {
        var clock = TestServers.Clock();
        var (host, c) = await TestServers.StartAsync(clock);
        await using var _ = host;
        using var __ = c;
        await c.RegisterAsync();
        var first = await c.Post("/user/add_/kid@example.org", SignUp(c, "pw-1"));
        (c.UserId, c.Token) = ((string)first.Object["userId"]!, (string)first.Object["token"]!);
        // The fake clock stands in March 2026, so this birth date makes the player ten years old.
        // The one used later gives 35.
        var tooYoung = await Agree(c, "2015-05-01");
        clock.Advance(TimeSpan.FromSeconds(5)); // the player starts again: new requests, not resends of the first

        // The retry is tied to the first password: another one gets code 1 with status 200, the
        // code a taken address also gets.
        var otherPassword = await c.Post("/user/add_/kid@example.org", SignUp(c, "pw-2"));
        clock.Advance(TimeSpan.FromSeconds(1));
        var retry = await c.Post("/user/add_/kid@example.org", SignUp(c, "pw-1"));
        (c.UserId, c.Token) = ((string)retry.Object["userId"]!, (string)retry.Object["token"]!);
        var adult = await Agree(c, "1990-04-02");
        // The next sign-up has the same fields as the retry. Without this step it would have the
        // same timestamp too, and so be a resend of the retry.
        clock.Advance(TimeSpan.FromSeconds(1));
        var afterTerms = await c.Post("/user/add_/kid@example.org", SignUp(c, "pw-1"));

        Assert.Equal((HttpStatusCode.PreconditionFailed, 4), (tooYoung.Status, tooYoung.Code));
        Assert.Equal((HttpStatusCode.OK, 1), (otherPassword.Status, otherPassword.Code));
        Assert.Equal(0, retry.Code);
        // The retry returns to the account made by the first sign-up and does not create a second
        // one.
        Assert.Equal((string?)first.Object["userId"], c.UserId);
        Assert.Equal(0, retry.Object["policyAccepted"]!.GetValue<int>());
        Assert.Equal(0, adult.Code);
        Assert.Equal(1, afterTerms.Code); // once the terms are accepted the address is simply taken
    }
}
