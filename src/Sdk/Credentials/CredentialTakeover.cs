using Engine.Settings;

namespace Sdk.Credentials;

/// <summary>
/// Reads a credential that older builds kept in the plain settings store. A value found only in the
/// plain store is written to the protected store first (an atomic, durable write) and deleted from the
/// plain store after that; a crash in between leaves both copies and the next read finishes the move.
/// A plain copy left beside a protected value is deleted; the protected value wins.
/// </summary>
public static class CredentialTakeover
{
    public static string? Read(ICredentialStore protectedStore, ISettingsStore plainStore, string key)
    {
        ArgumentNullException.ThrowIfNull(protectedStore);
        ArgumentNullException.ThrowIfNull(plainStore);
        ArgumentNullException.ThrowIfNull(key);
        var value = protectedStore.Get(key);
        if (!plainStore.HasKey(key)) return value;
        if (value is null)
        {
            var plain = plainStore.GetString(key, "");
            if (plain.Length > 0)
            {
                protectedStore.Set(key, plain);
                value = plain;
            }
        }
        plainStore.DeleteKey(key);
        plainStore.Save();
        return value;
    }
}
