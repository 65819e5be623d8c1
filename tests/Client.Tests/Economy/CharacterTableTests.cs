/*
 * Checks the character rows that PlayerProfile.LoadCharacterTable returns against the expected
 * order and unlock levels, and the multipliers against their allowed steps. Rows hold enciphered
 * texts, which the tests read both through the typed getters and by deciphering them with the
 * fixture. The remaining tests feed in bad JSON and bad texts, which must give null or neutral
 * values instead of exceptions.
 */
using Engine;
using ORVEL;

namespace Client.Tests.Economy;

/// <summary>The built-in character table: every enciphered text reads back with the development character pair.</summary>
[Collection("AppState")]
public sealed class CharacterTableTests : IDisposable
{
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The player level at which each character becomes available, in the table's order.</summary>
    private static readonly (CHARACTER Character, int Level)[] UnlockLevels =
    [
        (CHARACTER.Roduzaz, 0), (CHARACTER.Flora, 5), (CHARACTER.Boady, 15), (CHARACTER.George, 30), (CHARACTER.Ayce, 50),
        (CHARACTER.Luna, 75), (CHARACTER.Pops, 100), (CHARACTER.Celeste, 125), (CHARACTER.Phil, 150), (CHARACTER.Nolyc, 175),
        (CHARACTER.Doge, 200),
    ];

    [Fact]
    public void Every_row_names_its_character_in_order_and_deciphers()
    {
        var rows = PlayerProfile.LoadCharacterTable();

        // Both comparisons go by position, so a moved, missing or extra row fails as well as a
        // wrong level.
        Assert.Equal(UnlockLevels.Select(u => u.Character), rows.Select(r => r.Character!.Value));
        Assert.Equal(UnlockLevels.Select(u => u.Level), rows.Select(r => r.GetUnLockLV));
        foreach (var row in rows)
        {
            var c = row.Character!.Value;
            // Multipliers: 1.0 up to 2.0 in steps of 0.2, so the meters show whole segments.
            foreach (var text in new[] { row.ticketsScore!, row.ticketsIngame! })
            {
                // For 1.4, 0.4 / 0.2 rounds to 2 and 2 * 0.2 - 0.4 is 0; 1.3 would be off by 0.1
                // and fail.
                var m = float.Parse(EconomyFixture.DecCharacter(text), System.Globalization.CultureInfo.InvariantCulture);
                Assert.InRange(m, 1f, 2f);
                Assert.Equal(0f, MathF.Round((m - 1f) / 0.2f) * 0.2f - (m - 1f), 4);
            }
            // The first character is available from level 0 and carries an empty text, not an
            // enciphered "0".
            if (c == CHARACTER.Roduzaz) Assert.Equal("", row.unlockedLV);
            else Assert.Equal(row.GetUnLockLV.ToString(System.Globalization.CultureInfo.InvariantCulture), EconomyFixture.DecCharacter(row.unlockedLV!));
            Assert.False(string.IsNullOrEmpty(row.icon));
            Assert.False(string.IsNullOrEmpty(row.unlockIcon));
            Assert.False(string.IsNullOrEmpty(row.info));
        }
        Assert.Equal(2f, rows[^1].GetTicketScore);
        Assert.Equal(1f, rows[0].GetTicketInGame);
    }

    /// <summary>
    /// The last row is valid JSON but a single object, so the shape of the root is checked too, not
    /// just the syntax.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"name\":\"Flora\"}")]
    public void A_table_that_is_not_an_array_reads_as_none(string json)
    {
        Assert.Null(CharacterData.ParseTable(json));
    }

    [Fact]
    public void Missing_texts_give_the_neutral_values_and_damaged_ones_do_not_crash()
    {
        // The lower-case name still finds its character. The undecipherable score and the missing
        // ticket text both give the multiplier 1, and the missing level gives 0.
        var row = new CharacterData { name = "flora", ticketsScore = "not-a-cipher" };
        Assert.Equal(CHARACTER.Flora, row.Character);
        Assert.Equal(0, row.GetUnLockLV);
        Assert.Equal(1f, row.GetTicketScore);
        Assert.Equal(1f, row.GetTicketInGame);
        // Enum parsing in .NET also accepts digits, so "3" would turn into a character unless
        // numbers are refused.
        Assert.Null(new CharacterData { name = "3" }.Character);
    }
}
