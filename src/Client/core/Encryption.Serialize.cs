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

public static partial class Encryption
{
    /// <summary>
    /// Stores the object under the preference key as key + "_" + Base64 of its record. The text
    /// is not enciphered: only fields the object holds as cipher text are protected.
    /// </summary>
    public static void SaveSerializeObject<T>(T obj, string key) where T : ISerializedRecord
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentException.ThrowIfNullOrEmpty(key);
        CorePlatform.Preferences.SetString(key, ToStoredText(obj, key));
    }

    /// <summary>
    /// The object stored under the key, or null. A stored value that cannot be read (damaged,
    /// foreign, of another form) is deleted, so the next start begins without it; this never fails.
    /// </summary>
    public static T? LoadSerializeObject<T>(string key) where T : class, ISerializedRecord, new()
    {
        var store = CorePlatform.Preferences;
        var text = store.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return FromStoredText<T>(text, key);
        }
        catch (Exception e)
        {
            // A damaged value fails to decipher or to parse; any other failure is a fault of the reader.
            if (e is FormatException or System.Security.Cryptography.CryptographicException or System.Text.Json.JsonException
                or ArgumentException or InvalidOperationException or NotSupportedException or OverflowException or InvalidDataException)
                Engine.Log.Warn($"The stored object \"{key}\" could not be read and is deleted ({e.GetType().Name}).");
            else Engine.Log.Exception(e, $"reading the stored object \"{key}\"");
            try { store.DeleteKey(key); }
            catch (Exception deleteError) { Engine.Log.Exception(deleteError, "deleting a damaged stored object"); }
            return null;
        }
    }
}
