using System.Globalization;

namespace ORVEL;

/// <summary>The kind of value an <see cref="EncryptedGameVariable"/> holds.</summary>
public enum ENCRYPTTYPE
{
    NONE = 0,
    DOUBLE = 1,
    FLOAT = 2,
    INT = 3,
    STRING = 4,
    LONG = 5,
}

/// <summary>
/// A number or text that exists in memory only as the stored-value cipher's text. Setting it
/// parses the text for the variable's kind; an empty or unparsable text leaves the held value as
/// it was. Numbers are read and written with the invariant culture.
/// </summary>
public sealed class EncryptedGameVariable
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly ENCRYPTTYPE _type;
    private string? _encryptedVariable;

    public EncryptedGameVariable(ENCRYPTTYPE type) => _type = type;

    public ENCRYPTTYPE Type => _type;

    /// <summary>Sets the value from its text (see the class remarks).</summary>
    public string? EncryptedVariable
    {
        set
        {
            if (string.IsNullOrEmpty(value)) return;
            string? plain = _type switch
            {
                ENCRYPTTYPE.DOUBLE => double.TryParse(value, NumberStyles.Float, Inv, out var d) ? EconomyCipher.Text(d) : null,
                ENCRYPTTYPE.FLOAT => float.TryParse(value, NumberStyles.Float, Inv, out var f) ? EconomyCipher.Text(f) : null,
                ENCRYPTTYPE.INT => int.TryParse(value, NumberStyles.Integer, Inv, out var i) ? EconomyCipher.Text(i) : null,
                ENCRYPTTYPE.LONG => long.TryParse(value, NumberStyles.Integer, Inv, out var l) ? EconomyCipher.Text(l) : null,
                ENCRYPTTYPE.STRING => value,
                _ => null,
            };
            if (plain is not null)
                _encryptedVariable = EconomyCipher.Encrypt(plain);
        }
    }

    /// <summary>The cipher text as held; null until the first successful set.</summary>
    public string? EncryptedString => _encryptedVariable;

    /// <summary>The plain text; "" while nothing is held.</summary>
    public string GetDecrypted() =>
        EconomyCipher.TryDecrypt(EconomyCipher.Key1, EconomyCipher.Key2, _encryptedVariable, out var text) ? text : "";

    public int GetDecryptedInt() => EconomyCipher.DecryptInt(_encryptedVariable);

    public long GetDecryptedLong() => EconomyCipher.DecryptLong(_encryptedVariable);

    public float GetDecryptedFloat() => EconomyCipher.DecryptFloat(_encryptedVariable);

    public double GetDecryptedDouble() =>
        double.TryParse(GetDecrypted(), NumberStyles.Float, Inv, out var d) ? d : 0d;
}
