using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ORVEL;

/// <summary>
/// The stored-value cipher: AES-128 in CBC mode with PKCS#7 padding, key and IV made from the
/// first 8 characters of a password and a salt text, the cipher bytes written as Base64.
/// One pair always gives the same cipher text for one plaintext, and callers rely on that
/// (they compare cipher texts and compute the cipher text of a default on the spot).
/// The password and salt texts are configuration values; this class holds none of them.
/// </summary>
public static partial class Encryption
{
    private const int KeyChars = 8;

    // Numbers are written the way the older runtime wrote them: the general format with
    // 7 significant digits for a float and 15 for a double. The runtime's default today is
    // the shortest round-trip text, which would give other texts and so other cipher texts.
    private const string FloatFormat = "G7";
    private const string DoubleFormat = "G15";

    public static string Encrypt(string key1, string key2, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var aes = CreateCipher(key1);
        var iv = ConvertTo128BitsString(key2);
        var plain = Encoding.UTF8.GetBytes(text);
        return Convert.ToBase64String(aes.EncryptCbc(plain, iv, PaddingMode.PKCS7));
    }

    public static string Encrypt(string key1, string key2, int value) =>
        Encrypt(key1, key2, value.ToString(CultureInfo.CurrentCulture));

    public static string Encrypt(string key1, string key2, long value) =>
        Encrypt(key1, key2, value.ToString(CultureInfo.CurrentCulture));

    public static string Encrypt(string key1, string key2, float value) =>
        Encrypt(key1, key2, FloatText(value));

    public static string Encrypt(string key1, string key2, double value) =>
        Encrypt(key1, key2, DoubleText(value));

    public static string Decrypt(string key1, string key2, string cipherText)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        var cipher = Convert.FromBase64String(cipherText);
        using var aes = CreateCipher(key1);
        var iv = ConvertTo128BitsString(key2);
        var plain = aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
        // UTF-8 unless a byte-order mark names another encoding; invalid sequences become U+FFFD.
        using var reader = new StreamReader(new MemoryStream(plain), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static string Decrypt(string key1, string key2, char[] cipherText) =>
        Decrypt(key1, key2, new string(cipherText));

    public static int DecryptInt(string key1, string key2, string cipherText) =>
        int.Parse(Decrypt(key1, key2, cipherText), NumberStyles.Integer, CultureInfo.CurrentCulture);

    public static int DecryptInt(string key1, string key2, char[] cipherText) =>
        DecryptInt(key1, key2, new string(cipherText));

    public static long DecryptLong(string key1, string key2, string cipherText) =>
        long.Parse(Decrypt(key1, key2, cipherText), NumberStyles.Integer, CultureInfo.CurrentCulture);

    public static long DecryptLong(string key1, string key2, char[] cipherText) =>
        DecryptLong(key1, key2, new string(cipherText));

    public static float DecryptFloat(string key1, string key2, string cipherText)
    {
        var text = Decrypt(key1, key2, cipherText);
        var value = float.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
        if (float.IsInfinity(value) && !NamesInfinity(text))
            throw new OverflowException("The value is out of the range of a float.");
        return value;
    }

    public static float DecryptFloat(string key1, string key2, char[] cipherText) =>
        DecryptFloat(key1, key2, new string(cipherText));

    public static double DecryptDouble(string key1, string key2, string cipherText)
    {
        var text = Decrypt(key1, key2, cipherText);
        var value = double.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
        if (double.IsInfinity(value) && !NamesInfinity(text))
            throw new OverflowException("The value is out of the range of a double.");
        return value;
    }

    public static double DecryptDouble(string key1, string key2, char[] cipherText) =>
        DecryptDouble(key1, key2, new string(cipherText));

    /// <summary>
    /// 16 key (or IV) bytes from a text: its first 8 characters, repeated from the start when
    /// the text is shorter, as UTF-16 little-endian.
    /// </summary>
    public static byte[] ConvertTo128BitsString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length == 0)
            throw new ArgumentException("A password or salt text must not be empty.", nameof(text));
        Span<char> chars = stackalloc char[KeyChars];
        for (var i = 0; i < KeyChars; i++)
            chars[i] = text[i % text.Length];
        return Encoding.Unicode.GetBytes(chars.ToArray());
    }

    /// <summary>The text a float is enciphered as, in the current culture.</summary>
    internal static string FloatText(float value) =>
        // The older runtime wrote negative zero as "0"; keep that so 0 and -0 encipher alike.
        (value == 0f ? 0f : value).ToString(FloatFormat, CultureInfo.CurrentCulture);

    /// <summary>The text a double is enciphered as, in the current culture.</summary>
    internal static string DoubleText(double value) =>
        (value == 0d ? 0d : value).ToString(DoubleFormat, CultureInfo.CurrentCulture);

    private static bool NamesInfinity(string text)
    {
        var nf = NumberFormatInfo.CurrentInfo;
        var t = text.Trim();
        return t == nf.PositiveInfinitySymbol || t == nf.NegativeInfinitySymbol
            || t == "+" + nf.PositiveInfinitySymbol;
    }

    private static Aes CreateCipher(string key1)
    {
        var key = ConvertTo128BitsString(key1);
        var aes = Aes.Create();
        aes.KeySize = 128;
        aes.BlockSize = 128;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        return aes;
    }
}
