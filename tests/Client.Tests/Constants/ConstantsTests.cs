/*
 * Checks the constants the app derives from its configuration, its stored settings and the
 * referral profile. Each test gets a new instance, whose constructor loads the committed
 * development configuration and puts an in-memory settings store in place; Dispose puts the shared
 * state back. Tests that need other settings, another language or another profile overwrite that
 * static state themselves and rely on Dispose to undo it. Because the state is process-wide, the
 * class belongs to the AppState collection, whose tests do not run alongside each other.
 */
using System.Text.Json;
using Engine;
using ORVEL;
using Sdk.Localization;

namespace Client.Tests.BuildSettings;

[Collection("AppState")]
public sealed class ConstantsTests : IDisposable
{
    /// <summary>
    /// Static, so the folder is searched for once and serves both the configuration file and the
    /// source scan.
    /// </summary>
    private static readonly string Repo = FindRepo();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the manager below hold what
    /// was in place before the test replaced it.
    /// </summary>
    private readonly Engine.Settings.ISettingsStore _previousStore = Engine.Settings.Settings.Store;
    private readonly LanguageManager? _previousManager = LanguageManager.Instance;

    public ConstantsTests()
    {
        AppConfig.Initialize(DevelopmentSettings());
        Engine.Settings.Settings.Store = new Engine.Settings.MemorySettingsStore();
        // The invite amount is cached apart from the store, so a value read from an earlier store
        // would outlive the swap without this.
        ORVEL.Constants.ResetDollarCache();
    }

    public void Dispose()
    {
        // The cache is dropped last, after the old store is back, so the next reader loads its
        // amount from that store.
        AppConfig.Reset();
        Engine.Settings.Settings.Store = _previousStore;
        LanguageManager.Instance = _previousManager;
        ORVEL.Constants.ReferralProfileReader = static () => default;
        ORVEL.Constants.ResetDollarCache();
    }

    private static string FindRepo()
    {
        // Climbs from the test output folder to the folder that holds the solution file. The tests
        // must therefore run from somewhere inside the repository; otherwise the climb ends at
        // null and the dereference below throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvel.slnx")))
            dir = dir.Parent;
        return dir!.FullName;
    }

    /// <summary>The committed development configuration, flattened to "Section:Key" pairs.</summary>
    private static Dictionary<string, string?> DevelopmentSettings()
    {
        // Exactly two levels are read: each top-level property must be an object, and its entries
        // become the pairs, so CipherPassword inside Secrets becomes "Secrets:CipherPassword".
        // Values that are not strings are turned into text.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo, "config", "orvel.development.json")));
        var result = new Dictionary<string, string?>();
        foreach (var section in doc.RootElement.EnumerateObject())
            foreach (var entry in section.Value.EnumerateObject())
                result[section.Name + ":" + entry.Name] = entry.Value.ToString();
        return result;
    }

    [Fact]
    public void Secrets_come_from_the_configuration_with_the_shapes_the_stored_data_needs()
    {
        // The lengths and patterns are checked instead of the values, so the configured values can
        // stay out of the test code.
        Assert.Empty(AppConfig.MissingRequired());
        Assert.Matches("^[a-z]+-[a-z]+$", ORVEL.Constants.KEY_1);
        Assert.Equal(17, ORVEL.Constants.KEY_1.Length);
        Assert.Equal(19, ORVEL.Constants.KEY_2.Length);
        Assert.Equal(20, ORVEL.Constants.CHARACTER_KEY_1.Length);
        Assert.Equal(DevelopmentSettings()["Secrets:CipherPassword"], ORVEL.Constants.CHARACTER_KEY_2);   // the character salt is the shared password
        Assert.Matches("^[0-9a-f]{8}$", ExclusiveConstants.ADS_APP_KEY_ANDROID);
        // The push id only has to parse as a GUID; its value is not compared.
        Assert.True(Guid.TryParse(ExclusiveConstants.PUSH_APP_ID, out _));
    }

    [Fact]
    public void No_secret_value_is_written_in_the_apps_code()
    {
        // The values searched for come from the configuration itself, so a secret added to the
        // Secrets section is covered without touching this test.
        var secrets = DevelopmentSettings().Where(p => p.Key.StartsWith("Secrets:", StringComparison.Ordinal)).Select(p => p.Value!).ToList();
        // Build output under obj is skipped. The separators on both sides make the filter match a
        // whole folder name, not a name that merely contains those letters.
        var sources = Directory.EnumerateFiles(Path.Combine(Repo, "src", "Client"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));
        foreach (var file in sources)
        {
            var text = File.ReadAllText(file);
            // An ordinal substring search, so a configured secret has to be distinctive enough not
            // to turn up in ordinary code. The failure message names the file and keeps the value
            // out of the test log.
            foreach (var secret in secrets)
                Assert.False(text.Contains(secret, StringComparison.Ordinal), $"{Path.GetFileName(file)} holds a secret value");
        }
    }

    [Fact]
    public void A_missing_setting_is_reported_by_name_without_any_value()
    {
        // Only the salt is set, so reading KEY_1 has to fail on the password, while the salt must
        // not be listed as missing.
        AppConfig.Initialize(new Dictionary<string, string?> { [AppConfig.CipherSalt] = "quiet-value" });

        var error = Assert.Throws<InvalidOperationException>(() => ORVEL.Constants.KEY_1);
        Assert.Contains(AppConfig.CipherPassword, error.Message);
        Assert.Contains(AppConfig.CipherPassword, AppConfig.MissingRequired());
        Assert.DoesNotContain(AppConfig.CipherSalt, AppConfig.MissingRequired());
        Assert.DoesNotContain("quiet-value", string.Join(",", AppConfig.MissingRequired()));
    }

    [Theory]
    [InlineData("https://www.orvel.invalid/", "https://www.orvel.invalid/ogw/ref?code=")]
    [InlineData("https://www.orvel.invalid", "https://www.orvel.invalid/ogw/ref?code=")]
    public void Links_join_the_web_site_base_with_one_slash(string site, string shareCode)
    {
        // The site is given once with and once without its closing slash, and both must give the
        // same links. The graph base has none here and must gain one.
        AppConfig.Initialize(new Dictionary<string, string?> { [AppConfig.WebSiteBase] = site, [AppConfig.GraphBase] = "https://graph.social.invalid" });
        Assert.Equal(shareCode, ORVEL.Constants.SHARE_CODE);
        Assert.Equal("https://www.orvel.invalid/orvel/s/img/game_KX.jpg", ORVEL.Constants.SHARE_FB_IMAGE);
        Assert.Equal("https://graph.social.invalid/", ORVEL.Constants.FB_GRAPH_LINK);
    }

    [Fact]
    public void Fixed_members_keep_their_values_and_order()
    {
        // PLATFORM is read again after PlatformBuilds, and PlatformBuilds twice, to show that
        // reading one changes neither.
        Assert.Equal("1", ORVEL.Constants.PLATFORM);
        var built = ORVEL.Constants.PlatformBuilds;
        Assert.Equal("1", ORVEL.Constants.PLATFORM);
        Assert.Equal(built, ORVEL.Constants.PlatformBuilds);
        Assert.Equal(("GransolLikeORVEL", "GransolLikeORVEL"), (ORVEL.Constants.LIKE_ORVEL, ORVEL.Constants.OFFLINE_TIME_KEY));   // one stored key for both
        // The comparison is by sequence, so reordering the events fails as surely as renaming one.
        Assert.Equal(["GameTumblor2-TicketEvent", "GameTumblor2-ScoreEvent", "GameTumblor2-Challenge", "GameTumblor2-CharacterBonus"], ExclusiveTicketEvent.Events.Keys);
        Assert.Equal(2500, ExclusiveTicketEvent.Events[ExclusiveConstants.MINIGAME_CHALLENGE]);
        // The count, the first and the last entry together catch an insertion, a removal or a
        // shift at either end of the list.
        Assert.Equal(15, ORVEL.Constants.CHALLENGE_IDS.Count);
        Assert.Equal("eid_3052-Challenge", ORVEL.Constants.CHALLENGE_IDS[0]);
        Assert.Equal("FullMemory-Challenge", ORVEL.Constants.CHALLENGE_IDS[^1]);
        Assert.All(ORVEL.Constants.CHALLENGE_IDS, id => Assert.EndsWith("-Challenge", id));
        Assert.Equal([5, 15, 30, 50, 75, 100, 125, 150, 175, 200],
            new[] { ORVEL.Constants.LV_FLORA, ORVEL.Constants.LV_BOADY, ORVEL.Constants.LV_GEORGE, ORVEL.Constants.LV_AYCE, ORVEL.Constants.LV_LUNA,
                    ORVEL.Constants.LV_POPS, ORVEL.Constants.LV_CELESTE, ORVEL.Constants.LV_PHIL, ORVEL.Constants.LV_NOLYC, ORVEL.Constants.LV_DOGE });
        Assert.True(ExclusiveConstants.SINGLE_GAME_PLATFORM);
        Assert.False(ExclusiveConstants.CAPTURE_CROSS_PROMO_MODE);
    }

    [Fact]
    public void The_amount_per_invite_is_stored_enciphered_and_a_damaged_value_is_kept()
    {
        // Nothing is stored yet, so the default of 0.1 comes back, and that first read also writes
        // it to the store in enciphered form.
        Assert.Equal(0.1f, ORVEL.Constants.DOLLAR_PER_INVITE);
        var stored = Engine.Settings.Settings.Store.GetString("GransolReferCashAmout");
        Assert.NotEqual("", stored);
        Assert.DoesNotContain("0.1", stored);

        ORVEL.Constants.SetDollarPerInvite(0.25f);
        // Without this reset the next read could be answered from the cache and would not prove
        // that 0.25 reached the store.
        ORVEL.Constants.ResetDollarCache();
        Assert.Equal(0.25f, ORVEL.Constants.DOLLAR_PER_INVITE);

        Log.StartCapture();
        // Text that cannot be deciphered makes the getter fall back to the default, but unlike an
        // absent value it must not be overwritten.
        Engine.Settings.Settings.Store.SetString("GransolReferCashAmout", "not a cipher text!");
        ORVEL.Constants.ResetDollarCache();
        Assert.Equal(0.1f, ORVEL.Constants.DOLLAR_PER_INVITE);
        Assert.Equal("not a cipher text!", Engine.Settings.Settings.Store.GetString("GransolReferCashAmout"));
    }

    /// <summary>
    /// An ordinary message needs all three profile fields; one empty field gives an empty text.
    /// With isFacebook the result is the bare link, which without a personal code simply ends at
    /// "code=". The personal code is put in upper case, and markup in the first name is escaped.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool, bool, string> Referrals => new()
    {
        // first name, referral code, personal code, includeLink, isFacebook → text ("LINK" = the link)
        { "Ann", "R1", "abc", true, false, "Ann|1,000|5,000|LINK|ABC" },
        { "Ann", "R1", "abc", false, false, "Ann 1,000 5,000 ABC" },
        { "Ann", "R1", "abc", true, true, "LINK" },
        { "Ann", "", "abc", true, false, "" },
        { "", "R1", "abc", true, false, "" },
        { "Ann", "R1", "", true, false, "" },
        { "Ann", "R1", "", true, true, "https://www.orvel.invalid/ogw/ref?code=" },
        { "<b>Ann</b>", "R1", "abc", false, false, RichText.Escape("<b>Ann</b>") + " 1,000 5,000 ABC" },
    };

    [Theory]
    [MemberData(nameof(Referrals))]
    public void Referral_texts_need_a_usable_profile(string? first, string? referral, string? personal, bool includeLink, bool isFacebook, string expected)
    {
        // The two templates use different separators, so the expected text shows which was chosen:
        // bars for the five-part message with a link, spaces for the four-part one without.
        LanguageManager.Instance = new LanguageManager(new InMemoryLanguageSource().Add(new LanguageCulture("en", "English", "English"),
            new Dictionary<string, string> { ["ORVEL.Msg.RefMsg1"] = "{0}|{1}|{2}|{3}|{4}", ["ORVEL.Msg.RefMsg2"] = "{0} {1} {2} {3}" }));
        LanguageManager.Instance.ChangeLanguage("en");
        ORVEL.Constants.ReferralProfileReader = () => new ReferralProfile(first, referral, personal);
        var link = "https://www.orvel.invalid/ogw/ref?code=ABC";

        // LINK stands for the full link in the expected texts; rows without that word pass through
        // Replace unchanged.
        Assert.Equal(expected.Replace("LINK", link), ORVEL.Constants.REFERRAL_MSG(1000, 5000, includeLink, isFacebook));
        Assert.Equal(string.IsNullOrEmpty(personal) ? "https://www.orvel.invalid/ogw/ref?code=" : link, ORVEL.Constants.LINK_CODE);
    }

    [Fact]
    public void The_social_network_gets_the_link_even_without_a_template()
    {
        // With no language manager there is no template to fill, so the ordinary message is empty,
        // while the link needs no translation and still comes back.
        LanguageManager.Instance = null;
        ORVEL.Constants.ReferralProfileReader = () => new ReferralProfile("Ann", "R1", "xyz");
        Assert.Equal("https://www.orvel.invalid/ogw/ref?code=XYZ", ORVEL.Constants.REFERRAL_MSG(1, 1, true, true));
        Assert.Equal("", ORVEL.Constants.REFERRAL_MSG(1, 1, true, false));
    }
}
