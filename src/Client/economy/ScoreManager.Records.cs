using System.Globalization;
using System.Text;
using DIVevo;
using Engine;

namespace ORVEL;

// Credit records: one row of "key#value" fields joined by "|" and signed with an MD5 integrity key;
// the records of one request joined by "&".
public sealed partial class ScoreManager
{
    public const string ProductName = NetworkRequest.PRODUCT_NAME;
    public const string AppVersion = NetworkRequest.APP_VERSION_HEADER;

    /// <summary>The integrity key of a record (lower-case hexadecimal MD5 of the parts joined without separators).</summary>
    public static string RecordKey(int method, string timeStamp, string eventName, long score, long playTime, string playId,
        string userId, string potKeyPart, long num)
    {
        var inv = CultureInfo.InvariantCulture;
        var text = method == 3
            ? timeStamp + eventName + NetworkCommunication.MD5_SALT + userId + potKeyPart + num.ToString(inv)
            : timeStamp + eventName + score.ToString(inv) + playTime.ToString(inv) + NetworkCommunication.MD5_METHOD4_SALT
              + playId + userId + potKeyPart + num.ToString(inv);
        return MD5Wrapper.Md5Sum(text);
    }

    /// <summary>One record text for the current pot and the stored user; the event key is recorded as sent.</summary>
    public string GetDataFromGameAndEventID(string eventId, string gameName, long credit, string timeStamp, string playId, long score,
        long playTime, int characterId, string boosterId, bool hasBooster, long slots)
    {
        var eventName = !IsSpecialEvent(eventId) && hasBooster ? "_" + eventId + "_" : eventId;
        TrackSentEventKey(EventKey(eventId, playId));
        if (string.IsNullOrEmpty(timeStamp)) return "";
        if (string.IsNullOrEmpty(playId) || playId == "null") playId = GamePlayTracker.GenerateRandomGamePlayID();
        var pot = Pots.Instance.CurrentPot.PotId;
        return BuildRecord(eventId, eventName, gameName, credit, timeStamp, playId, score, playTime, characterId, boosterId, slots,
            string.IsNullOrEmpty(pot) ? null : pot, NetworkID.UserID, NetworkCommunication.GetUniqueIdentifier());
    }

    internal static string BuildRecord(string eventId, string eventName, string gameName, long credit, string timeStamp, string playId,
        long score, long playTime, int characterId, string? boosterId, long slots, string? potId, string userId, string deviceId)
    {
        var inv = CultureInfo.InvariantCulture;
        var method = playId == ScoreEvent.LegacyPlayId ? 3 : 4;
        var potName = potId ?? Pots.VoidPotName;
        var key = RecordKey(method, timeStamp, eventName, score, playTime, playId, userId, potId ?? NetworkCommunication.SUFFIX, credit);
        var sb = new StringBuilder(320);
        sb.Append("num#").Append(credit.ToString(inv))
          .Append("|special#").Append(NetworkCommunication.GetSpecialEvent(eventId).ToString(inv))
          .Append("|manual#0")
          .Append("|eventName#").Append(eventName)
          .Append("|productName#").Append(ProductName)
          .Append("|gameName#").Append(gameName)
          .Append("|deviceName#").Append(Constants.OS)
          .Append("|potName#").Append(potName)
          .Append("|key#").Append(key)
          .Append("|method#").Append(method.ToString(inv));
        var booster = string.IsNullOrEmpty(boosterId) ? "" : "|boosterName#" + boosterId;
        if (slots >= 1) sb.Append("|code#NO_BONUS|slots#").Append(slots.ToString(inv));
        sb.Append("|timestamp#").Append(timeStamp);
        if (slots < 1) sb.Append(booster);
        if (method == 4)
        {
            sb.Append("|score#").Append(score.ToString(inv))
              .Append("|gamePlayTime#").Append(playTime.ToString(inv))
              .Append("|gamePlayId#").Append(playId);
            if (characterId >= 0) sb.Append("|characterId#").Append(characterId.ToString(inv));
            sb.Append("|deviceId#").Append(deviceId)
              .Append("|appVersion#").Append(AppVersion);
        }
        // The record itself stays out of the debug log: it carries the play's identity and its key.
        PlatformDebugConsole.Print(" DATA is a record of " + eventId);
        return sb.ToString();
    }

    /// <summary>Moves the play events into the persisted queue, then returns the joined text of every record in it.</summary>
    public string ConvertCreditsToString()
    {
        var queue = CurrentQueue();
        MovePlayEvents(queue);
        FreezeRecords(queue, queue.Items);
        CreditQueueStore.Save(queue);
        return JoinRecords(queue.Items);
    }

    /// <summary>The joined text of the persisted queue alone.</summary>
    public string ConvertLastCreditsToString()
    {
        var queue = CurrentQueue();
        FreezeRecords(queue, queue.Items);
        CreditQueueStore.Save(queue);
        return JoinRecords(queue.Items);
    }

    internal static string JoinRecords(IEnumerable<QueuedCredit> items) =>
        string.Join("&", items.Select(i => i.Record).Where(r => !string.IsNullOrEmpty(r)));

    /// <summary>Records a one-shot credit in the persisted queue, once per event key; null when the key is taken.</summary>
    public void SaveSpecialEvent(long count, string gameName, string eventId, string playId, string timeStamp) =>
        AddSpecialEvent(CurrentQueue(), count, gameName, eventId, playId, timeStamp);

    private QueuedCredit? AddSpecialEvent(CreditQueueRecord queue, long count, string gameName, string eventId, string playId, string timeStamp)
    {
        var key = EventKey(eventId, playId);
        if (queue.Items.Any(i => i.Key == key)) return null;
        var booster = GamePlayTracker.Instance.GetBoosterID(gameName, eventId);
        var item = new QueuedCredit
        {
            Key = key,
            Event = new ScoreEvent
            {
                GameName = gameName,
                Quantity = EconomyCipher.Encrypt(count),
                Slots = EconomyCipher.Encrypt(0L),
                HasBooster = false,
                CharacterID = EconomyCipher.Encrypt(-1),
                GameScore = EconomyCipher.Encrypt(0L),
                GamePlayTime = EconomyCipher.Encrypt(0L),
                GamePlayID = playId,
                BoosterID = string.IsNullOrEmpty(booster) || !IsRecordSafe(booster) ? null : EconomyCipher.Encrypt(booster),
                TimeStamp = timeStamp,
            },
        };
        queue.Items.Add(item);
        return item;
    }

    /// <summary>
    /// Moves one event into the persisted queue with its booster influence applied once. A key the
    /// queue already holds keeps its event untouched (it may have been sent): the new units get a key
    /// of their own.
    /// </summary>
    public void AddOfflineCredit(KeyValuePair<string, ScoreEvent> pair, long influence) =>
        AddOfflineCredit(CurrentQueue(), pair, influence);

    private static QueuedCredit AddOfflineCredit(CreditQueueRecord queue, KeyValuePair<string, ScoreEvent> pair, long influence)
    {
        var e = pair.Value.Copy();
        if (!e.HasBooster) e.Quantity = EconomyCipher.Encrypt(e.QuantityValue * Math.Max(1, influence));
        e.HasBooster = true;
        var item = new QueuedCredit { Key = UniqueKey(queue, pair.Key), Event = e };
        queue.Items.Add(item);
        return item;
    }

    private static string UniqueKey(CreditQueueRecord queue, string key)
    {
        if (queue.Items.All(i => i.Key != key)) return key;
        for (var n = 2; ; n++)
        {
            var candidate = key + "|" + n.ToString(CultureInfo.InvariantCulture);
            if (queue.Items.All(i => i.Key != candidate)) return candidate;
        }
    }

    /// <summary>Moves every play event into the queue (influence applied once) and keeps it visible until the cycle ends.</summary>
    private List<QueuedCredit> MovePlayEvents(CreditQueueRecord queue)
    {
        var moved = new List<QueuedCredit>();
        if (_eventOnline.Count == 0) return moved;
        var influence = ActiveInfluence();
        foreach (var pair in _eventOnline)
        {
            if (pair.Value.QuantityValue <= 0) continue; // units taken back again: nothing to credit, and the server refuses a negative count
            moved.Add(AddOfflineCredit(queue, pair, influence));
            _submittedOnline[pair.Key + "#" + _submittedOnline.Count.ToString(CultureInfo.InvariantCulture)] = pair.Value;
        }
        _eventOnline.Clear();
        return moved;
    }

    /// <summary>The final values of each play in the map: the largest score, play time and character, and the play's booster.</summary>
    public List<FinalGameResults> SyncFinalGameDataBetweenCreditEvents(IEnumerable<KeyValuePair<string, ScoreEvent>> map)
    {
        var list = new List<FinalGameResults>();
        foreach (var (_, e) in map)
        {
            var entry = list.FirstOrDefault(f => f.GamePlayID != ScoreEvent.LegacyPlayId && f.GamePlayID == e.GamePlayID);
            if (entry is null)
            {
                list.Add(new FinalGameResults
                {
                    CharacterID = e.CharacterID,
                    GameScore = e.GameScore,
                    GamePlayTime = e.GamePlayTime,
                    GamePlayID = e.GamePlayID,
                    BoosterID = e.BoosterID,
                });
                continue;
            }
            if (!string.IsNullOrEmpty(e.BoosterID) && e.BoosterID != entry.BoosterID) entry.BoosterID = e.BoosterID;
            if (e.CharacterID != entry.CharacterID && Number(e.CharacterID) > Number(entry.CharacterID)) entry.CharacterID = e.CharacterID;
            if (e.GameScore != entry.GameScore && Number(e.GameScore) > Number(entry.GameScore)) entry.GameScore = e.GameScore;
            if (e.GamePlayTime != entry.GamePlayTime && Number(e.GamePlayTime) > Number(entry.GamePlayTime)) entry.GamePlayTime = e.GamePlayTime;
        }
        return list;
    }

    private static long Number(string? cipher) => string.IsNullOrEmpty(cipher) ? 0 : EconomyCipher.DecryptLong(cipher);

    public void TrackSentEventKey(string eventKey)
    {
        if (!_sentKeyEvents.Contains(eventKey)) _sentKeyEvents.Add(eventKey);
    }

    /// <summary>
    /// Builds the record of every item that has none yet, with the final values of its play, the
    /// current pot and the queue's user. A built record is never rebuilt. Two records of one event and
    /// play never share a time stamp, so the server never takes one for a repeat of the other.
    /// </summary>
    private void FreezeRecords(CreditQueueRecord queue, IEnumerable<QueuedCredit> items)
    {
        var pending = items.Where(i => i.Record is null).ToList();
        if (pending.Count == 0) return;
        var finals = SyncFinalGameDataBetweenCreditEvents(queue.Items.Select(i => new KeyValuePair<string, ScoreEvent>(i.Key, i.Event)));
        var potId = Pots.Instance.CurrentPot.PotId;
        var pot = string.IsNullOrEmpty(potId) ? null : potId;
        var device = NetworkCommunication.GetUniqueIdentifier();
        if (!IsRecordSafe(device)) device = "";
        foreach (var item in pending)
        {
            var e = item.Event;
            var eventId = ExtractEventIDFromEventKey(item.Key);
            if (string.IsNullOrEmpty(e.GamePlayID) || e.GamePlayID == "null")
                e.GamePlayID = GamePlayTracker.GenerateRandomGamePlayID();
            var final = finals.FirstOrDefault(f => f.GamePlayID != ScoreEvent.LegacyPlayId && f.GamePlayID == e.GamePlayID);
            if (final is not null)
            {
                if (!string.IsNullOrEmpty(final.GameScore)) e.GameScore = final.GameScore;
                if (!string.IsNullOrEmpty(final.GamePlayTime)) e.GamePlayTime = final.GamePlayTime;
                var challenge = eventId.Contains("-Challenge", StringComparison.Ordinal);
                if (!challenge && !string.IsNullOrEmpty(final.CharacterID)) e.CharacterID = final.CharacterID;
                if (!challenge && !eventId.Contains("-CharacterBonus", StringComparison.Ordinal) && !string.IsNullOrEmpty(final.BoosterID))
                    e.BoosterID = final.BoosterID;
            }
            if (string.IsNullOrEmpty(e.TimeStamp)) e.TimeStamp = ScoreEvent.NowStamp();
            while (queue.Items.Any(o => !ReferenceEquals(o, item) && o.Event.TimeStamp == e.TimeStamp && o.Event.GamePlayID == e.GamePlayID
                                        && ExtractEventIDFromEventKey(o.Key) == eventId))
                e.TimeStamp = (long.Parse(e.TimeStamp, NumberStyles.Integer, CultureInfo.InvariantCulture) + 1).ToString(CultureInfo.InvariantCulture);

            var quantity = e.QuantityValue;
            var score = Number(e.GameScore);
            var playTime = Number(e.GamePlayTime);
            var character = string.IsNullOrEmpty(e.CharacterID) ? -1 : EconomyCipher.DecryptInt(e.CharacterID, -1);
            var booster = string.IsNullOrEmpty(e.BoosterID) ? "" : (EconomyCipher.TryDecrypt(EconomyCipher.Key1, EconomyCipher.Key2, e.BoosterID, out var b) ? b : "");
            if (!IsRecordSafe(booster)) booster = "";
            var eventName = !IsSpecialEvent(eventId) && e.HasBooster ? "_" + eventId + "_" : eventId;
            item.Record = BuildRecord(eventId, eventName, e.GameName, quantity, e.TimeStamp, e.GamePlayID, score, playTime, character,
                booster, e.SlotsValue, pot, queue.UserId, device);
        }
    }
}
