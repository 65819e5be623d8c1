/*
 * Checks that the hooks other parts of the app call lead to the mini-game's configuration, cheat
 * checks and language manager. One test loads a configuration record, reads it back through the
 * hooks, and then drives the cheat manager through the economy and network hooks.
 */
using System.Globalization;
using Client.Tests.Wiring;
using ORVEL;

namespace Client.Tests.MiniGame;

[Collection("AppState")]
public sealed class MiniGameWiringTests
{
    [Fact]
    public void The_seams_the_mini_game_owns_reach_its_configuration_checks_and_host()
    {
        using var f = new WiringFixture();
        var config = MiniGameProperties.Instance;
        config.UseData(new MiniGameData
        {
            largeScores = true,
            disablePushRegistrationsFor = "both",
            enableCustomUIColouringFor = "android",
            hideGransolVisuallyFor = "ios",
            hasTranslations = true,
            appsFlyerDevKey = "from-record",
        });

        Assert.True(WidgetHooks.HasLargeScores());
        Assert.True(PlatformSeams.DisablePushRegistrations());
        Assert.Equal("android", WidgetHooks.CustomUIColouringFor());
        // The record says "ios", which does not match the platform of the test run, so the answer
        // is false.
        Assert.False(MiniGameLocalization.HideGransolVisually());
        Assert.Equal(AppConfig.Get(MiniGameProperties.AttributionDevKeySetting, "from-record"), PlatformSeams.AppFlyerDevKey());
        Assert.Same(MiniGameLanguageManager.Instance, MiniGameLocalization.Manager);

        var cc = CheatCatchManager.Instance;
        var factor = cc.randomCheatFactor;
        // A new random factor may happen to equal the old one, so up to five draws are allowed
        // before the test fails.
        for (var i = 0; i < 5 && cc.randomCheatFactor == factor; i++) EconomyHooks.GenerateNewRandomCheatFactor();
        Assert.NotEqual(factor, cc.randomCheatFactor);

        // One second beyond the three-hour limit, so the clock is flagged.
        var server = Engine.Time.UtcNow.AddHours(-3).AddSeconds(-1);
        NetServices.Shell.SetLastKnownDBTime(server.ToString("M/d/yyyy h:mm:ss tt", CultureInfo.GetCultureInfo("en-US")));
        Assert.True(cc.TimeCheater);
    }
}
