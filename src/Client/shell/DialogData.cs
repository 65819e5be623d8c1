/*
 * Turns the JSON catalogue of dialogs into two in-memory tables and holds the string constants
 * that name its entries and texts. Parse checks the root, then runs ReadTable once for each table;
 * ReadTable builds one DialogInfo per record and fetches its two text arrays through ReadTexts.
 * The first badly shaped record stops the whole read with a FormatException, so a caller gets a
 * complete catalogue or none. Reading neither compares the keys with the constants nor translates
 * texts, so a constant that differs from the JSON goes unnoticed here.
 */
using System.Text.Json;

namespace ORVEL;

/// <summary>
/// The dialog text catalogue: a "simple" table for plain-text dialogs and a "special" table for the
/// illustrated and other special dialogs, each from a dialog key to its <see cref="DialogInfo"/>.
/// Also names the keys and localisation keys the callers use.
/// </summary>
public sealed class DialogData
{
    /// <summary>
    /// Both tables start empty and compare keys ordinally, so "Info" and "info" are different
    /// entries. Since they are separate dictionaries, one key may stand in both without a clash.
    /// </summary>
    public Dictionary<string, DialogInfo> simple = new(StringComparer.Ordinal);
    public Dictionary<string, DialogInfo> special = new(StringComparer.Ordinal);

    // ---- Keys of the simple table ----
    public const string kSimpleBirthdayFailed = "birthday_failed";
    /// <summary>
    /// A changed value here needs the same change in the catalogue's "simple" object, because Parse
    /// stores the keys exactly as the JSON spells them.
    /// </summary>
    public const string kSimpleContactList = "contact_list";
    public const string kSimpleRefBlank = "ref_blank_code";
    public const string kSimpleRefInvalid = "ref_invalid_code";
    public const string kSimpleRefSelf = "ref_self";
    public const string kSimpleRefAleradyUsed = "ref_already_used";
    public const string kSimpleBonusInvalid = "bonus_invalid_code";
    public const string kSimpleBonusExpired = "bonus_expired";
    public const string kSimpleBonusAleradyUsed = "bonus_already_used";
    public const string kSimpleBoosterAlreadyAct = "err_booster_act";
    public const string kSimpleNoBooster = "err_no_booster";
    public const string kSimpleChgPassFailed = "err_chg_password";
    public const string kSimpleChgPassNotFound = "err_chg_password_not_found";
    public const string kSimpleEmailUsedByFb = "err_email_used_by_facebook";
    public const string kSimpleFbAlreadyExisted = "err_facebook_already_existed";
    public const string kSimpleNoPot = "err_no_pot";
    public const string kSimpleEmailDuplicate = "err_email_duplicate";
    public const string kSimpleErrorProblem = "err_problem";
    public const string kSimpleNoRecord = "err_no_record";
    public const string kSimpleVideoLimit = "err_video_limit";
    public const string kSimpleResetPassSuccess = "success_reset_pass";
    public const string kSimpleCantFindEmail = "err_cant_find_email";
    public const string kSimpleErrorRequest = "err_request";
    public const string kSimpleConnectWithFb = "connect_with_facebook";
    public const string kSimplePurchasedFailed = "purchase_failed";

    // ---- Keys of the special table ----
    public const string kSpecialBooster = "got_booster";
    /// <summary>
    /// These values belong to the "special" object. A record placed under "simple" by mistake still
    /// parses, but lands in the other dictionary, where a search of special does not find it.
    /// </summary>
    public const string kSpecialEmailFailed = "email_failed";
    public const string kSpecialEmailInvalid = "email_invalid";
    public const string kSpecialEmailPassNoMatch = "email_password_nomatch";
    public const string kSpecialEmailPassInvalid = "email_password_invalid";
    public const string kSpecialFbFailed = "facebook_failed";
    public const string kSpecialGotCharacter = "got_character";
    public const string kSpecialInfo = "info";
    public const string kSpecialNoInternet = "no_internet";
    public const string kSpecialRefBonus = "ref_bonus";
    public const string kSpecialRefWelcome = "ref_welcome";
    public const string kSpecialSessionExpired = "session_expired";
    public const string kSpecialVerisonAvailable = "version_available";
    public const string kSpecialVersionNeed = "version_need";
    public const string kSpecialWatchedVideo = "watched_video";
    public const string kSpecialCharity = "charity_support";
    public const string kSpecialUnlockGame = "unlock_game";

    // ---- Tutorial texts ----
    public const string kTutBankBtn = "ORVEL.Text.Tutorial.BankBtn";
    /// <summary>
    /// These are localisation keys, not table keys. PlatformSeams.DefaultLocalize gives the key
    /// itself back when the current language has no text or an empty one for it, so a mistyped
    /// value would come back as raw text.
    /// </summary>
    public const string kTutCharity = "ORVEL.Text.Tutorial.Charity";
    public const string kTutCharityBtn = "ORVEL.Text.Tutorial.CharityBtn";
    public const string kTutHomeBtn = "ORVEL.Text.Tutorial.HomeBtn";
    public const string kTutPot = "ORVEL.Text.Tutorial.Pot";
    public const string kTutTicket = "ORVEL.Text.Tutorial.Ticket";
    public const string kTutOrvelBtn = "ORVEL.Text.Tutorial.OrvelBtn";

    // ---- Button labels ----
    public const string kBtnCancel = "ORVEL.Popup.Btn.Cancel";
    public const string kBtnCollect = "ORVEL.Popup.Btn.Collect";
    public const string kBtnInvite = "ORVEL.Popup.Btn.Invite";
    public const string kBtnLater = "ORVEL.Popup.Btn.Later";
    public const string kBtnNext = "ORVEL.Popup.Btn.Next";
    public const string kBtnOk = "ORVEL.Popup.Btn.Ok";
    public const string kBtnPlay = "ORVEL.Popup.Btn.Play";
    public const string kBtnResolve = "ORVEL.Popup.Btn.Resolve";
    public const string kBtnShare = "ORVEL.Popup.Btn.Share";
    public const string kBtnSkip = "ORVEL.Popup.Btn.Skip";
    public const string kBtnTryAgain = "ORVEL.Popup.Btn.TryAgain";
    public const string kBtnUpdate = "ORVEL.Popup.Btn.Update";
    public const string kBtnWantMore = "ORVEL.Popup.Btn.WantMore";
    /// <summary>
    /// PermissionsManager and PushManager pass this same key as a literal, so renaming the text
    /// means changing those too.
    /// </summary>
    public const string kBtnYes = "ORVEL.Popup.Btn.Yes";
    public const string kBtnBalance = "ORVEL.Popup.Btn.CheckBalance";
    public const string kBtnAccept = "ORVEL.Popup.Btn.Accept";
    public const string kBtnReject = "ORVEL.Popup.Btn.Reject";

    // ---- Subjects ----
    public const string kHeaderAwesome = "ORVEL.Header.Awesome";
    public const string kHeaderCantConnect = "ORVEL.Header.CannotConnect";
    public const string kHeaderCongrats = "ORVEL.Header.Congrats";
    public const string kHeaderConnectFB = "ORVEL.Header.ConnectFB";
    public const string kHeaderFreeTicket = "ORVEL.Header.FreeTicket";
    /// <summary>
    /// Also written as a literal in PermissionsManager and PushManager, for the header of their
    /// dialogs.
    /// </summary>
    public const string kHeaderInfo = "ORVEL.Header.Info";
    public const string kHeaderInvalidCode = "ORVEL.Header.InvalidCode";
    public const string kHeaderInviteBonus = "ORVEL.Header.InviteBonus";
    public const string kHeaderLoadingFailed = "ORVEL.Header.LoadingFailed";
    public const string kHeaderNewVersion = "ORVEL.Header.NewVersion";
    public const string kHeaderNewVersionNeed = "ORVEL.Header.NewVersionNeed";
    public const string kHeaderPurchaseFailed = "ORVEL.Header.PurchaseFailed";
    public const string kHeaderSessionExp = "ORVEL.Header.SessionExp";
    public const string kHeaderSuccess = "ORVEL.Header.Success";
    public const string kHeaderWelcome = "ORVEL.Header.Welcome";

    // ---- Body texts ----
    public const string kTxtAge = "ORVEL.Text.AgeLimit";
    public const string kTxtAlreadySupportCharity = "ORVEL.Text.AlreadySupportCharity";
    public const string kTxtBirthdayFailed = "ORVEL.Text.BirthdayFailed";
    public const string kTxtBooster = "ORVEL.Text.Booster";
    public const string kTxtBoosterAct = "ORVEL.Text.BoosterAct";
    public const string kTxtBoosterNo = "ORVEL.Text.BoosterNo";
    public const string kTxtCodeExpired = "ORVEL.Text.CodeExpired";
    public const string kTxtCodeInvalid = "ORVEL.Text.CodeInvalid";
    public const string kTxtCodeUsed = "ORVEL.Text.CodeUsed";
    public const string kTxtConnectFB = "ORVEL.Text.ConnectFB";
    public const string kTxtContactFailed = "ORVEL.Text.ContactFailed";
    public const string kTxtEmailDuplicate = "ORVEL.Text.EmailDuplicate";
    public const string kTxtEmailFailed = "ORVEL.Text.EmailFailed";
    public const string kTxtEmailFBUsed = "ORVEL.Text.EmailFBUsed";
    public const string kTxtEmailInvalid = "ORVEL.Text.EmailInvalid";
    public const string kTxtErrorServer = "ORVEL.Text.ErrorServer";
    public const string kTxtFBExisted = "ORVEL.Text.FBExisted";
    public const string kTxtFBFailed = "ORVEL.Text.FBFailed";
    public const string kTxtFBShare = "ORVEL.Text.FBShare";
    public const string kTxtGotCharacter = "ORVEL.Text.GotCharacter";
    public const string kTxtInfo1 = "ORVEL.Text.Info1";
    public const string kTxtInfo2 = "ORVEL.Text.Info2";
    public const string kTxtInfo3 = "ORVEL.Text.Info3";
    public const string kTxtInfo4 = "ORVEL.Text.Info4";
    public const string kTxtInfo5 = "ORVEL.Text.Info5";
    public const string kTxtLoadingFailed = "ORVEL.Text.LoadingFailed";
    public const string kTxtLoginCancel = "ORVEL.Text.LoginCancel";
    public const string kTxtNoEmail = "ORVEL.Text.NoEmail";
    public const string kTxtNoInternet = "ORVEL.Text.NoInternet";
    public const string kTxtNoOffers = "ORVEL.Text.NoOffers";
    public const string kTxtNoPot = "ORVEL.Text.NoPot";
    public const string kTxtNoRecord = "ORVEL.Text.NoRecord";
    public const string kTxtNotEnoughTicketInBank = "ORVEL.Text.NotEnoughTicketInBank";
    public const string kTxtNoTicketInBank = "ORVEL.Text.NoTicketInBank";
    public const string kTxtNotification = "ORVEL.Text.Notification";
    public const string kTxtPasswordFailed = "ORVEL.Text.PasswordFailed";
    public const string kTxtPasswordInvalid = "ORVEL.Text.PasswordInvalid";
    public const string kTxtPasswordNotFound = "ORVEL.Text.PasswordNotFound";
    public const string kTxtPasswordNotMatch = "ORVEL.Text.PasswordNotMatch";
    public const string kTxtProblem = "ORVEL.Text.Problem";
    public const string kTxtPurchaseFailed = "ORVEL.Text.PurchaseFailed";
    public const string kTxtPurchaseNotValid = "ORVEL.Text.PurchaseNotValid";
    public const string kTxtRefBlank = "ORVEL.Text.RefBlank";
    public const string kTxtRefBonusA = "ORVEL.Text.RefBonusA";
    public const string kTxtRefBonusB = "ORVEL.Text.RefBonusB";
    public const string kTxtRefInvalid = "ORVEL.Text.RefInvalid";
    public const string kTxtRefSelf = "ORVEL.Text.RefSelf";
    public const string kTxtRefThanks = "ORVEL.Text.RefThanks";
    public const string kTxtRefUsed = "ORVEL.Text.RefUsed";
    public const string kTxtNativeX = "ORVEL.Text.NativeX";
    public const string kTxtRefWelcome1 = "ORVEL.Text.RefWelcome1";
    public const string kTxtRefWelcome2 = "ORVEL.Text.RefWelcome2";
    public const string kTxtResetPassword = "ORVEL.Text.ResetPassword";
    public const string kTxtSessionExpired = "ORVEL.Text.SessionExpired";
    public const string kTxtSupportCharity = "ORVEL.Text.SupportCharity";
    public const string kTxtUnlockedGame = "ORVEL.Text.UnlockedGame";
    public const string kTxtVersionAvailable = "ORVEL.Text.VersionAvailable";
    public const string kTxtVersionNeed = "ORVEL.Text.VersionNeed";
    public const string kTxtVideoLimit = "ORVEL.Text.VideoLimit";
    public const string kTxtWatchVideo = "ORVEL.Text.WatchVideo";

    // ---- Required-field dialogs ----
    public const string kHeaderRequiredFirstName = "ORVEL.Main.Required.FirstName";
    /// <summary>
    /// Each field has a pair, the header key under Required and the body key under Missing, so a
    /// new field needs both. The first name has "ORVEL.Main.Required.FirstName" and
    /// "ORVEL.Main.Missing.FirstName".
    /// </summary>
    public const string kBodyRequiredFirstName = "ORVEL.Main.Missing.FirstName";
    public const string kHeaderRequiredLastName = "ORVEL.Main.Required.LastName";
    public const string kBodyRequiredLastName = "ORVEL.Main.Missing.LastName";
    public const string kHeaderRequiredPassword = "ORVEL.Main.Required.Password";
    public const string kBodyRequiredPassword = "ORVEL.Main.Missing.Password";

    /// <summary>
    /// Reads the catalogue from its JSON text: {"simple": {key: record}, "special": {key: record}}, a record being
    /// {"subject": key (optional, "Info" when absent), "body": [line, ...], "buttons": [key, ...]}.
    /// Throws <see cref="FormatException"/> when the text is not such an object or a record lacks "body" or "buttons".
    /// </summary>
    public static DialogData Parse(string json)
    {
        // The try covers the whole read, but the handler takes JsonException alone. The
        // FormatExceptions thrown by the shape checks inside it therefore reach the caller with
        // their own message, not wrapped a second time.
        try
        {
            // Trailing commas and comments are accepted. Empty text holds no JSON value and raises
            // JsonException. The document is disposed on return, which does not touch the result,
            // because entry names and GetString results are ordinary strings that do not depend on
            // its buffer.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            // The kind is tested before any lookup because TryGetProperty on an array or a plain
            // value throws InvalidOperationException, which the handler below would let through.
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the dialog catalogue must be a JSON object");
            // Filled locally and returned only after both tables have been read, so a failure in
            // "special" also discards what "simple" gave.
            var data = new DialogData();
            ReadTable(root, "simple", data.simple);
            ReadTable(root, "special", data.special);
            return data;
        }
        catch (JsonException e)
        {
            // Keeps the parser's exception as the inner one, so its line and position details stay
            // available while malformed JSON and a wrong shape reach the caller as one type.
            throw new FormatException("the dialog catalogue is not valid JSON: " + e.Message, e);
        }
    }

    private static void ReadTable(JsonElement root, string name, Dictionary<string, DialogInfo> table)
    {
        // A missing table is allowed and leaves the dictionary empty, so {} gives a catalogue with
        // no dialogs. Names match by case, so "Simple" counts as missing. A table that is present
        // but null is not missing and fails the next check.
        if (!root.TryGetProperty(name, out var element))
            return;
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException($"\"{name}\" must be an object");
        foreach (var entry in element.EnumerateObject())
        {
            var record = entry.Value;
            if (record.ValueKind != JsonValueKind.Object)
                throw new FormatException($"record '{entry.Name}' must be an object");
            var info = new DialogInfo();
            // An absent subject leaves the value a new DialogInfo starts with. An explicit null
            // does not count as absent: its kind is Null, so it is rejected, while an empty string
            // is accepted.
            if (record.TryGetProperty("subject", out var subject))
                info.subject = subject.ValueKind == JsonValueKind.String ? subject.GetString()! : throw new FormatException($"subject of '{entry.Name}' must be a text");
            // Both arrays must be present, yet either may be empty; a dialog without buttons is
            // written with "buttons": [].
            info.body = ReadTexts(record, "body", entry.Name);
            info.buttons = ReadTexts(record, "buttons", entry.Name);
            // Assigning through the indexer lets a repeated key replace the earlier record, where
            // Add would throw: of two "info" records in one table the later one stays.
            table[entry.Name] = info;
        }
    }

    /// <summary>
    /// Returns the array's strings in document order, unchanged. The key serves just for the error
    /// messages, so that a bad record can be found in a long catalogue.
    /// </summary>
    private static string[] ReadTexts(JsonElement record, string member, string key)
    {
        if (!record.TryGetProperty(member, out var array) || array.ValueKind != JsonValueKind.Array)
            throw new FormatException($"record '{key}' needs an array \"{member}\"");
        // The result is sized from the element count, so the index cannot run past its end. For
        // ["a", "b"] the length is 2, and the loop fills slots 0 and 1.
        var result = new string[array.GetArrayLength()];
        var i = 0;
        // One element that is not a string, such as 5 or null, fails the whole catalogue; it is
        // neither skipped nor turned into text.
        foreach (var item in array.EnumerateArray())
            result[i++] = item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new FormatException($"\"{member}\" of '{key}' must hold texts");
        return result;
    }
}
