/*
 * Drives the character list through a hosted engine and checks which characters are open, what a
 * choice writes, how the meter bars are coloured and when the information popup opens. ListFixture
 * prepares the account and the profile first; a test may then add stored keys, and Show
 * instantiates the list last, so whatever the rows read at their start must be in place before
 * that call. The meter test needs no list and builds a CharacterBar by hand. The profile and the
 * SDK slots are static and outlive a single object, which is why the class sits in the AppState
 * collection, whose tests xunit does not run in parallel with one another.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using ORVEL;
using Sdk.Analytics;

namespace Client.Tests.Account;

/// <summary>The character list: unlocks by level and by the stored key, the selection, the meters and the information popup.</summary>
[Collection("AppState")]
public sealed class CharacterTests
{
    /// <summary>
    /// List stays null until Show has run, so Button and Available throw when used before it.
    /// </summary>
    private sealed class ListFixture : IDisposable
    {
        public readonly AccountFixture F;
        public readonly FakeEngineAnalytics Analytics = new();
        public LoadCharacterData List = null!;

        public ListFixture(long level, bool showedInfo = true)
        {
            F = new AccountFixture();
            PlatformSdks.EngineAnalytics = Analytics;
            // LevelInfo is given the level already encrypted under the two key constants, so the
            // plain number is encrypted here first.
            PlayerProfile.Level = new LevelInfo(Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, level), "", "");
            PlayerProfile.currentCharacter = CHARACTER.Roduzaz;
            // Setting the key before the list exists keeps the popup from opening by itself over
            // tests that look at something else.
            if (showedInfo) F.Net.Store.SetInt(LoadCharacterData.ShowedInfoKey, 1);
        }

        public LoadCharacterData Show()
        {
            var canvas = GameObject.Find(Constants.MIDGROUND)!;
            List = Resources.Instantiate(AccountMenuTemplates.CharacterListTemplate, canvas.Transform)!.GetComponent<LoadCharacterData>()!;
            // The rows are counted after three steps of the host; a count other than 11 stops the
            // test here instead of failing later in a less clear place.
            F.Host.Step(3);
            Assert.Equal(11, List.Buttons.Count);
            return List;
        }

        /// <summary>
        /// Single throws when the character has no row or more than one, so a duplicate row fails
        /// the test too.
        /// </summary>
        public PlayerButton Button(CHARACTER c) => List.Buttons.Single(b => b.type == c);

        public IEnumerable<CHARACTER> Available => List.Buttons.Where(b => b.IsAvailable).Select(b => b.type);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Levels 4 and 5 sit on both sides of Flora's threshold, and the Boady case opens a character
    /// by its key at level 1, where the level alone would not. The arrays are compared in order, so
    /// the last case also requires the rows to follow the order of the enum values.
    /// </summary>
    public static TheoryData<long, string, CHARACTER[]> Unlocks => new()
    {
        { 4, "", [CHARACTER.Roduzaz] },
        { 5, "", [CHARACTER.Roduzaz, CHARACTER.Flora] },
        { 1, "Boady", [CHARACTER.Roduzaz, CHARACTER.Boady] },
        { 200, "", Enum.GetValues<CHARACTER>() },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void Characters_unlock_by_level_or_by_their_stored_key(long level, string unlockedKey, CHARACTER[] available)
    {
        using var f = new ListFixture(level);
        if (unlockedKey.Length > 0) f.F.Net.Store.SetInt(PlayerButton.UnlockedKeyPrefix + unlockedKey, 1);
        f.Show();
        Assert.Equal(available, f.Available);
        foreach (var b in f.List.Buttons)
        {
            // The chosen row is available but not interactable, hence the second operand: for
            // Roduzaz the line compares true with (false or true). A locked row must be neither
            // interactable nor on.
            Assert.Equal(b.IsAvailable, b.Toggle!.Interactable || b.IsOn);
            Assert.Equal(!b.IsAvailable, b.Icon!.Grayscale);
            // A locked row shows its lock bar with the level that unlocks it, and it stays shown.
            var lockBar = b.Transform.FindDeep("BarUnlocked")!.GameObject;
            // The object is active while the row is locked, the reverse of what its name suggests.
            Assert.Equal(!b.IsAvailable, lockBar.ActiveSelf);
            if (!b.IsAvailable) Assert.Equal(Constants.UnlockLevel(b.type).ToString(CultureInfo.InvariantCulture), b.UnlockText);
        }
    }

    [Fact]
    public void A_selection_reaches_the_profile_the_play_and_the_store_and_reselecting_records_no_switch()
    {
        // Level 20 is above Flora's threshold of 5, so her row can be clicked.
        using var f = new ListFixture(20);
        f.Show();
        var flora = f.Button(CHARACTER.Flora);
        Assert.True(f.Button(CHARACTER.Roduzaz).IsOn);
        Assert.False(f.Button(CHARACTER.Roduzaz).Toggle!.Interactable);      // the chosen one cannot be tapped again

        f.F.Host.ClickObject(flora.GameObject);
        Assert.Equal(CHARACTER.Flora, PlayerProfile.currentCharacter);
        Assert.Equal((int)CHARACTER.Flora, GamePlayTracker.Instance.CharacterID);
        Assert.Equal("Flora", f.F.Net.Store.GetString(PlayerButton.PreferredCharacterKey, ""));
        Assert.True(flora.IsOn);
        Assert.False(f.Button(CHARACTER.Roduzaz).IsOn);
        // The expected bonus is read from the same table the profile points to, at index 1, so a
        // change of the table's numbers does not break the test.
        var flora2 = CharacterData.ParseTable(Resources.Load<TextAsset>(PlayerProfile.CharacterTablePath)!.Text)![1];
        Assert.Equal(flora2.GetTicketScore, PlayerProfile.BonusScores);
        var switches = f.Analytics.Events.Where(e => e.Name == "Switched Character").ToList();
        // Two toggles change with one click, Flora's to on and Roduzaz's to off, yet one event may
        // be recorded.
        Assert.Single(switches);
        Assert.Equal("Roduzaz", switches[0].Values!["From Character"]);
        Assert.Equal("Flora", switches[0].Values!["To Character"]);

        // Blanking the stored name first makes the second write visible: without it the key would
        // still read Flora and prove nothing.
        f.F.Net.Store.SetString(PlayerButton.PreferredCharacterKey, "");
        flora.UpdateToggle(true);                                              // the current one again
        Assert.Single(f.Analytics.Events, e => e.Name == "Switched Character");
        Assert.Equal("Flora", f.F.Net.Store.GetString(PlayerButton.PreferredCharacterKey, ""));
    }

    [Theory]
    [InlineData(2.0f, 5)]
    [InlineData(1.0f, 0)]
    [InlineData(1.6f, 3)]
    [InlineData(1.5f, 2)]      // 2.5 segments: halves go to the even neighbour
    [InlineData(1.3f, 1)]      // 1.5 in single precision is just below: 1
    public void A_meter_colours_its_segments_up_to_the_multiplier(float multiplier, int lastIndex)
    {
        // The expected indexes fit (multiplier - 1) * 5 rounded to a whole number: 1.6 gives 3,
        // and 2.0 gives 5.
        using var f = new AccountFixture();
        var go = GameObject.CreateUI("Bar");
        // Eight segments are more than the highest case colours, which is six, so at least two
        // remain to show that the rest stays white.
        for (var i = 0; i < 8; i++) GameObject.CreateUI("S" + i, go.Transform).AddComponent<Image>();
        var bar = go.AddComponent<CharacterBar>();
        bar.ticketsUnlocked = new Color(1, 0, 0);
        bar.ticketsLocked = new Color(0.5f, 0.5f, 0.5f);
        bar.Initialize(multiplier, true);
        Assert.Equal(lastIndex, CharacterBar.SegmentIndex(multiplier));

        bar.IsAvailiable = true;
        Assert.Equal(lastIndex + 1, bar.meters.Count(m => m.Color == bar.ticketsUnlocked));
        Assert.All(bar.meters.Skip(lastIndex + 1), m => Assert.Equal(Color.White, m.Color));
        // Changing the flag recolours the same segments, so the count is the same with the other
        // colour.
        bar.IsAvailiable = false;
        Assert.Equal(lastIndex + 1, bar.meters.Count(m => m.Color == bar.ticketsLocked));
    }

    [Fact]
    public void An_unlocked_Doge_shows_its_second_picture_and_text()
    {
        using var f = new ListFixture(200);
        f.Show();
        var doge = f.Button(CHARACTER.Doge);
        Assert.Equal("CharacterDogeUnlocked", doge.Icon!.Sprite!.Name);
        Assert.Equal("ORVEL.Player.Doge2", doge.InfoKey);

        // The second fixture overwrites the static level with 10 while the first is still alive,
        // so the checks at level 200 have to come before it.
        using var low = new ListFixture(10);
        low.Show();
        Assert.Equal("CharacterDoge", low.Button(CHARACTER.Doge).Icon!.Sprite!.Name);
        Assert.Equal("ORVEL.Player.Doge", low.Button(CHARACTER.Doge).InfoKey);
    }

    [Fact]
    public void The_information_popup_opens_by_itself_once_per_installation_and_closes_with_back()
    {
        using var f = new ListFixture(1, showedInfo: false);
        f.Show();
        // The popup is delayed: it must still be absent after 0.2 and present after a further 0.4
        // and two steps.
        f.F.Host.Step(0.2f);
        Assert.Null(Engine.EngineObject.FindFirstObjectByType<PopupCharacter>());
        f.F.Host.Step(0.4f);
        f.F.Host.Step(2);
        var popup = Engine.EngineObject.FindFirstObjectByType<PopupCharacter>();
        Assert.NotNull(popup);
        // The key is written when the popup opens by itself, and it is what keeps the second list
        // below quiet.
        Assert.Equal(1, f.F.Net.Store.GetInt(LoadCharacterData.ShowedInfoKey, 0));
        Assert.Contains("<color=#4e2e91>", popup!.TextPurple!.GetComponent<Text>()!.TextValue);

        f.F.Host.ClickObject(popup.backButton!.GameObject);
        f.F.Host.Step(2);
        Assert.Null(Engine.EngineObject.FindFirstObjectByType<PopupCharacter>());

        // The first list is destroyed before Show puts a new one into List, so the checks that
        // follow concern one list.
        Engine.EngineObject.Destroy(f.List.GameObject);
        f.Show();                                             // a second list, later: no popup
        f.F.Host.Step(1f);
        f.F.Host.Step(2);
        Assert.Null(Engine.EngineObject.FindFirstObjectByType<PopupCharacter>());

        f.List.playerInfoButton!.OnClick.Invoke();                   // its button still opens it
        f.F.Host.Step(2);
        Assert.NotNull(Engine.EngineObject.FindFirstObjectByType<PopupCharacter>());
    }
}
