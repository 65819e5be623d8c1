/*
 * Tests EncryptedGameVariable, which takes plain text through EncryptedVariable, checks it against
 * its ENCRYPTTYPE, and holds it as cipher text in EncryptedString. Reading goes through
 * GetDecrypted or a typed getter. Refused text must leave the held value alone, and a variable
 * that holds nothing reads as empty or zero.
 */
using System.Globalization;
using ORVEL;

namespace Client.Tests.Economy;

/// <summary>
/// Shares a collection with the other tests that use the fixture's static state, so they do not run
/// side by side.
/// </summary>
[Collection("AppState")]
public sealed class EncryptedGameVariableTests : IDisposable
{
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The first row is the largest int, and 9000000000 is beyond the int range, so LONG must not
    /// pass through an int.
    /// </summary>
    [Theory]
    [InlineData(ENCRYPTTYPE.INT, "2147483647", "2147483647")]
    [InlineData(ENCRYPTTYPE.INT, "-15", "-15")]
    [InlineData(ENCRYPTTYPE.LONG, "9000000000", "9000000000")]
    [InlineData(ENCRYPTTYPE.FLOAT, "12.2", "12.2")]
    [InlineData(ENCRYPTTYPE.DOUBLE, "0.125", "0.125")]
    [InlineData(ENCRYPTTYPE.STRING, "abc-123", "abc-123")]
    public void A_set_value_is_held_only_as_cipher_text_and_reads_back(ENCRYPTTYPE type, string text, string expected)
    {
        // The initializer sets the text after the constructor has fixed the type, so the text is
        // already checked against that type.
        var v = new EncryptedGameVariable(type) { EncryptedVariable = text };

        Assert.NotNull(v.EncryptedString);
        Assert.DoesNotContain(text, v.EncryptedString);
        Assert.Equal(expected, Encryption.Decrypt(ORVEL.Constants.KEY_1, ORVEL.Constants.KEY_2, v.EncryptedString!));
        Assert.Equal(expected, v.GetDecrypted());
    }

    [Fact]
    public void The_typed_getters_read_their_kind()
    {
        Assert.Equal(42, new EncryptedGameVariable(ENCRYPTTYPE.INT) { EncryptedVariable = "42" }.GetDecryptedInt());
        Assert.Equal(9_000_000_000L, new EncryptedGameVariable(ENCRYPTTYPE.LONG) { EncryptedVariable = "9000000000" }.GetDecryptedLong());
        Assert.Equal(12.2f, new EncryptedGameVariable(ENCRYPTTYPE.FLOAT) { EncryptedVariable = "12.2" }.GetDecryptedFloat());
        // The comparison is exact: 0.1 read by way of a float would come back as about
        // 0.1000000015.
        Assert.Equal(0.1d, new EncryptedGameVariable(ENCRYPTTYPE.DOUBLE) { EncryptedVariable = "0.1" }.GetDecryptedDouble());
    }

    /// <summary>
    /// 3000000000 is above the int maximum of 2147483647, and 1.5 is no whole number. Empty and
    /// null are refused even for STRING, where other text is welcome.
    /// </summary>
    [Theory]
    [InlineData(ENCRYPTTYPE.INT, "3000000000")]
    [InlineData(ENCRYPTTYPE.INT, "1.5")]
    [InlineData(ENCRYPTTYPE.LONG, "ten")]
    [InlineData(ENCRYPTTYPE.FLOAT, "")]
    [InlineData(ENCRYPTTYPE.STRING, "")]
    [InlineData(ENCRYPTTYPE.STRING, null)]
    [InlineData(ENCRYPTTYPE.NONE, "7")]
    public void Empty_or_unparsable_text_never_overwrites_the_held_value(ENCRYPTTYPE type, string? text)
    {
        // "7" parses as each of the number kinds, so a held value exists before the bad write. In
        // the NONE row both writes carry the same text, so it shows only that the second changes
        // nothing.
        var v = new EncryptedGameVariable(type) { EncryptedVariable = "7" };
        var before = v.EncryptedString;

        v.EncryptedVariable = text;

        Assert.Equal(before, v.EncryptedString);
    }

    [Fact]
    public void Nothing_held_reads_as_empty_and_zero_rather_than_failing()
    {
        var v = new EncryptedGameVariable(ENCRYPTTYPE.INT);
        Assert.Null(v.EncryptedString);
        Assert.Equal("", v.GetDecrypted());
        Assert.Equal(0, v.GetDecryptedInt());
        Assert.Equal(0f, v.GetDecryptedFloat());
    }

    [Fact]
    public void Numbers_do_not_depend_on_the_culture_of_the_run()
    {
        var previous = CultureInfo.CurrentCulture;
        var v = new EncryptedGameVariable(ENCRYPTTYPE.FLOAT) { EncryptedVariable = "12.5" };
        try
        {
            // In German the point groups digits, so "12.5" parsed with the current culture would
            // read as 125.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(12.5f, v.GetDecryptedFloat());
            v.EncryptedVariable = "2.25";
            Assert.Equal("2.25", v.GetDecrypted());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        // The value written under the German culture must read the same once the earlier culture
        // is back.
        Assert.Equal(2.25f, v.GetDecryptedFloat());
    }
}
