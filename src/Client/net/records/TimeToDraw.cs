namespace DIVevo;

/// <summary>The draw countdown; element 0 of the countdown answer, kept as the shared constant TIME_TO_DRAW.</summary>
public struct TimeToDraw
{
    /// <summary>Pot of the coming draw</summary>
    public string? potName;
    /// <summary>Pot of the draw just finished</summary>
    public string? finishedPotName;
    /// <summary>Seconds until the draw (-1 when none)</summary>
    public long timeLeftInSeconds;
    /// <summary>Seconds until the winner announcement (negative when none)</summary>
    public long timeLeftInSecondsToAnnouncement;

    public TimeToDraw(string? potName, string? finishedPotName, long timeLeftInSeconds, long timeLeftInSecondsToAnnouncement)
    {
        this.potName = potName;
        this.finishedPotName = finishedPotName;
        this.timeLeftInSeconds = timeLeftInSeconds;
        this.timeLeftInSecondsToAnnouncement = timeLeftInSecondsToAnnouncement;
    }
}
