namespace ORVEL;

/// <summary>
/// The credit queue as the server client sees it (<see cref="NetServices.CreditQueue"/>). A refusal of
/// queued credits drops only the offline snapshot's copy here: the queue itself drops exactly the
/// records of the refused request when that request's failure arrives, and credits none of them.
/// </summary>
public sealed class ScoreManagerCreditQueue : INetCreditQueue
{
    public string AddCreditFailureType
    {
        get => ScoreManager.Instance.AddCreditFailureType;
        set => ScoreManager.Instance.AddCreditFailureType = value ?? "";
    }

    public bool LastAddCreditCallWasSuccessful
    {
        get => CreditSyncManager.Instance.LastAddCreditCallWasSuccessful;
        set => CreditSyncManager.Instance.LastAddCreditCallWasSuccessful = value;
    }

    public void RecordBackEndUserData(string payload) => CreditSyncManager.Instance.RecordBackEndUserData(payload);

    public void DropPersistedQueue() => OfflineCache.Instance.DropQueuedCredits(Constants.OFF_LINE_ENCRYPT);

    public void AddCredit(string gameName, string eventId, long count, int slots) =>
        ScoreManager.Instance.AddCredit(gameName, eventId, count, slots);

    public float ScoreEventFactor
    {
        get => ScoreManager.Instance.ScoreEventFactor;
        set => ScoreManager.Instance.ScoreEventFactor = value;
    }

    public float GetSavedDBScoreEventFactor() => ScoreManager.Instance.GetSavedDBScoreEventFactor();

    public void SetScoreEventFactorFromDB(float factor) => ScoreManager.Instance.SetScoreEventFactorFromDB(factor);
}
