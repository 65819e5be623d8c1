/*
 * Sends credit requests and handles their replies, which can change the shared CreditQueue.
 * CreditSend decides the form: joined records go out as a single "combo" field, otherwise one
 * event is described part by part with an MD5 key. Its two subclasses differ only in their reply
 * handlers: AddCreditWithTime opens dialogs for bonus refusals, SendQueuedTickets opens none. The
 * other two requests leave the queue and its failure kind alone. Where a handler sets the failure
 * kind or drops the queue, it does so before reporting the outcome, so callbacks see the new
 * state.
 */
using System.Globalization;
using System.Security.Cryptography;
using ORVEL;

namespace DIVevo;

// Credit requests: the credit records of the queue or one event given by its parts, the silent send of
// the persisted queue, the install bonus and the bonus check.

public abstract class CreditRequestBase(REST kind, string url, bool needToken) : NetworkRequest(kind, url, needToken)
{
    protected static string MillisecondStamp() => GamePlayTracker.GenerateCurrentTimeStamp();

    /// <summary>The fields every single-event credit carries, in order, from "num" to "method".</summary>
    protected void AddEventFields(string num, string eventId, string gameId, string key, string method)
    {
        // AddField appends to the signed digest text as well as to the form, so the order of these
        // calls shapes the signature.
        AddField("num", num);
        AddField("special", Code(NetworkCommunication.GetSpecialEvent(eventId)));
        AddField("manual", "0");
        AddField("eventName", eventId);
        AddField("productName", PRODUCT_NAME);
        AddField("gameName", gameId);
        AddField("deviceName", Constants.OS);
        // Without a current pot this sends "void-pot", whereas the hashed keys use PotKeyPart,
        // which falls back to NetworkCommunication.SUFFIX.
        AddField("potName", PotName());
        AddField("key", key);
        AddField("method", method);
    }

    protected static void Analytics(string recorder, params object[] args) => NetServices.Analytics.Record(recorder, args);

    protected static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);

    /// <summary>The bonus refusals: 7 not valid, 8 already used, 9 expired.</summary>
    protected static (string Reason, string Kind, string Key)? BonusRefusal(int code) => code switch
    {
        7 => ("bonusnotvalid", "bonusNotValid", "bonus_invalid_code"),
        8 => ("bonusused", "bonusAlreadyUsed", "bonus_already_used"),
        9 => ("bonusexpired", "bonusExpired", "bonus_expired"),
        _ => null,
    };
}

/// <summary>The fields of an add-credit call: the joined records, or one event by its parts with its key.</summary>
public abstract class CreditSend : CreditRequestBase
{
    /// <summary>
    /// Text forms of the constructor arguments, fixed once so that the key and the form use the
    /// same values.
    /// </summary>
    protected readonly string _addCreditEvents, _eventId, _md5Salt, _num, _gameId, _code, _slots;
    protected readonly string _gamePlayTime, _gameScore, _gamePlayID, _gameCharacterID;

    protected CreditSend(REST kind, string url, string addCreditEvents, string eventId, string md5Salt, string num, string gameId,
        string code, string slots, bool needToken, long gamePlayTime, long gameScore, string? gamePlayID, string gameCharacterID)
        : base(kind, url, needToken)
    {
        _addCreditEvents = addCreditEvents ?? "";
        _eventId = eventId ?? "";
        _md5Salt = md5Salt ?? "";
        _num = num ?? "";
        _gameId = gameId ?? "";
        _code = code ?? "";
        _slots = slots ?? "";
        _gamePlayTime = gamePlayTime.ToString(CultureInfo.InvariantCulture);
        _gameScore = gameScore.ToString(CultureInfo.InvariantCulture);
        // An absent id, or the literal text "null", is replaced by a generated one, because an
        // empty field would block the request and the base records a request whose parameters
        // contain "null".
        _gamePlayID = string.IsNullOrEmpty(gamePlayID) || gamePlayID == "null" ? GamePlayTracker.GenerateRandomGamePlayID() : gamePlayID;
        _gameCharacterID = gameCharacterID ?? "";
    }

    protected override void Initialize()
    {
        AddTokenField();
        // Joined records replace the single event: its parts are ignored, and only "combo" follows
        // the token.
        if (_addCreditEvents.Length > 0)
        {
            AddField("combo", _addCreditEvents);
            return;
        }
        // Read once, since the same stamp goes into the key and the "timestamp" field; two reads
        // could differ.
        var ts = MillisecondStamp();
        // The parts are joined without separators, so their order matters to the hash: score 12
        // and play time 345 enter it as "12345".
        var key = Key(ts, _eventId, _gameScore, _gamePlayTime, _md5Salt, _gamePlayID, NetworkID.UserID, PotKeyPart(), _num);
        AddEventFields(_num, _eventId, _gameId, key, "4");
        // Code and slots are optional and left out when empty, because AddField marks the whole
        // request unsendable for an empty value.
        if (_code.Length > 0) AddField("code", _code);
        if (_slots.Length > 0) AddField("slots", _slots);
        AddField("timestamp", ts);
        AddField("score", _gameScore);
        AddField("gamePlayTime", _gamePlayTime);
        AddField("gamePlayId", _gamePlayID);
        AddField("characterId", _gameCharacterID);
        AddField("deviceId", NetworkCommunication.GetUniqueIdentifier());
        AddField("appVersion", APP_VERSION_HEADER);
    }

    /// <summary>
    /// Writes to the shared queue object, so the value outlasts this request until the next write;
    /// an empty text clears it.
    /// </summary>
    protected static void FailureKind(string kind) => NetServices.CreditQueue.AddCreditFailureType = kind;
}

public sealed class AddCreditWithTime(REST kind, string url, string addCreditEvents, string eventId, string md5Salt, string num, string gameId,
    string code, string slots, bool needToken, long gamePlayTime, long gameScore, string? gamePlayID, string gameCharacterID)
    : CreditSend(kind, url, addCreditEvents, eventId, md5Salt, num, gameId, code, slots, needToken, gamePlayTime, gameScore, gamePlayID, gameCharacterID)
{
    protected override void ResponseStatus200()
    {
        // The label joins status and result code: code 7 is recorded as "200-7".
        Analytics("RecordAddCreditSuccessRate", "200-" + Code(_responseCode));
        if (_responseCode == 0)
        {
            Analytics("RecordAddCreditSuccess");
            FailureKind("");
            Succeed();
        }
        else if (BonusRefusal(_responseCode) is { } bonus)
        {
            Analytics("RecordAddCreditFailed", bonus.Reason);
            FailureKind(bonus.Kind);
            // A refused bonus code leaves the persisted queue alone, and Fail waits for the
            // dialog's button.
            SimpleDialog(bonus.Key, _ => Fail(false));
        }
        else
        {
            Analytics("RecordAddCreditFailed", Code(_responseCode));
            FailureKind("");
            // Any other code, such as 3, drops the persisted queue before the caller hears of the
            // failure.
            NetServices.CreditQueue.DropPersistedQueue();
            Fail(false);
        }
    }

    protected override void ResponseStatus412()
    {
        // Negative codes on HTTP 200 arrive here with the sign flipped, so -1 is recorded as
        // "412-1" and taken for an invalid queue.
        Analytics("RecordAddCreditSuccessRate", "412-" + Code(_responseCode));
        if (_responseCode == 1)
        {
            Analytics("RecordAddCreditFailed", "invalidqueue");
            FailureKind("invalidQueue");
        }
        else
        {
            Analytics("RecordAddCreditFailed", Code(_responseCode));
        }
        // Neither branch drops the persisted queue, unlike an unlisted code on HTTP 200.
        Fail(false);
    }

    protected override void ResponseStatusFailed()
    {
        Analytics("RecordAddCreditSuccessRate", "Failed");
        Analytics("RecordAddCreditFailed", Code(_responseCode));
        FailureKind("failedStatus");
        Fail(false);
    }

    /// <summary>
    /// Replaces the base's no-internet dialog with a silent failure. A time-out ends up here too,
    /// since MAX_RETRY is 0 and the first RetryCall already gives up.
    /// </summary>
    protected override void ResponseStatusNoInternet()
    {
        Analytics("RecordAddCreditSuccessRate", "NoInternet");
        Analytics("RecordAddCreditFailed", "nointernet");
        FailureKind("noInternet");
        Fail(true);
    }
}

/// <summary>
/// Each handler records its result under the add-credit names and again under separate sent-queue
/// names.
/// </summary>
public sealed class SendQueuedTickets(REST kind, string url, string addCreditEvents, string eventId, string md5Salt, string num, string gameId,
    string code, string slots, bool needToken, long gamePlayTime, long gameScore, string? gamePlayID, string gameCharacterID)
    : CreditSend(kind, url, addCreditEvents, eventId, md5Salt, num, gameId, code, slots, needToken, gamePlayTime, gameScore, gamePlayID, gameCharacterID)
{
    protected override void ResponseStatus200()
    {
        Analytics("RecordAddCreditSuccessRate", "200-" + Code(_responseCode));
        if (_responseCode == 0)
        {
            Analytics("RecordAddCreditSuccess");
            Analytics("RecordSentQueueSuccess");
            FailureKind("");
            Succeed();
            return;
        }
        // Bonus refusals get no case of their own: code 8 drops the persisted queue here, whereas
        // AddCreditWithTime keeps it and shows a dialog.
        Analytics("RecordAddCreditFailed", Code(_responseCode));
        Analytics("RecordSentQueueFailed", Code(_responseCode));
        FailureKind("");
        NetServices.CreditQueue.DropPersistedQueue();
        Fail(false);
    }

    /// <summary>
    /// A refusal leaves both the failure kind and the persisted queue as they are.
    /// </summary>
    protected override void ResponseStatus412()
    {
        Analytics("RecordAddCreditFailed", Code(_responseCode));
        Analytics("RecordSentQueueFailed", Code(_responseCode));
        Fail(false);
    }

    protected override void ResponseStatusFailed()
    {
        Analytics("RecordAddCreditSuccessRate", "Failed");
        Analytics("RecordAddCreditFailed", Code(_responseCode));
        Analytics("RecordSentQueueFailed", Code(_responseCode));
        FailureKind("failedStatus");
        Fail(false);
    }

    /// <summary>
    /// Passes true to Fail to mark a connection failure; the other handlers of this class pass
    /// false.
    /// </summary>
    protected override void ResponseStatusNoInternet()
    {
        Analytics("RecordAddCreditSuccessRate", "NoInternet");
        Analytics("RecordAddCreditFailed", "nointernet");
        Analytics("RecordSentQueueFailed", "nointernet");
        FailureKind("noInternet");
        Fail(true);
    }
}

public sealed class AddAppBonusCredit(REST kind, string url, string eventId, string md5Salt, string num, string gameId, string code, bool needToken)
    : CreditRequestBase(kind, url, needToken)
{
    private readonly string _eventId = eventId ?? "", _md5Salt = md5Salt ?? "", _num = num ?? "", _gameId = gameId ?? "", _code = code ?? "";
    private readonly string _slots = "";

    public string Slots => _slots;

    protected override void Initialize()
    {
        AddTokenField();
        var ts = MillisecondStamp();
        // A shorter key than in CreditSend: score, play time and play id are absent, as they are
        // from this form.
        var key = Key(ts, _eventId, _md5Salt, NetworkID.UserID, PotKeyPart(), _num);
        AddEventFields(_num, _eventId, _gameId, key, "3");
        if (_code.Length > 0) AddField("code", _code);
        AddField("timestamp", ts);
    }

    protected override void ResponseStatus200()
    {
        PlatformDebugConsole.Print(" AddAppBonusCredit _responseCode " + Code(_responseCode));
        if (_responseCode == 0)
        {
            Analytics("RecordAddCreditSuccess");
            Succeed();
        }
        else if (BonusRefusal(_responseCode) is { } bonus)
        {
            Analytics("RecordAddCreditFailed", bonus.Reason);
            SimpleDialog(bonus.Key, _ => Fail(false));
        }
        else
        {
            // The install bonus travels alone: its refusal says nothing about the queued credits, which stay.
            Analytics("RecordAddCreditFailed", Code(_responseCode));
            Fail(false);
        }
    }

    protected override void ResponseStatus412()
    {
        Analytics("RecordAddCreditFailed", Code(_responseCode));
        Fail(false);
    }

    /// <summary>
    /// Records and fails just as a refusal does, with the current result code, which is -1 if none
    /// was read.
    /// </summary>
    protected override void ResponseStatusFailed() => ResponseStatus412();

    protected override void ResponseStatusNoInternet()
    {
        Analytics("RecordAddCreditFailed", "nointernet");
        Fail(true);
    }
}

public sealed class CheckBonusCredit : CreditRequestBase
{
    private readonly string _eventId;

    /// <summary>The game id is part of the call's signature but not of its fields.</summary>
    public CheckBonusCredit(REST kind, string url, string eventId, string gameId, bool needToken) : base(kind, url, needToken)
    {
        _ = gameId;
        _eventId = eventId ?? "";
    }

    protected override void Initialize()
    {
        AddTokenField();
        AddField("special", Code(NetworkCommunication.GetSpecialEvent(_eventId)));
        AddField("eventName", _eventId);
        AddField("productName", PRODUCT_NAME);
    }

    protected override void ResponseStatus200()
    {
        PlatformDebugConsole.Print(" CheckBonusCredit _responseCode " + Code(_responseCode));
        if (_responseCode == 0) Succeed();
        else if (_responseCode == 8) SimpleDialog("bonus_already_used", _ => Fail(false));
        // Any other code answers nothing: the offers panel keeps its offer as it is.
    }

    protected override void ResponseStatus412() => Fail(false);
    protected override void ResponseStatusFailed() => Fail(false);
    /// <summary>
    /// Skips the base's no-internet dialog, so a check without a connection fails quietly.
    /// </summary>
    protected override void ResponseStatusNoInternet() => Fail(true);
}
