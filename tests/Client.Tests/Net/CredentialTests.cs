/*
 * Tests where login tokens are kept: in an encrypted file store, in the takeover of values from
 * the plain settings, and through NetworkID. The file tests open a second store on the same folder
 * to prove that data comes from disk and not from memory. The nested class checks the same rules
 * through the network facade, including which identities survive a logout.
 */
using Engine.Settings;
using ORVEL;
using Sdk.Credentials;

namespace Client.Tests.Net;

/// <summary>
/// Needs no shared collection, since each test works on its own folder or in-memory stores. The
/// nested class does, because it goes through static identities.
/// </summary>
public sealed class CredentialTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets a fresh folder name.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvel-cred-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The takeover test never creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void File_store_is_private_encrypted_and_survives_a_restart()
    {
        var store = new FileCredentialStore(_folder);
        store.Set("GransolAppToken", "secret-token-value");
        var data = Path.Combine(_folder, "credentials.bin");
        var key = Path.Combine(_folder, "credentials.key");
        // Unix file modes do not exist on Windows, where GetFileMode throws. Files allow reading
        // and writing by the owner alone; the folder also needs the execute bit to be entered.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(data));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_folder));
        }
        Assert.DoesNotContain("secret-token-value", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(data)));
        // A leftover temporary file would mean that a write was not completed or not tidied up.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        var reopened = new FileCredentialStore(_folder);
        Assert.Equal("secret-token-value", reopened.Get("GransolAppToken"));
        reopened.Delete("GransolAppToken");
        Assert.Null(new FileCredentialStore(_folder).Get("GransolAppToken"));
    }

    [Fact]
    public void Damaged_file_starts_empty_and_is_kept_aside()
    {
        new FileCredentialStore(_folder).Set("k", "v");
        var data = Path.Combine(_folder, "credentials.bin");
        var bytes = File.ReadAllBytes(data);
        // Changing one bit pattern in the last byte is enough for the whole file to be rejected.
        // The store must then start empty and move the bad file aside, so that later writes work.
        bytes[^1] ^= 0xFF;                                // the tag no longer matches
        File.WriteAllBytes(data, bytes);
        var store = new FileCredentialStore(_folder);
        Assert.Null(store.Get("k"));
        Assert.True(File.Exists(data + ".damaged"));
        store.Set("k", "new");
        Assert.Equal("new", new FileCredentialStore(_folder).Get("k"));
    }

    [Fact]
    public void Plain_value_is_taken_over_once_and_a_stale_plain_copy_is_removed()
    {
        var plain = new MemorySettingsStore();
        var vault = new MemoryCredentialStore();
        plain.SetString("GransolUserAccessToken", "old-plain");
        // Reading is what moves the value: it goes into the vault and leaves the plain store.
        Assert.Equal("old-plain", CredentialTakeover.Read(vault, plain, "GransolUserAccessToken"));
        Assert.False(plain.HasKey("GransolUserAccessToken"));
        Assert.Equal("old-plain", vault.Get("GransolUserAccessToken"));

        plain.SetString("GransolUserAccessToken", "stale");  // a crash between the two steps left a copy
        // When both stores hold a value the vault wins, so "stale" is dropped and cannot overwrite
        // the newer token.
        Assert.Equal("old-plain", CredentialTakeover.Read(vault, plain, "GransolUserAccessToken"));
        Assert.False(plain.HasKey("GransolUserAccessToken"));
    }

    [Collection("AppState")]
    public sealed class Identities
    {
        [Fact]
        public void Tokens_live_in_the_protected_store_and_ids_in_the_settings()
        {
            using var f = new NetFixture();
            f.Store.SetString("GransolAppToken", "from-old-build");
            // The first read of the property takes the old plain value over, which is why the
            // settings key is gone on the next line.
            Assert.Equal("from-old-build", NetworkID.AppToken);
            Assert.False(f.Store.HasKey("GransolAppToken"));

            f.Register();
            Assert.Equal("usertoken-1", f.Credentials.Get("GransolUserAccessToken"));
            Assert.False(f.Store.HasKey("GransolUserAccessToken"));
            Assert.Equal("u-1", f.Store.GetString("GransolUserID"));
            Assert.True(f.Facade.registered);

            // A logout clears the user's token but not the app's, so the app need not register
            // again before the next login.
            NetworkCommunication.ForceLogout(NetPanel.LOGIN_CHOICE);   // keeps the app registration
            Assert.Equal("apptoken-1", NetworkID.AppToken);
            Assert.Equal("", NetworkID.UserAccessToken);
            Assert.False(f.Facade.registered);
            NetworkCommunication.RetryAtIntro();                       // clears it
            Assert.Equal("", NetworkID.AppToken);
            Assert.Equal("", NetworkID.AppID);
        }
    }
}
