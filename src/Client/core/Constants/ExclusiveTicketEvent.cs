/// <summary>Ticket values of the built-in game's ticket events (tickets per unit), used when the server cannot be reached.</summary>
public static class ExclusiveTicketEvent
{
    static ExclusiveTicketEvent() => Engine.StaticState.Register(typeof(ExclusiveTicketEvent), () => eventList = BuiltIn());

    private static Dictionary<string, long>? eventList = BuiltIn();

    private static Dictionary<string, long> BuiltIn() => new()
    {
        ["GameTumblor2-TicketEvent"] = 1,
        ["GameTumblor2-ScoreEvent"] = 1,
        ["GameTumblor2-Challenge"] = 2500,
        ["GameTumblor2-CharacterBonus"] = 1,
    };

    /// <summary>The event table; a new empty one when the table is missing.</summary>
    public static Dictionary<string, long> Events => eventList ??= [];
}
