using Engine.Settings;
using Sdk.Credentials;

namespace ORVEL;

/// <summary>
/// The e-mail login record that the panels and the login restore hand to the login manager. A new record
/// starts with empty names and the stored e-mail and password. The password is kept only in the protected
/// credential store (a copy an earlier version left in the plain settings store is moved there once); the
/// server only ever receives its MD5. Neither is written to the log.
/// </summary>
public sealed class EmailInfo
{
    public const string EmailKey = "GransolEmail";
    public const string PasswordKey = "GransolPassword";

    public string name = "";
    public string lastName = "";
    public string email;
    public string password;

    public EmailInfo()
    {
        email = Settings.Store.GetString(EmailKey, "");
        password = StoredPassword();
    }

    public EmailInfo(string name, string lastName, string email, string password)
    {
        this.name = name ?? "";
        this.lastName = lastName ?? "";
        this.email = email ?? "";
        this.password = password ?? "";
    }

    /// <summary>The stored e-mail password ("" when none), taking over a plain copy of an earlier version.</summary>
    public static string StoredPassword() =>
        CredentialTakeover.Read(CredentialStore.Current, Settings.Store, PasswordKey) ?? "";

    /// <summary>Never shows the password.</summary>
    public override string ToString() => "EmailInfo(" + (email.Length > 0 ? "e-mail set" : "no e-mail") + ")";
}
