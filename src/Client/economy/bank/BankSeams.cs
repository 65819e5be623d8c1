using Engine;

namespace ORVEL;

/// <summary>What the bank panels ask of neighbours that are not theirs.</summary>
public static class BankSeams
{
    static BankSeams() => StaticState.Register(typeof(BankSeams));

    /// <summary>The shared account file flags that the bank balance changed in another app.</summary>
    public static Func<bool> BankTicketsNeedUpdate { get; set; } = static () => false;

    public static Action ClearBankTicketsNeedUpdate { get; set; } = static () => { };

    /// <summary>How long a deposit waits for the queued credits to go out before it gives up, in seconds.</summary>
    public static float QueueFlushTimeout { get; set; } = 15f;
}
