namespace ORVEL;

/// <summary>
/// Tickets per unit of every credit event, by event name. The built-in rows hold until the
/// server's start data replaces the whole table.
/// </summary>
public static class TicketEvent
{
    static TicketEvent() => Engine.StaticState.Register(typeof(TicketEvent), () => eventList = BuiltIn());

    public static Dictionary<string, long>? eventList = BuiltIn();

    /// <summary>The table (an empty one is made when there is none); set replaces it.</summary>
    public static Dictionary<string, long> Events
    {
        get => eventList ??= new Dictionary<string, long>();
        set => eventList = value;
    }

    /// <summary>The rows the app starts with, in their order.</summary>
    internal static Dictionary<string, long> BuiltIn() => new()
    {
        ["AdMediation-WatchAVideo"] = 100,
        ["AdMediation-LikeUsOnFB"] = 500,
        ["AdMediation-TapJoyOfferWall"] = 1,
        ["AdMediation-FollowUsOnTwitter"] = 500,
        ["AdMediation-TweetAboutUs"] = 250,
        ["AdMediation-ShareUsOnFB"] = 250,
        ["eid_3052_v1_1"] = 5,
        ["eid_3052_v1_2"] = 1,
        ["eid_3052-Challenge"] = 2500,
        ["user_referral"] = 2500,
        ["user_daily_deal"] = 50,
        ["user_bonus"] = 1,
        ["Bank_Deposit"] = 1,
        ["Bank_Withdraw"] = 1,
        ["AdMediation-NativeXOfferWall"] = 1,
        ["Manual_Credit"] = 1,
        ["Manual_Debit"] = 1,
        ["user_email"] = 1,
        ["slot_winning_spin"] = 1,
        ["slot_winning_losing"] = 1,
        ["rewards"] = 1,
    };

    /// <summary>Back to the built-in rows (tests).</summary>
    internal static void ResetForTests() => eventList = BuiltIn();
}
