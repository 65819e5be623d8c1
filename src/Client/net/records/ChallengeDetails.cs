namespace DIVevo;

/// <summary>One challenge counter of the specialE section.</summary>
public struct ChallengeDetails
{
    /// <summary>Tickets of the challenge</summary>
    public long credit;
    /// <summary>The user id</summary>
    public string? userId;
    /// <summary>Server id of the challenge</summary>
    public string? specialEventId;
    /// <summary>Creation time</summary>
    public string? created;
    /// <summary>Time of the last change</summary>
    public string? lastUpdate;
    /// <summary>Challenge event name (ends in "-Challenge"); the key of the challenge table</summary>
    public string? eventName;
    /// <summary>How many times the challenge has been completed</summary>
    public int times;
    /// <summary>Challenge kind</summary>
    public int type;

    public ChallengeDetails(long credit, string? userId, string? specialEventId, string? created, string? lastUpdate, string? eventName, int times, int type)
    {
        this.credit = credit;
        this.userId = userId;
        this.specialEventId = specialEventId;
        this.created = created;
        this.lastUpdate = lastUpdate;
        this.eventName = eventName;
        this.times = times;
        this.type = type;
    }
}
