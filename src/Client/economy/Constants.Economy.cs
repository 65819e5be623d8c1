namespace ORVEL;

public static partial class Constants
{
    /// <summary>The wallet balances; replaced whole by each user record, changed in place by the wallet and the cash claim.</summary>
    public static CashData CASH_DATA = new();

    private static readonly Dictionary<CHARACTER, (string Text, int Level)> UnlockLevels = new();

    // The unlock level of each character as the character table gives it, still enciphered with the
    // character pair. Setting one deciphers it once and keeps the level for UnlockLevel.
    public static string? UnlockLVFlora { get => UnlockText(CHARACTER.Flora); set => SetUnlockText(CHARACTER.Flora, value); }
    public static string? UnlockLVBoady { get => UnlockText(CHARACTER.Boady); set => SetUnlockText(CHARACTER.Boady, value); }
    public static string? UnlockLVGeorge { get => UnlockText(CHARACTER.George); set => SetUnlockText(CHARACTER.George, value); }
    public static string? UnlockLVAyce { get => UnlockText(CHARACTER.Ayce); set => SetUnlockText(CHARACTER.Ayce, value); }
    public static string? UnlockLVLuna { get => UnlockText(CHARACTER.Luna); set => SetUnlockText(CHARACTER.Luna, value); }
    public static string? UnlockLVPops { get => UnlockText(CHARACTER.Pops); set => SetUnlockText(CHARACTER.Pops, value); }
    public static string? UnlockLVCeleste { get => UnlockText(CHARACTER.Celeste); set => SetUnlockText(CHARACTER.Celeste, value); }
    public static string? UnlockLVPhil { get => UnlockText(CHARACTER.Phil); set => SetUnlockText(CHARACTER.Phil, value); }
    public static string? UnlockLVNolyc { get => UnlockText(CHARACTER.Nolyc); set => SetUnlockText(CHARACTER.Nolyc, value); }
    public static string? UnlockLVDoge { get => UnlockText(CHARACTER.Doge); set => SetUnlockText(CHARACTER.Doge, value); }

    /// <summary>
    /// The level that unlocks a character: the table's level once it was set and deciphers to a
    /// level above 0, else the built-in default (5, 15, 30, 50, 75, 100, 125, 150, 175, 200).
    /// Roduzaz is always available (0).
    /// </summary>
    public static int UnlockLevel(CHARACTER character)
    {
        lock (UnlockLevels)
            if (UnlockLevels.TryGetValue(character, out var set) && set.Level > 0)
                return set.Level;
        return DefaultUnlockLevel(character);
    }

    /// <summary>The built-in unlock level of a character (0 for Roduzaz and values outside the list).</summary>
    public static int DefaultUnlockLevel(CHARACTER character) => character switch
    {
        CHARACTER.Flora => 5,
        CHARACTER.Boady => 15,
        CHARACTER.George => 30,
        CHARACTER.Ayce => 50,
        CHARACTER.Luna => 75,
        CHARACTER.Pops => 100,
        CHARACTER.Celeste => 125,
        CHARACTER.Phil => 150,
        CHARACTER.Nolyc => 175,
        CHARACTER.Doge => 200,
        _ => 0,
    };

    /// <summary>Forgets the table's unlock levels (tests).</summary>
    internal static void ResetUnlockLevels()
    {
        lock (UnlockLevels) UnlockLevels.Clear();
    }

    private static string? UnlockText(CHARACTER character)
    {
        lock (UnlockLevels) return UnlockLevels.TryGetValue(character, out var set) ? set.Text : null;
    }

    private static void SetUnlockText(CHARACTER character, string? text)
    {
        lock (UnlockLevels)
        {
            if (string.IsNullOrEmpty(text)) UnlockLevels.Remove(character);
            else UnlockLevels[character] = (text, EconomyCipher.DecryptCharacterInt(text, 0));
        }
    }
}
