namespace ORVEL;

public static partial class Encryption
{
    /// <summary>The stored text of a record: the key, "_", then the Base64 of the record's bytes. Not enciphered.</summary>
    internal static string ToStoredText<T>(T obj, string key) where T : ISerializedRecord =>
        key + "_" + Convert.ToBase64String(RecordCodec.Serialize(obj));

    /// <summary>
    /// The record held by a stored text. Every key + "_" is removed, the rest is decoded and one
    /// record is read from the start; bytes after it (a zero fill) are ignored.
    /// </summary>
    /// <exception cref="FormatException">The text is not Base64 or holds no record of the expected form.</exception>
    internal static T FromStoredText<T>(string text, string key) where T : ISerializedRecord, new()
    {
        var bytes = Convert.FromBase64String(text.Replace(key + "_", "", StringComparison.Ordinal));
        return RecordCodec.Deserialize<T>(bytes);
    }
}
