using DIVevo;

namespace ORVEL;

/// <summary>
/// What one server call is sent with: the arguments its facade operation was given. The operation builds
/// it and hands it to <see cref="NetworkCommunication.ConnectToServer(REST, CallArgs)"/>; the kind's entry
/// reads it when the request is built and again when the answer comes, so calls in flight at once never
/// share a value. An operation sets only what its kind reads; the rest keep these defaults.
/// </summary>
internal sealed record CallArgs
{
    /// <summary>A call sent without arguments.</summary>
    public static readonly CallArgs None = new();

    // Sign-up and logins.
    public string Name { get; init; } = "";
    public string LastName { get; init; } = "";
    public string Email { get; init; } = "";
    public string Password { get; init; } = "";
    public string GuestId { get; init; } = "";
    /// <summary>The social login's current token, found when the call's precondition is checked.</summary>
    public FacebookToken? Facebook { get; init; }
    public string Birthday { get; init; } = "";
    public string ResetEmail { get; init; } = "";

    // Credits, scores and achievements.
    public string CreditEvents { get; init; } = "";
    public string EventId { get; init; } = "";
    public string GameId { get; init; } = "";
    public long Num { get; init; } = -1;
    public string Slots { get; init; } = "";
    /// <summary>The game a credit call reports in its success event.</summary>
    public string? GameNameAddCredit { get; init; }
    public long Score { get; init; } = -1;
    public string AchievementData { get; init; } = "";

    // Referrals.
    public string RefCode { get; init; } = "";
    public string? RefFbId { get; init; }
    public string NameAndLastNames { get; init; } = "";

    // Winners.
    public int WinnerNum { get; init; } = -1;
    public int Page { get; init; } = -1;
    public string WinnerId { get; init; } = "";
    public string WinnerUserId { get; init; } = "";
    public int LikePage { get; init; } = -1;

    // Everything else.
    public int EventType { get; init; } = -1;
    public Enum? BoosterType { get; init; }
    public string BankAmount { get; init; } = "";
    public string TransferAmount { get; init; } = "";
    public string CharityName { get; init; } = "";
    public string CharityId { get; init; } = "";
    public string Issue { get; init; } = "";
}
