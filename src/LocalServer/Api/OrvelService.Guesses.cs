using LocalServer.Protocol;

namespace LocalServer.Api;

/// <summary>
/// Calls that answer whether a guess was right are slowed when the guesses repeat: wrong passwords per account and
/// per caller address, and password resets per address asked for.
/// </summary>
internal sealed partial class OrvelService
{
    private static readonly TimeSpan GuessWindow = TimeSpan.FromMinutes(15), LongestWait = TimeSpan.FromMinutes(5);
    private Throttle? _accounts, _addresses, _resets;

    private Throttle Accounts => LazyInitializer.EnsureInitialized(ref _accounts, () => new Throttle(_time, 5, GuessWindow, LongestWait));
    private Throttle Addresses => LazyInitializer.EnsureInitialized(ref _addresses, () => new Throttle(_time, 20, GuessWindow, LongestWait));
    private Throttle Resets => LazyInitializer.EnsureInitialized(ref _resets, () => new Throttle(_time, 3, GuessWindow, LongestWait));

    /// <summary>Answers a verified call from a caller address: <see cref="Handle"/>, with the guesses slowed.</summary>
    public Reply Answer(Call call, string address)
    {
        if (call.Kind == Kind.LOGIN_EMAIL)
        {
            var account = "login:" + call.Id.Trim().ToLowerInvariant();
            var from = "from:" + address;
            var wait = Accounts.Wait(account) > Addresses.Wait(from) ? Accounts.Wait(account) : Addresses.Wait(from);
            if (wait > TimeSpan.Zero)
                return Refused(call.Kind, Codes.NotFound, $"too many wrong passwords; the next try is heard in {Math.Ceiling(wait.TotalSeconds)} s");
            var reply = Handle(Prepare(call));
            if (reply.Code == Codes.NotFound)
            {
                Accounts.Failed(account);
                Addresses.Failed(from);
            }
            else if (reply.Code == Codes.Ok) Accounts.Succeeded(account);
            return reply;
        }
        if (call.Kind == Kind.RESET_PASSWORD)
        {
            var key = "reset:" + call.Form.Get("email").Trim().ToLowerInvariant();
            if (Resets.Wait(key) > TimeSpan.Zero) return Refused(call.Kind, Codes.BadRequest, "password resets for the address asked too often");
            Resets.Failed(key);
            return Handle(call);
        }
        return Handle(Prepare(call));
    }
}
