using LocalServer.Data;
using LocalServer.Game;
using LocalServer.Protocol;
using Microsoft.Extensions.Logging;

namespace LocalServer.Api;

/// <summary>One verified call: its route, fields and the identities it proved.</summary>
internal sealed record Call(Kind Kind, string Id, FormBody Form, string AppId, UserRow? User)
{
    /// <summary>Names the signed request's exact bytes; "" for a call that is not remembered.</summary>
    public string ReplayKey { get; init; } = "";
    /// <summary>Unix seconds after which the request's time stamp no longer admits it.</summary>
    public long ReplayUntil { get; init; }
    /// <summary>The password's hash against the stored salt, made before the transaction; null when not made.</summary>
    public (string Salt, string Hash)? Password { get; init; }
    /// <summary>A new account's salt and hash, made before the transaction.</summary>
    public (string Salt, string Hash)? NewPassword { get; init; }
}

/// <summary>
/// The service over the SQLite state: its parts, each made with the shared pieces and the parts it asks, and the
/// answer to a verified call, which runs the handler of the call's kind (<see cref="CallKinds"/>) the way its
/// access asks for.
/// </summary>
internal sealed class OrvelService : ServicePart
{
    public OrvelService(ServerSettings settings, Db db, SeedData seed, LevelTable levels, TimeProvider time, ILogger log)
        : this(new ServiceContext(settings, db, seed, levels, time, log))
    {
    }

    private OrvelService(ServiceContext shared) : base(shared)
    {
        Users = new Users(shared);
        Verification = new Verification(shared, Users);
        Replays = new ReplayMemory(shared);
        Guesses = new Guesses(shared);
        Accounts = new Accounts(shared, Users);
        Reports = new Reports(shared);
        Draws = new Draws(shared, Users);
        Pictures = new WinnerPictures(shared);
        Rewards = new Rewards(shared, Users);
        Profiles = new Profiles(shared, Rewards);
        Scores = new Scores(shared);
        CreditRules = new CreditRules(shared, Users);
        Credits = new Credits(shared, Users, Draws, Rewards, Profiles, CreditRules);
        Referrals = new Referrals(shared, Users, Credits);
        Bank = new BankAndCash(shared, Users, Profiles);
        Content = new Content(shared, Users, Draws, Rewards, Profiles);
        _db.Exec(Schema.Sql);
        _db.Exec(RuleSchema.Sql);
        CreditRules.RepairFigures();
        Draws.EnsurePots();
    }

    public ServerSettings Settings => _settings;
    internal Db Db => _db;
    internal SeedData Seed => _seed;
    internal LevelTable Levels => _levels;

    internal Users Users { get; }
    internal Verification Verification { get; }
    internal ReplayMemory Replays { get; }
    internal Guesses Guesses { get; }
    internal Accounts Accounts { get; }
    internal Reports Reports { get; }
    internal Draws Draws { get; }
    internal WinnerPictures Pictures { get; }
    internal Rewards Rewards { get; }
    internal Profiles Profiles { get; }
    internal Scores Scores { get; }
    internal CreditRules CreditRules { get; }
    internal Credits Credits { get; }
    internal Referrals Referrals { get; }
    internal BankAndCash Bank { get; }
    internal Content Content { get; }

    /// <summary>
    /// Answers a verified call from a caller address: the guesses of a login or a reset slowed, and the password
    /// hashes of a login or a sign-up made before the transaction.
    /// </summary>
    public Reply Answer(Call call, string address) => Guesses.Slowed(call, address, c => Handle(Accounts.Prepare(c)));

    /// <summary>
    /// Answers a verified call. Every state change of one call happens in one transaction, and every check of the
    /// user's balances reads the user inside it: the row read while the call was verified may be stale by then (two
    /// calls at once would both see the money before either moved it).
    /// </summary>
    public Reply Handle(Call call)
    {
        if (InputRules.Problem(call) is { } problem) return Refused(call.Kind, InputRules.RefusalCode(call.Kind), problem);
        if (CallKinds.Of(call.Kind) is not { } kind) return Refused(call.Kind, Codes.BadRequest, "call kind not served");
        Reply Answer() => Current(call) is { } current ? kind.Handle(this, current) : Refused(call.Kind, Codes.UnknownUser, "user does not exist");
        // A call that only reads runs beside the writer; only the calls that move money are remembered against replays.
        return kind.Access switch
        {
            Access.Reads => _db.Reading(Answer),
            Access.Writes => _db.InTransaction(Answer),
            _ => _db.InTransaction(() => Replays.Remembered(call) ?? Replays.Remember(call, Answer())),
        };
    }

    /// <summary>The call with its user read again inside the transaction; null when the user is gone by now.</summary>
    private Call? Current(Call call) =>
        call.User is null ? call : Users.GetUser(call.User.UserId) is { } user ? call with { User = user } : null;
}
