using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

namespace Sdk.Credentials;

/// <summary>
/// The desktop credential store: one encrypted file in the user's data folder.
/// <list type="bullet">
/// <item>"credentials.key" holds a random 256-bit key made at the first write of this install;
/// "credentials.bin" holds the values as a JSON object sealed with AES-256-GCM under that key
/// (layout: "OCS1", 12-byte nonce, 16-byte tag, cipher text). A fresh nonce is drawn for every write.</item>
/// <item>Both files are created with mode 0600 (owner read and write only) inside a folder of mode 0700,
/// so other users of the machine cannot read them.</item>
/// <item>Every write goes to a temporary file in the same folder, is flushed to disk and then renamed
/// over the old file, so a crash leaves either the old or the new content, never a mix.</item>
/// </list>
/// The key sits beside the data, so this protects against other users and against copies of the data
/// file alone (backups, sync folders), not against code running as the same user. A file that cannot be
/// read or decrypted is moved aside (".damaged") and the store starts empty; values are never logged.
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    private static readonly byte[] Magic = "OCS1"u8.ToArray();
    private const int NonceSize = 12, TagSize = 16, KeySize = 32;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerOnly | UnixFileMode.UserExecute;

    private readonly object _gate = new();
    private readonly string _dataPath;
    private readonly string _keyPath;
    private Dictionary<string, string>? _values;

    /// <param name="folder">The folder of the two files; created (0700) when missing.</param>
    public FileCredentialStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        _dataPath = Path.Combine(Folder, "credentials.bin");
        _keyPath = Path.Combine(Folder, "credentials.key");
    }

    public string Folder { get; }

    public string? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return Load().TryGetValue(key, out var v) ? v : null;
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            var values = Load();
            if (values.TryGetValue(key, out var old) && old == value) return;
            var next = new Dictionary<string, string>(values, StringComparer.Ordinal) { [key] = value };
            Write(next);
            _values = next;
        }
    }

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var values = Load();
            if (!values.ContainsKey(key)) return;
            var next = new Dictionary<string, string>(values, StringComparer.Ordinal);
            next.Remove(key);
            Write(next);
            _values = next;
        }
    }

    private Dictionary<string, string> Load()
    {
        if (_values is not null) return _values;
        _values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(_dataPath)) return _values;
        try
        {
            var key = File.ReadAllBytes(_keyPath);
            var sealedData = File.ReadAllBytes(_dataPath);
            if (key.Length != KeySize || sealedData.Length < Magic.Length + NonceSize + TagSize
                || !sealedData.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new InvalidDataException("unknown credential file layout");
            var nonce = sealedData.AsSpan(Magic.Length, NonceSize);
            var tag = sealedData.AsSpan(Magic.Length + NonceSize, TagSize);
            var cipher = sealedData.AsSpan(Magic.Length + NonceSize + TagSize);
            var plain = new byte[cipher.Length];
            using (var aes = new AesGcm(key, TagSize)) aes.Decrypt(nonce, cipher, tag, plain);
            var parsed = JsonSerializer.Deserialize(plain, CredentialJson.Default.DictionaryStringString);
            if (parsed is not null)
                foreach (var (k, v) in parsed)
                    if (v is not null) _values[k] = v;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                      or CryptographicException or JsonException)
        {
            // The values cannot be recovered; keep the file for inspection and start empty (the user logs in again).
            Log.Warn($"The credential store could not be read ({e.GetType().Name}); it starts empty.");
            MoveAside(_dataPath);
        }
        return _values;
    }

    private void Write(Dictionary<string, string> values)
    {
        EnsureFolder();
        var key = LoadOrCreateKey();
        var plain = JsonSerializer.SerializeToUtf8Bytes(values, CredentialJson.Default.DictionaryStringString);
        var output = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(output, 0);
        var nonce = output.AsSpan(Magic.Length, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(nonce, plain, output.AsSpan(Magic.Length + NonceSize + TagSize), output.AsSpan(Magic.Length + NonceSize, TagSize));
        CryptographicOperations.ZeroMemory(plain);
        WriteAtomically(_dataPath, output);
    }

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(_keyPath))
        {
            var existing = File.ReadAllBytes(_keyPath);
            if (existing.Length == KeySize) return existing;
            Log.Warn("The credential key file is damaged; a new key is made.");
            MoveAside(_keyPath);
        }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        WriteAtomically(_keyPath, key);
        return key;
    }

    private void EnsureFolder()
    {
        if (Directory.Exists(Folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
        else Directory.CreateDirectory(Folder, OwnerFolder);
    }

    /// <summary>Writes a temporary file (0600 from its creation), flushes it and renames it over the target.</summary>
    private static void WriteAtomically(string path, byte[] content)
    {
        var temp = $"{path}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, OwnerOnly);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static void MoveAside(string path)
    {
        try
        {
            if (File.Exists(path)) File.Move(path, path + ".damaged", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not move the damaged file aside: {e.Message}");
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class CredentialJson : System.Text.Json.Serialization.JsonSerializerContext;
