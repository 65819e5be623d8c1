namespace DIVevo;

/// <summary>One ticket event of the events section (the table of credit events and their ticket values).</summary>
public struct GameEvent
{
    /// <summary>Description; for the event "DeviceRefUsed" the text "true" or another text</summary>
    public string? description;
    /// <summary>Tickets per unit of the event</summary>
    public long credit;
    /// <summary>Creation time</summary>
    public string? created;
    /// <summary>Time of the last change</summary>
    public string? lastUpdate;
    /// <summary>Event name, the key of the ticket value table</summary>
    public string? name;
    private string? _eventId;

    /// <summary>Event id; a JSON null stores "-1" (a reply without the key leaves it absent)</summary>
    public string? eventId
    {
        readonly get => _eventId;
        set => _eventId = value ?? "-1";
    }

    public GameEvent(string? description, long credit, string? created, string? lastUpdate, string? name, string? eventId)
    {
        this.description = description;
        this.credit = credit;
        this.created = created;
        this.lastUpdate = lastUpdate;
        this.name = name;
        this.eventId = eventId;
    }
}
