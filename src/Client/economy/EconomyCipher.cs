using System.Globalization;
using Engine;

namespace ORVEL;

/// <summary>
/// The cipher texts of the numbers the economy holds: the stored-value pair (tickets, points,
/// levels, cash) and the character-table pair (multipliers, unlock levels). Numbers are written
/// and read with the invariant culture (the same texts the app's en-US culture gives), so a
/// value enciphered on one machine reads back the same whatever the culture of the run.
/// A missing or empty cipher text stands for the number 0 (or the caller's default); a text
/// that does not decipher is reported in the log and reads as that default, never as a crash.
/// </summary>
internal static class EconomyCipher
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    internal static string Key1 => Constants.KEY_1;
    internal static string Key2 => Constants.KEY_2;

    // ---- texts of numbers, as the stored-value cipher writes them ----
    internal static string Text(int value) => value.ToString(Inv);
    internal static string Text(long value) => value.ToString(Inv);
    internal static string Text(float value) => (value == 0f ? 0f : value).ToString("G7", Inv);
    internal static string Text(double value) => (value == 0d ? 0d : value).ToString("G15", Inv);

    /// <summary>An amount of money with no trailing zeros ("12.5", "0", "100000.01").</summary>
    internal static string Text(decimal value) => value.ToString("0.############################", Inv);

    // ---- the stored-value pair ----
    internal static string Encrypt(string text) => Encryption.Encrypt(Key1, Key2, text);
    internal static string Encrypt(long value) => Encrypt(Text(value));
    internal static string Encrypt(int value) => Encrypt(Text(value));
    internal static string Encrypt(float value) => Encrypt(Text(value));

    internal static long DecryptLong(string? cipher, long fallback = 0) =>
        TryDecrypt(Key1, Key2, cipher, out var text) && long.TryParse(text, NumberStyles.Integer, Inv, out var v) ? v : Damaged(cipher, fallback);

    internal static int DecryptInt(string? cipher, int fallback = 0) =>
        TryDecrypt(Key1, Key2, cipher, out var text) && int.TryParse(text, NumberStyles.Integer, Inv, out var v) ? v : Damaged(cipher, fallback);

    internal static float DecryptFloat(string? cipher, float fallback = 0f) =>
        TryDecrypt(Key1, Key2, cipher, out var text) && float.TryParse(text, NumberStyles.Float, Inv, out var v) ? v : Damaged(cipher, fallback);

    internal static decimal DecryptDecimal(string? cipher, decimal fallback = 0m) =>
        TryDecrypt(Key1, Key2, cipher, out var text) && decimal.TryParse(text, NumberStyles.Float, Inv, out var v) ? v : Damaged(cipher, fallback);

    // ---- the character-table pair ----
    internal static string EncryptCharacter(string text) =>
        Encryption.Encrypt(Constants.CHARACTER_KEY_1, Constants.CHARACTER_KEY_2, text);

    internal static float DecryptCharacterFloat(string? cipher, float fallback) =>
        TryDecrypt(Constants.CHARACTER_KEY_1, Constants.CHARACTER_KEY_2, cipher, out var text)
        && float.TryParse(text, NumberStyles.Float, Inv, out var v) ? v : Damaged(cipher, fallback);

    internal static int DecryptCharacterInt(string? cipher, int fallback) =>
        TryDecrypt(Constants.CHARACTER_KEY_1, Constants.CHARACTER_KEY_2, cipher, out var text)
        && int.TryParse(text, NumberStyles.Integer, Inv, out var v) ? v : Damaged(cipher, fallback);

    /// <summary>The plain text of a cipher text; false when it is empty or does not decipher.</summary>
    internal static bool TryDecrypt(string key1, string key2, string? cipher, out string text)
    {
        text = "";
        if (string.IsNullOrEmpty(cipher)) return false;
        try
        {
            text = Encryption.Decrypt(key1, key2, cipher);
            return true;
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            return false;
        }
    }

    private static T Damaged<T>(string? cipher, T fallback)
    {
        // An empty text is the convention for "nothing held"; anything else is damage worth a line.
        if (!string.IsNullOrEmpty(cipher))
            Log.Warn("An enciphered value could not be read; its default is used.");
        return fallback;
    }
}
