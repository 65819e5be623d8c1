using Engine;

namespace ORVEL;

/// <summary>What the referral texts read of the player's profile.</summary>
public readonly record struct ReferralProfile(string? FirstName, string? ReferralCode, string? PersonalReferralCode)
{
    /// <summary>The referral record is usable: both codes are non-empty.</summary>
    public bool IsAvaliable => !string.IsNullOrEmpty(ReferralCode) && !string.IsNullOrEmpty(PersonalReferralCode);
}

public static partial class Constants
{
    private static string _dollarEncription = "";

    /// <summary>
    /// Reads the player's first name and referral record for the referral texts: the player profile's,
    /// unless a test puts its own here.
    /// </summary>
    public static Func<ReferralProfile> ReferralProfileReader { get; set; } = static () => PlayerProfile.ReferralProfile;

    /// <summary>Cash amount per invite, kept enciphered in a stored preference (0.1 when nothing is stored or the stored text is damaged).</summary>
    public static float DOLLAR_PER_INVITE
    {
        get
        {
            if (_dollarEncription.Length == 0)
                _dollarEncription = Engine.Settings.Settings.Store.GetString(DollarPerInviteKey, "");
            if (_dollarEncription.Length == 0)
            {
                SetDollarPerInvite(0.1f);
                return 0.1f;
            }
            try
            {
                return Encryption.DecryptFloat(KEY_1, KEY_2, _dollarEncription);
            }
            catch (Exception e) when (e is not InvalidOperationException)
            {
                // A damaged stored amount is kept as it is (nothing is overwritten) and the default is used.
                Log.Error("The stored amount per invite cannot be read: " + e.GetType().Name);
                return 0.1f;
            }
        }
    }

    /// <summary>Stores the cash amount per invite.</summary>
    public static void SetDollarPerInvite(float dollar)
    {
        _dollarEncription = Encryption.Encrypt(KEY_1, KEY_2, dollar);
        Engine.Settings.Settings.Store.SetString(DollarPerInviteKey, _dollarEncription);
    }

    /// <summary>The player's referral link: <see cref="SHARE_CODE"/> and the personal code in upper case, or the bare prefix.</summary>
    public static string LINK_CODE
    {
        get
        {
            var code = ReadProfile().PersonalReferralCode;
            return string.IsNullOrEmpty(code) ? SHARE_CODE : SHARE_CODE + code.ToUpperInvariant();
        }
    }

    /// <summary>The referral share text; the link alone for the social network; "" when the profile lacks what it needs.</summary>
    public static string REFERRAL_MSG(long ticketAmount, long drawAmount, bool includeLink, bool isFacebook)
    {
        var message = ReferralMessage(ticketAmount, drawAmount, includeLink);
        return isFacebook ? LINK_CODE : message;
    }

    private static string ReferralMessage(long ticketAmount, long drawAmount, bool includeLink)
    {
        var tickets = Conversion.AddCommas(ticketAmount);
        var draw = Conversion.AddCommas(drawAmount);
        var profile = ReadProfile();
        if (tickets.Length == 0 || draw.Length == 0 || string.IsNullOrEmpty(profile.FirstName)
            || !profile.IsAvaliable || string.IsNullOrEmpty(profile.PersonalReferralCode))
            return "";
        var code = profile.PersonalReferralCode.ToUpperInvariant();
        var manager = Sdk.Localization.LanguageManager.Instance;
        if (includeLink)
        {
            var template = manager?.GetTextValue("ORVEL.Msg.RefMsg1") ?? "";
            var link = LINK_CODE;
            if (template.Length == 0 || link.Length == 0)
                return "";
            return LocalizedObject.GetNewString(template, [profile.FirstName, tickets, draw, link, code], null);
        }
        var plain = manager?.GetTextValue("ORVEL.Msg.RefMsg2") ?? "";
        return plain.Length == 0 ? "" : LocalizedObject.GetNewString(plain, [profile.FirstName, tickets, draw, code], null);
    }

    private static ReferralProfile ReadProfile()
    {
        try { return ReferralProfileReader(); }
        catch (Exception e)
        {
            Log.Exception(e, "referral profile reader");
            return default;
        }
    }

    /// <summary>Forgets the cached amount per invite (tests).</summary>
    internal static void ResetDollarCache() => _dollarEncription = "";
}
