/*
 * Builds request objects directly, starts them and inspects the fields they would send, without
 * any server reply. Started runs the request's own Start, then Fields gives lookup by name and
 * Names keeps the sending order. The expected integrity keys are put together by hand from the
 * sent values and hashed with the platform's MD5, so a change in the order or choice of parts
 * shows up as a mismatch. Values such as the user id u-1 come from the fixture's Register, which
 * therefore runs before any request is built.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Tests.Net;
using DIVevo;
using ORVEL;

namespace Client.Tests.Requests;

/// <summary>Optional fields left out or put in, and the integrity keys against an independent MD5.</summary>
[Collection("AppState")]
public sealed class RequestFieldTests
{
    /// <summary>
    /// Credits are hashed with their own salt, while the other salted keys below use this one.
    /// Swapping the two changes the hash and fails the test.
    /// </summary>
    private static string Salt => NetFixture.Secrets["Secrets:Md5Salt"]!;
    private static string CreditSalt => NetFixture.Secrets["Secrets:Md5CreditSalt"]!;

    private static string Md5(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// ToDictionary throws on a repeated name, so each use also checks that no field is sent twice.
    /// </summary>
    private static Dictionary<string, string> Fields(NetworkRequest r) => r.Fields.ToDictionary(p => p.Key, p => p.Value);

    private static string[] Names(NetworkRequest r) => r.Fields.Select(p => p.Key).ToArray();

    /// <summary>
    /// Returns the same request so that a table row or an assertion can build, start and read it in
    /// one expression.
    /// </summary>
    private static NetworkRequest Started(NetworkRequest r)
    {
        r.Start();
        return r;
    }

    // The request, a field that must be there (or "-" + name: must be absent)
    public static TheoryData<string, Func<NetworkRequest>, string> Optional => new()
    {
        { "gid absent", () => Started(new RegisterEmail(REST.REGISTER_EMAIL, "u", "A", "B", "pw", "", true)), "-gid" },
        { "gid present", () => Started(new RegisterEmail(REST.REGISTER_EMAIL, "u", "A", "B", "pw", "g-1", true)), "gid" },
        { "fb gid absent", () => Started(new LoginFB(REST.LOGIN_FB, "u", "", true)), "-gid" },
        { "eventType absent", () => Started(new GetUserInfoStart(REST.GET_USER_START, "u", "-1", true)), "-eventType" },
        { "eventType present", () => Started(new GetUserInfoStart(REST.GET_USER_START, "u", "1", true)), "eventType" },
        { "ac absent", () => Started(new GetUserInfoStart(REST.GET_USER_START, "u", "1", true)), "-ac" },
        { "birthDate absent", () => Started(new AgreementRest(REST.AGREEMENT, "u", "", true)), "-birthDate" },
        { "pageN absent", () => Started(new GetWinners(REST.GET_WINNER, "u", 1, -1, true)), "-pageN" },
        { "pageN present", () => Started(new GetWinners(REST.GET_WINNER, "u", 20, 2, true)), "pageN" },
        { "lastNAll only for one", () => Started(new GetWinners(REST.GET_WINNER, "u", 20, 2, true)), "-lastNAll" },
        { "pageNumber absent", () => Started(new LikeWinner(REST.LIKE_WINNER, "u", "wu", "", true)), "-pageNumber" },
        { "like userId absent", () => Started(new LikeWinner(REST.LIKE_WINNER, "u", "", "2", true)), "-userId" },
        { "code absent", () => Started(Credit(code: "", slots: "")), "-code" },
        { "slots absent", () => Started(Credit(code: "", slots: "")), "-slots" },
        { "fbid absent", () => Started(new EnterReferralCode(REST.ENTER_REF_CODE, "u", "abc", "", true)), "-fbid" },
        { "bonus never slots", () => Started(new AddAppBonusCredit(REST.ADD_APP_BONUS_CREDIT, "u", "e", "s", "1", "G", "", true)), "-slots" },
        { "bonus code absent", () => Started(new AddAppBonusCredit(REST.ADD_APP_BONUS_CREDIT, "u", "e", "s", "1", "G", "", true)), "-code" },
        { "combo only", () => Started(Credit(records: "a|b")), "-key" },
    };

    /// <summary>
    /// A records text switches the request to the combined form; with none, the single event "ev-1"
    /// with quantity 5 is sent. Empty code and slots stand for "no value" and must leave their
    /// fields out.
    /// </summary>
    private static AddCreditWithTime Credit(string records = "", string code = "", string slots = "") =>
        new(REST.ADD_CREDIT, "u", records, "ev-1", CreditSalt, "5", "Game", code, slots, true, -1, -1, "null", "-1");

    [Theory]
    [MemberData(nameof(Optional))]
    public void Optional_fields_are_sent_only_with_a_value(string name, Func<NetworkRequest> build, string field)
    {
        // The name only labels the row in the test report.
        _ = name;
        using var f = new NetFixture();
        f.Register();
        // The row holds a function, so the request is built only now, after Register, and not
        // while the table is being read. A leading "-" is cut off before the check: "-gid" means
        // that gid must be absent.
        var names = Names(build());
        if (field[0] == '-') Assert.DoesNotContain(field[1..], names);
        else Assert.Contains(field, names);
    }

    [Fact]
    public void Credit_fields_keep_their_order_and_the_single_event_key_holds()
    {
        using var f = new NetFixture();
        f.Register();
        var r = Started(Credit(code: "c-1", slots: "3"));
        var names = Names(r);
        Assert.True(Array.IndexOf(names, "code") < Array.IndexOf(names, "slots"));
        // The timestamp must come directly after slots, whereas code only has to come somewhere
        // before slots.
        Assert.Equal(Array.IndexOf(names, "slots") + 1, Array.IndexOf(names, "timestamp"));
        var v = Fields(r);
        Assert.Equal("void-pot", v["potName"]);
        Assert.Equal("4", v["method"]);
        // The timestamp and play id are made by the request, so they are read back from its
        // fields. With no pot set, the key contains "_" although the potName field says
        // "void-pot". Code and slots are sent but are not part of the key.
        Assert.Equal(Md5(v["timestamp"] + "ev-1" + "-1" + "-1" + CreditSalt + v["gamePlayId"] + "u-1" + "_" + "5"), v["key"]);
        // Four groups of eight characters joined by hyphens, 35 characters in all, so this is not
        // the usual GUID layout.
        Assert.Matches("^[a-z0-9]{8}(-[a-z0-9]{8}){3}$", v["gamePlayId"]);

        // With a pot set, the same name appears in the field and in the key, where it takes the
        // place of "_".
        f.Economy.Pot = "pot-7";
        var withPot = Fields(Started(Credit()));
        Assert.Equal("pot-7", withPot["potName"]);
        Assert.Equal(Md5(withPot["timestamp"] + "ev-1-1-1" + CreditSalt + withPot["gamePlayId"] + "u-1" + "pot-7" + "5"), withPot["key"]);

        // The combined form carries its events in one field. It has no key, event id or timestamp
        // of its own beside the common fields.
        var combo = Started(Credit(records: "r1&r2"));
        Assert.Equal(["appId", "appToken", "fullversion", "token", "combo"], Names(combo));
    }

    [Fact]
    public void Keys_of_the_bonus_score_achievement_cash_transfer_and_booster_requests()
    {
        using var f = new NetFixture();
        f.Register();
        var bonus = Fields(Started(new AddAppBonusCredit(REST.ADD_APP_BONUS_CREDIT, "u", "user_bonus_sp35", Salt, "100", "Game", "", true)));
        // Unlike the credit key, this one contains no play id, and it uses the general salt.
        Assert.Equal(Md5(bonus["timestamp"] + "user_bonus_sp35" + Salt + "u-1" + "_" + "100"), bonus["key"]);
        Assert.Equal("3", bonus["method"]);

        var score = Fields(Started(new AddUserScoreLB(REST.ADD_USER_SCORE_PA_LB, "u", "42", Salt, "Game", true)));
        Assert.Equal(Md5("42" + Salt + "u-1" + "Game"), score["key"]);
        Assert.Equal(("2", "emailu"), (score["guest"], score["fbid"]));
        Assert.DoesNotContain("fbUserAccessToken", score.Keys);

        // The stored guest id changes the guest field from "2" to "1", so it must be set after the
        // score request has been checked.
        f.Store.SetString("GransolGuestID", "g-1");
        var achievement = Fields(Started(new AddUserAchievement(REST.ADD_USER_ACHIEVEMENT, "u", "a1", Salt, "Game", true)));
        // The achievement "a1" is not part of this key, whereas the score key above starts with
        // its score.
        Assert.Equal(Md5(Salt + "u-1" + "Game"), achievement["key"]);
        Assert.Equal("1", achievement["guest"]);

        var claim = Fields(Started(new CashClaim(REST.CASH_CLAIM, "u", "c@d.e", Salt, "12.5", true)));
        // The parts run together without separators, so their order matters. The transfer key
        // shares the first three parts and then continues with the app id and the amount.
        Assert.Equal(Md5("u-1" + Salt + "orvel-games-45" + "c@d.e" + "12.5"), claim["key"]);

        var transfer = Fields(Started(new TransferTicket(REST.TRANSFER_CASH, "u", Salt, "1000", true)));
        Assert.Equal(Md5("u-1" + Salt + "orvel-games-45" + "app-1" + "1000"), transfer["key"]);
        Assert.Equal(("1", "void-pot"), (transfer["platform"], transfer["potName"]));

        var booster = Fields(Started(new AddAndActivateBooster(REST.ADD_AND_ACTIVATE_BOOSTER, "u", "SUPER", true)));
        Assert.Equal(Md5("u-1SUPER"), booster["purchaseData"]);
        Assert.Equal(booster["purchaseData"], booster["purchaseAppId"]);

        // The amount is passed in encrypted, but the key is computed over the plain number 250.
        var withdraw = Fields(Started(new BankWithDraw(REST.WITHDRAW_BANK, "u",
            Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, 250L), Salt, true)));
        Assert.Equal(Md5("Bank_Withdraw" + Salt + "u-1" + "Bank" + "250"), withdraw["key"]);
    }

    [Fact]
    public void Passwords_leave_only_as_lower_case_md5()
    {
        using var f = new NetFixture();
        f.Register();
        var login = Fields(Started(new LoginEmail(REST.LOGIN_EMAIL, "u", "Secret 1", true)));
        // The same hash goes out under two names: "password" for login and "pass" for
        // registration.
        Assert.Equal(Md5("Secret 1"), login["password"]);
        var register = Fields(Started(new RegisterEmail(REST.REGISTER_EMAIL, "u", "A", "B", "Secret 1", "", true)));
        Assert.Equal(Md5("Secret 1"), register["pass"]);
    }

    [Fact]
    public void Social_login_asks_for_the_fields_its_permissions_allow()
    {
        using var f = new NetFixture();
        f.Register();
        NetServices.Account = new FbAccount();
        Assert.Equal("first_name,email", Fields(Started(new LoginFB(REST.LOGIN_FB, "u", "", true)))["fbFields"]);
        // The only permission left is user_friends, which allows neither the name nor the mail
        // field, so fbFields is left out altogether instead of being sent empty.
        NetServices.Account = new PermissionAccount(["user_friends"]);
        Assert.DoesNotContain("fbFields", Names(Started(new LoginFB(REST.LOGIN_FB, "u", "", true))));
    }

    private sealed class PermissionAccount(string[] permissions) : INetAccount
    {
        public FacebookToken? CurrentFacebookToken => new("fb-9", "fbtok", permissions);
    }

    [Fact]
    public void An_empty_token_refuses_the_request_before_sending()
    {
        using var f = new NetFixture();
        f.Register();
        // The token is emptied after Register and before Start, so the request picks up the empty
        // value. True from CheckNullAndEmpty means that a required value is missing.
        NetworkID.UserAccessToken = "";
        var r = Started(new GetDailyBonus(REST.DAILY_BONUS, "u", true));
        Assert.True(r.CheckNullAndEmpty());
    }
}
