/*
 * Sends the user id to the server and applies the reply: Facebook and Twitter share texts go into
 * Constants, and server messages open as dialogs. ResponseStatus200 accepts two reply shapes, an
 * object with texts and messages or a bare array of texts, and ends in Succeed or Fail.
 * ShowMessage walks the messages one by one, each dialog's button opening the next. Rewards go to
 * the credit queue, and their bonus ids are kept in the settings store per user, so the stored
 * list decides whether a reward is offered again.
 */
using Engine.Settings;
using ORVEL;

namespace DIVevo;

public sealed class SocialText(REST kind, string url, bool needToken) : SessionRequest(kind, url, needToken)
{
    public const string FACEBOOK = "facebook";
    public const string TWITTER = "twitter";

    protected override void Initialize()
    {
        // An empty id is recorded under the request type and the field is left out; nothing here
        // stops the request itself.
        var uid = NetworkID.UserID;
        if (uid.Length > 0) AddField("userId", uid);
        else NetworkID.RecordAnyIncorrectEmptyKey(_restType.ToString());
    }

    protected override void ResponseStatus200()
    {
        if (_responseCode != 0) { Fail(false); return; }
        MessageTextInfo[]? messages = null;
        // The leading brace decides the shape: "[{...}]" goes on to the array branch even if the
        // object read reports success.
        if (ServerJson.TryRead<TextInfo>(_responseData, out var info) && _responseData.TrimStart().StartsWith('{'))
        {
            Apply(info.dtext);
            messages = info.umessages;
        }
        else if (ServerJson.TryRead<SocialTextInfo[]>(_responseData, out var texts))
        {
            Apply(texts);
        }
        else
        {
            PlatformDebugConsole.PrintError("The social texts could not be read.");
            Fail(false);
            return;
        }
        // Only the first dialog is opened from here. Later ones start from button callbacks, so
        // Succeed does not wait for the user to go through the whole chain.
        if (messages is { Length: > 0 }) ShowMessage(messages, 0);
        Succeed();
    }

    private static void Apply(SocialTextInfo[]? texts)
    {
        foreach (var t in texts ?? [])
        {
            // A null name becomes empty text and matches neither network, so that entry is
            // skipped. "Facebook" and "FACEBOOK" both match after lowering.
            var name = (t.name ?? "").ToLowerInvariant();
            if (name == FACEBOOK) Constants.FACEBOOK_TEXT = t.text ?? "";
            else if (name == TWITTER) Constants.TWITTER_TEXT = t.text ?? "";
        }
    }

    private static void ShowMessage(MessageTextInfo[] messages, int i)
    {
        var m = messages[i];
        if (!m.popup) return;
        Action next = () => { if (i + 1 < messages.Length) ShowMessage(messages, i + 1); };
        if (m.reward <= 0)
        {
            OpenDialog(new NetDialog(NetPopup.SIMPLE_DIALOG, NetDialogText.Plain, m.message ?? "", NetButtons.ONE,
                Subject: m.subject ?? "", Button1Label: m.buttonText ?? "", Button1: _ =>
                {
                    if (IsWebAddress(m.buttonLink)) NetServices.Shell.OpenUrl(m.buttonLink!);
                    next();
                }));
            return;
        }
        // A reward the server sends again (every refresh of the texts) is credited once per user.
        var user = NetworkID.UserID;
        if (RewardCredited(user, m.bonusId))
        {
            next();
            return;
        }
        var reward = m.reward;
        OpenDialog(new NetDialog(NetPopup.TICKET_EARNED, NetDialogText.Special, "watched_video", NetButtons.ONE,
            Replacements: [Conversion.AddCommas(reward)], Numbers: [reward], Button1: _ =>
            {
                // Checked again at the press, because the same bonus may have been credited while
                // this dialog was open. The id is stored before the credit is queued.
                if (!RewardCredited(user, m.bonusId))
                {
                    KeepRewardCredited(user, m.bonusId);
                    NetServices.CreditQueue.AddCredit("Rewards", "rewards", reward, 0);
                }
                next();
            }));
    }

    /// <summary>Settings-store key prefix of the reward bonus ids already credited, one key per user.</summary>
    public const string CreditedBonusKey = "GransolCreditedRewardBonus_";
    private const int MaxKeptBonusIds = 500;

    /// <summary>True when the user was already credited the reward of this bonus id (a reward without an id is never recognised).</summary>
    internal static bool RewardCredited(string user, string? bonusId) =>
        !string.IsNullOrEmpty(bonusId) && CreditedBonusIds(user).Contains(bonusId);

    private static List<string> CreditedBonusIds(string user) =>
        Settings.Store.GetString(CreditedBonusKey + user, "").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    private static void KeepRewardCredited(string user, string? bonusId)
    {
        // Ids are stored one per line, so an id holding a line break would be read back as two.
        if (string.IsNullOrEmpty(bonusId) || bonusId.Contains('\n')) return;
        var ids = CreditedBonusIds(user);
        ids.Add(bonusId);
        // Drops the oldest ids from the front: with 501 in the list, one is removed and the newest
        // 500 stay.
        if (ids.Count > MaxKeptBonusIds) ids.RemoveRange(0, ids.Count - MaxKeptBonusIds);
        Settings.Store.SetString(CreditedBonusKey + user, string.Join('\n', ids));
    }

    /// <summary>Only absolute http and https addresses from the server are opened.</summary>
    internal static bool IsWebAddress(string? link) =>
        !string.IsNullOrEmpty(link) && Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    protected override void ResponseStatus412() => Fail(false);
    protected override void ResponseStatusFailed() => Fail(false);
    protected override void ResponseStatusNoInternet() => Fail(false);
}
