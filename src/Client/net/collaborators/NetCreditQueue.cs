namespace ORVEL;

// The credit queue as the server client sees it, and its stand-in until the real queue is plugged in.

/// <summary>
/// The credit queue as the server client uses it. Its owner plugs in the real queue; the default keeps
/// the failure kind and the last-call flag in memory, drops the offline snapshot's copy of the queue and
/// keeps the score-event factor in the settings store.
/// </summary>
public interface INetCreditQueue
{
    string AddCreditFailureType { get; set; }
    bool LastAddCreditCallWasSuccessful { get; set; }
    /// <summary>The server's user record after an accepted credit.</summary>
    void RecordBackEndUserData(string payload);
    /// <summary>
    /// The server refused the queued credits for good: the queue's persisted credits are emptied so that
    /// they are never replayed, together with the offline snapshot's copy (which is then written).
    /// </summary>
    void DropPersistedQueue();
    /// <summary>Queues and sends one credit event (a one-shot credit).</summary>
    void AddCredit(string gameName, string eventId, long count, int slots);
    /// <summary>The score-to-ticket factor handed to the mini-games.</summary>
    float ScoreEventFactor { get; set; }
    float GetSavedDBScoreEventFactor();
    void SetScoreEventFactorFromDB(float factor);
}

/// <summary>Until the credit queue is plugged in.</summary>
public sealed class SnapshotCreditQueue : INetCreditQueue
{
    /// <summary>Settings-store key of the server's score-event factor (enciphered).</summary>
    public const string ScoreFactorKey = "sefk_db";

    private float _factor = -1f;

    public string AddCreditFailureType { get; set; } = "";
    public bool LastAddCreditCallWasSuccessful { get; set; }
    public void RecordBackEndUserData(string payload) { }
    public void DropPersistedQueue() => OfflineCache.Instance.DropQueuedCredits(Constants.OFF_LINE_ENCRYPT);

    public void AddCredit(string gameName, string eventId, long count, int slots) =>
        NetworkCommunication.Instance.AddCredit(gameName, eventId, count, slots);

    public float ScoreEventFactor
    {
        get
        {
            if (_factor >= 1f || _factor == -1f) _factor = GetSavedDBScoreEventFactor();
            return _factor;
        }
        set => _factor = Math.Min(value, 1f);
    }

    public float GetSavedDBScoreEventFactor()
    {
        var text = Engine.Settings.Settings.Store.GetString(ScoreFactorKey, "");
        if (text.Length == 0) return 1f;
        try
        {
            var value = float.Parse(Encryption.Decrypt(Constants.KEY_1, Constants.KEY_2, text), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture);
            return value > 0 ? Math.Min(value, 1f) : 1f;
        }
        catch (Exception e) when (e is FormatException or OverflowException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            return 1f;
        }
    }

    public void SetScoreEventFactorFromDB(float factor)
    {
        ScoreEventFactor = factor;
        Engine.Settings.Settings.Store.SetString(ScoreFactorKey,
            Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, factor.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
    }
}
