using Engine;
using ORVEL;

namespace Client.Tests.Economy;

/// <summary>The built-in character table: every enciphered text reads back with the development character pair.</summary>
[Collection("AppState")]
public sealed class CharacterTableTests : IDisposable
{
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_row_names_its_character_in_order_and_deciphers()
    {
        var rows = PlayerProfile.LoadCharacterTable();

        Assert.Equal(Enum.GetValues<CHARACTER>(), rows.Select(r => r.Character!.Value));
        foreach (var row in rows)
        {
            var c = row.Character!.Value;
            // Multipliers: 1.0 up to 2.0 in steps of 0.2, so the meters show whole segments.
            foreach (var text in new[] { row.ticketsScore!, row.ticketsIngame! })
            {
                var m = float.Parse(EconomyFixture.DecCharacter(text), System.Globalization.CultureInfo.InvariantCulture);
                Assert.InRange(m, 1f, 2f);
                Assert.Equal(0f, MathF.Round((m - 1f) / 0.2f) * 0.2f - (m - 1f), 4);
            }
            Assert.Equal(ORVEL.Constants.DefaultUnlockLevel(c), row.GetUnLockLV);
            if (c == CHARACTER.Roduzaz) Assert.Equal("", row.unlockedLV);
            else Assert.Equal(row.GetUnLockLV.ToString(System.Globalization.CultureInfo.InvariantCulture), EconomyFixture.DecCharacter(row.unlockedLV!));
            Assert.False(string.IsNullOrEmpty(row.icon));
            Assert.False(string.IsNullOrEmpty(row.unlockIcon));
            Assert.False(string.IsNullOrEmpty(row.info));
        }
        Assert.Equal(2f, rows[^1].GetTicketScore);
        Assert.Equal(1f, rows[0].GetTicketInGame);
    }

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
        var row = new CharacterData { name = "flora", ticketsScore = "not-a-cipher" };
        Assert.Equal(CHARACTER.Flora, row.Character);
        Assert.Equal(0, row.GetUnLockLV);
        Assert.Equal(1f, row.GetTicketScore);
        Assert.Equal(1f, row.GetTicketInGame);
        Assert.Null(new CharacterData { name = "3" }.Character);
    }
}
