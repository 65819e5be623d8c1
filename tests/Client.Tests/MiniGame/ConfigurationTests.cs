/*
 * Checks how the mini-game configuration travels from JSON text to the settings the app reads.
 * MiniGameData.Parse turns the text into a record of raw fields, and the MiniGameProperties
 * singleton takes data through LoadFrom or UseData and derives its accessors from it. Tests that
 * touch the singleton create a MiniGameFixture first, then read or load data and check the
 * accessors. The others need only the static switch rule and the resource file.
 */
using System.Text.Json;
using ORVEL;

namespace Client.Tests.MiniGame;

/// <summary>
/// These tests change singletons and static hooks; xUnit runs the classes of one collection one
/// after another, so they cannot disturb each other's state.
/// </summary>
[Collection("AppState")]
public sealed class ConfigurationTests
{
    private static readonly string ResourceFile =
        Path.Combine(Economy.EconomyFixture.RepoRoot(), "src", "Client", "Resources", "MiniGameData.json");

    /// <summary>
    /// The rows pin a case-sensitive containment test, not equality or a split list: "ios,android"
    /// and even "bothways" turn the switch on, while "Android" and "BOTH" do not. Null and empty
    /// text read as off.
    /// </summary>
    [Theory]
    [InlineData("android", true)]
    [InlineData("both", true)]
    [InlineData("ios,android", true)]
    [InlineData("bothways", true)]
    [InlineData("ios", false)]
    [InlineData("Android", false)]
    [InlineData("BOTH", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_switch_is_on_only_for_an_ordinal_android_or_both(string? text, bool on) =>
        Assert.Equal(on, MiniGameData.IsOnForThisPlatform(text));

    [Fact]
    public void The_built_in_resource_names_every_field_of_the_record_and_no_other()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(ResourceFile));
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // Constants count as static fields in reflection, so the filter leaves only the instance
        // fields that hold configuration.
        var fields = typeof(MiniGameData).GetFields().Where(f => !f.IsStatic).Select(f => f.Name).ToArray();

        Assert.Equal(53, fields.Length);
        // Compares the two sequences in order, so a new field needs its JSON key at the same
        // position, and the count of 53 raised with it.
        Assert.Equal(fields, keys);
        // Counts the platform switches by name: those ending in "For", plus hidePlatform, which
        // breaks the naming pattern.
        Assert.Equal(19, fields.Count(f => f.EndsWith("For", StringComparison.Ordinal) || f == "hidePlatform"));
    }

    [Fact]
    public void The_loaded_configuration_hosts_the_built_in_game_with_the_platform_shown()
    {
        using var f = new MiniGameFixture();
        var p = MiniGameProperties.Instance;

        Assert.True(p.DataLoaded);
        Assert.Equal("", p.GameScene);
        Assert.True(p.UseGameCameraAdjuster);
        Assert.False(p.HidePlatformVisually);
        Assert.False(p.HasLevels);
        Assert.False(p.HasTranslations);
        Assert.True(p.CanShowForcedAds);
        Assert.True(p.ShowORVELGamesSplashScreen);   // "both"
        Assert.False(p.DisableCrossPromos);          // "ios" names only the other platform
        Assert.Equal(["ironsource"], p.GetBannerMediationList()); // a name the ad mediator takes
    }

    [Fact]
    public void The_attribution_key_and_second_network_ids_are_settings_not_configuration()
    {
        using var f = new MiniGameFixture();
        var p = MiniGameProperties.Instance;
        var settings = Economy.EconomyFixture.DevelopmentSettings();

        Assert.Equal("", p.ExclusiveMiniGameData.appsFlyerDevKey);
        // The accessors must match the development settings under these names, so the ids are
        // changed there and not in the JSON resource.
        Assert.Equal(settings[MiniGameProperties.AttributionDevKeySetting], p.AppFlyerDevKey);
        Assert.Equal(settings[MiniGameProperties.SecondAdNetworkAppIdSetting], p.AdmoAppId);
        Assert.Equal(settings[MiniGameProperties.SecondAdNetworkBannerIdSetting], p.AdmobBannerId);
    }

    [Theory]
    [InlineData("{ \"hasLevels\": \"yes\" }")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData(null)]
    public void A_missing_or_damaged_configuration_leaves_every_setting_off_and_still_counts_as_loaded(string? text)
    {
        using var f = new MiniGameFixture();
        var p = MiniGameProperties.Instance;
        const string complaint = "MiniGameData: the configuration cannot be read";
        // Loading the fixture may already have logged, so only the difference across LoadFrom is
        // judged.
        var before = f.LogCount(complaint);
        p.LoadFrom(text);

        Assert.True(p.DataLoaded);
        Assert.Equal(default, p.ExclusiveMiniGameData);
        // This accessor is the inverse of the stopForcedAdsFor switch, so with every switch off it
        // reads true while the others read false.
        Assert.True(p.CanShowForcedAds);
        Assert.False(p.UseGameCameraAdjuster);
        Assert.Empty(p.GetBannerMediationList());
        Assert.Null(p.SpecialChallengeNums);
        // A null text is a missing configuration and passes quietly; a wrong type, broken JSON or
        // empty text logs exactly one complaint.
        Assert.Equal(text is null ? 0 : 1, f.LogCount(complaint) - before);
    }

    [Fact]
    public void Absent_keys_read_as_off_and_switch_accessors_follow_the_rule()
    {
        // "ios both" is on because it contains "both", and "android" in stopForcedAdsFor turns
        // forced ads off. The banner names come back in lower case but in the order given, so NetB
        // stays ahead of NetA.
        var data = MiniGameData.Parse("{ \"hidePlatform\": \"ios both\", \"stopForcedAdsFor\": \"android\", \"showAndroidBannersFrom\": [\"NetB\", \"NetA\"] }", out var error)!.Value;
        Assert.Null(error);
        using var f = new MiniGameFixture();
        MiniGameProperties.Instance.UseData(data);
        var p = MiniGameProperties.Instance;

        Assert.True(p.HidePlatformVisually);
        Assert.False(p.CanShowForcedAds);
        Assert.Equal(["netb", "neta"], p.GetBannerMediationList());
        Assert.Equal("", p.ChallengeType);
        Assert.False(p.HasLevels);
        Assert.Equal(0, p.MaxLevel);
    }

    /// <summary>Unique achievements: each save in order and whether it goes to the server.</summary>
    [Fact]
    public void Unique_achievements_send_the_first_change_at_once_then_on_every_second_save()
    {
        using var f = new MiniGameFixture();
        var sent = new List<string>();
        // Records game and text in call order, so the closing assertion proves both what was sent
        // and when.
        MiniGameProperties.SendAchievement = (game, data) => sent.Add(game + ":" + data);
        MiniGameProperties.Instance.UseData(new MiniGameData { uniqueAchievements = true });
        var p = MiniGameProperties.Instance;

        (string Data, bool Sent, int Count)[] saves =
        [
            ("", false, 0),     // empty: not even counted
            ("a", true, 1),     // nothing on record: sent at once
            ("a", false, 2),    // unchanged: only counted
            ("b", true, 0),     // changed on the second save: sent, count restarts
            ("c", false, 1),    // changed, but data is on record: waits
            ("c", true, 0),     // second save: the latest change goes
        ];
        foreach (var (data, expectSent, count) in saves)
        {
            var before = sent.Count;
            p.SaveGameAchievements(data);
            Assert.Equal(expectSent, sent.Count > before);
            // An empty save is skipped because it writes no count; the default of -1 makes a
            // missing key fail for the other rows.
            if (data.Length > 0) Assert.Equal(count, f.Store.GetInt(MiniGameProperties.SaveCountKey, -1));
        }
        Assert.Equal(["GameTumblor2:a", "GameTumblor2:b", "GameTumblor2:c"], sent);
        Assert.Equal("c", p.AchievementData);
    }

    [Fact]
    public void A_fetched_achievement_text_is_held_and_a_failure_clears_it()
    {
        using var f = new MiniGameFixture();
        var told = 0;
        MiniGameProperties.AchievementDataArrived = () => told++;
        MiniGameProperties.Instance.UseData(new MiniGameData { leaderboardAchievements = true });
        MiniGameProperties.Instance.OnAchievementReceived("1234");
        Assert.Equal("1234", MiniGameProperties.Instance.AchievementData);
        MiniGameProperties.Instance.OnAchievementFailed();
        Assert.Equal("", MiniGameProperties.Instance.AchievementData);
        // Both the arrival and the failure raise the event, so listeners also learn that the text
        // was cleared.
        Assert.Equal(2, told);
    }
}
