/*
 * Pins the exact format of the enciphered values, since a change to key derivation, number text or
 * padding would make stored values unreadable. Password and salt each become 16 bytes, used as the
 * AES key and the initialisation vector; the value is turned into text, encrypted in CBC mode and
 * written as Base64. The tests go from the key through whole cipher texts to the typed overloads
 * and failing input. Number text follows the current culture, so tests that depend on it set one
 * through CultureScope.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ORVEL;

namespace Client.Tests.Core;

public class EncryptionTests
{
    // Test pairs of their own; the app's real pairs are configuration.
    private const string Pw = "test-password-17c";
    /// <summary>
    /// Only the first eight characters, "test-sal", have any effect, as the independent AES test
    /// below relies on.
    /// </summary>
    private const string Salt = "test-salt-nineteen!";

    [Theory]
    [InlineData("abcdefgh", "abcdefgh")]
    [InlineData("abc", "abcabcab")]
    [InlineData("abcdefghijklmnopqrst", "abcdefgh")]
    [InlineData("x", "xxxxxxxx")]
    public void Key_is_the_first_eight_characters_repeated_as_utf16le(string text, string expectedChars)
    {
        // Eight characters at two bytes each give the 16 bytes of a 128-bit key. A shorter text is
        // repeated, so "abc" becomes "abcabcab", and a longer one is cut.
        Assert.Equal(Encoding.Unicode.GetBytes(expectedChars), Encryption.ConvertTo128BitsString(text));
    }

    [Fact]
    public void Key_of_abc_has_the_documented_bytes()
    {
        // Four hex digits make one character, so the cut to 32 digits leaves eight characters,
        // ending in "ab".
        Assert.Equal(Convert.FromHexString("610062006300610062006300610062006300"[..32]),
            Encryption.ConvertTo128BitsString("abc"));
    }

    [Fact]
    public void Empty_password_or_salt_fails_with_a_clear_error()
    {
        Assert.Throws<ArgumentException>(() => Encryption.Encrypt("", Salt, "0"));
        Assert.Throws<ArgumentException>(() => Encryption.Encrypt(Pw, "", "0"));
    }

    [Fact]
    public void Passwords_sharing_their_first_eight_characters_encrypt_alike()
    {
        // The salt is the same on both sides, so a difference can only come from the password's
        // first eight characters.
        Assert.Equal(Encryption.Encrypt("abcdefgh-one", Salt, "42"), Encryption.Encrypt("abcdefgh", Salt, "42"));
        Assert.NotEqual(Encryption.Encrypt("abcdefgX", Salt, "42"), Encryption.Encrypt("abcdefgh", Salt, "42"));
    }

    [Fact]
    public void Matches_aes_128_cbc_pkcs7_computed_independently()
    {
        using var aes = Aes.Create();
        // The first eight characters of Pw serve as key and those of Salt as initialisation
        // vector, written out here so that the helper's own derivation is not used.
        aes.Key = Encoding.Unicode.GetBytes("test-pas");
        var expected = Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes("héllo"),
            Encoding.Unicode.GetBytes("test-sal"), PaddingMode.PKCS7));
        Assert.Equal(expected, Encryption.Encrypt(Pw, Salt, "héllo"));
    }

    [Theory]
    [InlineData(0, 24)]
    [InlineData(15, 24)]
    [InlineData(16, 44)]
    [InlineData(31, 44)]
    [InlineData(32, 64)]
    public void Cipher_text_length_follows_the_padded_block_count(int plainBytes, int base64Chars)
    {
        // PKCS7 always adds at least one byte, so 15 bytes fill one block of 16 (24 Base64
        // characters), while 16 bytes already need two blocks, 32 bytes (44 characters).
        var cipher = Encryption.Encrypt(Pw, Salt, new string('a', plainBytes));
        Assert.Equal(base64Chars, cipher.Length);
        Assert.Equal(new string('a', plainBytes), Encryption.Decrypt(Pw, Salt, cipher));
    }

    [Fact]
    public void Encryption_is_deterministic_per_pair()
    {
        Assert.Equal(Encryption.Encrypt(Pw, Salt, "0"), Encryption.Encrypt(Pw, Salt, "0"));
        Assert.NotEqual(Encryption.Encrypt(Pw, Salt, "0"), Encryption.Encrypt(Pw, "other-salt", "0"));
        // The int overload must encrypt the number's text, so 0 and "0" give the same cipher text.
        Assert.Equal(Encryption.Encrypt(Pw, Salt, "0"), Encryption.Encrypt(Pw, Salt, 0));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Ünïcødé àccents ß")]
    [InlineData("emoji 🎟️🎉 and 中文")]
    [InlineData("null")]
    public void Texts_round_trip_exactly(string text)
    {
        Assert.Equal(text, Encryption.Decrypt(Pw, Salt, Encryption.Encrypt(Pw, Salt, text)));
        // The char array overload must read the same cipher text as the string one.
        Assert.Equal(text, Encryption.Decrypt(Pw, Salt, Encryption.Encrypt(Pw, Salt, text).ToCharArray()));
    }

    /// <summary>
    /// Seven significant digits, with an exponent once the number has more whole digits than that:
    /// 16777216 has eight and becomes 1.677722E+07. Negative zero loses its sign, which current
    /// .NET formatting would keep.
    /// </summary>
    public static TheoryData<float, string> FloatTexts => new()
    {
        { 1f / 3f, "0.3333333" },
        { 1.5f, "1.5" },
        { 0.1f, "0.1" },
        { 123456789f, "1.234568E+08" },
        { 0.00001f, "1E-05" },
        { -2.25f, "-2.25" },
        { -0f, "0" },
        { 16777216f, "1.677722E+07" },
    };

    [Theory]
    [MemberData(nameof(FloatTexts))]
    public void Floats_are_enciphered_as_their_seven_digit_general_text(float value, string text)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(text, Encryption.FloatText(value));
        Assert.Equal(Encryption.Encrypt(Pw, Salt, text), Encryption.Encrypt(Pw, Salt, value));
    }

    /// <summary>
    /// The same rule with fifteen digits: 123456789012345 just fits, 1e15 has sixteen and takes an
    /// exponent, and the rounding error of 0.1 + 0.2 disappears.
    /// </summary>
    public static TheoryData<double, string> DoubleTexts => new()
    {
        { 0.1 + 0.2, "0.3" },
        { 1.0 / 3.0, "0.333333333333333" },
        { 1e15, "1E+15" },
        { 123456789012345.0, "123456789012345" },
        { -0.5, "-0.5" },
    };

    [Theory]
    [MemberData(nameof(DoubleTexts))]
    public void Doubles_are_enciphered_as_their_fifteen_digit_general_text(double value, string text)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(text, Encryption.DoubleText(value));
        Assert.Equal(text, Encryption.Decrypt(Pw, Salt, Encryption.Encrypt(Pw, Salt, value)));
    }

    [Fact]
    public void A_float_keeps_seven_significant_digits_through_a_round_trip()
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(0.3333333f, Encryption.DecryptFloat(Pw, Salt, Encryption.Encrypt(Pw, Salt, 1f / 3f)));
        // Seven digits do not always identify a float: 1/3 is stored as 0.3333333, which parses to
        // a neighbouring value.
        Assert.NotEqual(1f / 3f, Encryption.DecryptFloat(Pw, Salt, Encryption.Encrypt(Pw, Salt, 1f / 3f)));
    }

    [Fact]
    public void Numbers_follow_the_current_culture()
    {
        using var _ = new CultureScope("de-DE");
        // German writes a decimal comma, so the enciphered text is "1,5". A value has to be read
        // under a culture with the same separators as the one it was written under.
        var cipher = Encryption.Encrypt(Pw, Salt, 1.5f);
        Assert.Equal("1,5", Encryption.Decrypt(Pw, Salt, cipher));
        Assert.Equal(1.5f, Encryption.DecryptFloat(Pw, Salt, cipher));
        Assert.Equal(1.5, Encryption.DecryptDouble(Pw, Salt, Encryption.Encrypt(Pw, Salt, 1.5)));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void Ints_round_trip(int value)
    {
        using var _ = new CultureScope("en-US");
        Assert.Equal(value, Encryption.DecryptInt(Pw, Salt, Encryption.Encrypt(Pw, Salt, value)));
        // An enciphered int can also be read as a long, since both are plain decimal text.
        Assert.Equal(value, Encryption.DecryptLong(Pw, Salt, Encryption.Encrypt(Pw, Salt, value)));
    }

    [Fact]
    public void Typed_reads_parse_like_the_older_runtime()
    {
        using var _ = new CultureScope("en-US");
        // The reads accept surrounding spaces, group separators and exponents, so these texts are
        // enciphered as strings to get past the number formatting.
        Assert.Equal(42, Encryption.DecryptInt(Pw, Salt, Encryption.Encrypt(Pw, Salt, " 42 ")));
        Assert.Equal(long.MaxValue, Encryption.DecryptLong(Pw, Salt, Encryption.Encrypt(Pw, Salt, long.MaxValue)));
        Assert.Equal(1234.5, Encryption.DecryptDouble(Pw, Salt, Encryption.Encrypt(Pw, Salt, "1,234.5")));
        Assert.Equal(1.5e-7f, Encryption.DecryptFloat(Pw, Salt, Encryption.Encrypt(Pw, Salt, "1.5E-07")));
    }

    [Fact]
    public void Bad_cipher_texts_and_plaintexts_fail()
    {
        using var _ = new CultureScope("en-US");
        Assert.Throws<FormatException>(() => Encryption.DecryptInt(Pw, Salt, Encryption.Encrypt(Pw, Salt, "abc")));
        // 1L << 40 is about 1.1 trillion, far beyond int.MaxValue.
        Assert.Throws<OverflowException>(() => Encryption.DecryptInt(Pw, Salt, Encryption.Encrypt(Pw, Salt, 1L << 40)));
        // 1E+39 exceeds the float maximum of about 3.4E+38. Current .NET parsing returns infinity
        // for it, so the helper has to raise the overflow itself.
        Assert.Throws<OverflowException>(() => Encryption.DecryptFloat(Pw, Salt, Encryption.Encrypt(Pw, Salt, "1E+39")));
        Assert.Throws<FormatException>(() => Encryption.Decrypt(Pw, Salt, "not*base64!"));
        // Valid Base64 but not a whole number of blocks.
        Assert.ThrowsAny<CryptographicException>(() => Encryption.Decrypt(Pw, Salt, "AAAAAAAA"));
    }

    [Fact]
    public void Another_salt_garbles_only_the_first_block_of_a_longer_text()
    {
        // In CBC the initialisation vector is mixed into the first block only. The first part is
        // exactly 16 bytes, so the remainder starts on a block boundary and survives a wrong salt.
        var text = "0123456789abcdef" + "the rest stays readable";
        var cipher = Encryption.Encrypt(Pw, Salt, text);
        var plain = Encryption.Decrypt(Pw, "a-different-salt", cipher);
        Assert.NotEqual(text, plain);
        Assert.EndsWith("the rest stays readable", plain);
    }

    [Fact]
    public void Another_password_fails_on_the_padding_or_garbles()
    {
        var cipher = Encryption.Encrypt(Pw, Salt, "100");
        // A wrong key usually breaks the padding and throws, but the garbled last byte can form
        // valid padding by chance. Both outcomes are accepted, and plain stays null after a throw.
        string? plain = null;
        try { plain = Encryption.Decrypt("other-password", Salt, cipher); }
        catch (CryptographicException) { }
        Assert.NotEqual("100", plain);
    }
}

/// <summary>
/// Switches the current culture for the length of a using block. The old cultures are captured by
/// the field initialisers, before the constructor changes them, and Dispose restores them even when
/// an assertion throws.
/// </summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _ui = CultureInfo.CurrentUICulture;

    public CultureScope(string name)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _ui;
    }
}
