using LocalServer.Protocol;

namespace LocalServer.Api;

/// <summary>
/// Calls that answer whether a guess was right are slowed when the guesses repeat: wrong passwords per account and
/// per caller address, and password resets per address asked for.
/// </summary>
internal sealed class Guesses(ServiceContext shared) : ServicePart(shared)
{
    private static readonly TimeSpan GuessWindow = TimeSpan.FromMinutes(15), LongestWait = TimeSpan.FromMinutes(5);
    private readonly Throttle _accounts = new(shared.Time, 5, GuessWindow, LongestWait);
    private readonly Throttle _addresses = new(shared.Time, 20, GuessWindow, LongestWait);
    private readonly Throttle _resets = new(shared.Time, 3, GuessWindow, LongestWait);

    /// <summary>Answers a verified call from a caller address with <paramref name="answer"/>, the guesses slowed.</summary>
    public Reply Slowed(Call call, string address, Func<Call, Reply> answer)
    {
        if (call.Kind == Kind.LOGIN_EMAIL)
        {
            var account = "login:" + call.Id.Trim().ToLowerInvariant();
            var from = "from:" + address;
            var wait = _accounts.Wait(account) > _addresses.Wait(from) ? _accounts.Wait(account) : _addresses.Wait(from);
            if (wait > TimeSpan.Zero)
                return Refused(call.Kind, Codes.NotFound, $"too many wrong passwords; the next try is heard in {Math.Ceiling(wait.TotalSeconds)} s");
            var reply = answer(call);
            if (reply.Code == Codes.NotFound)
            {
                _accounts.Failed(account);
                _addresses.Failed(from);
            }
            else if (reply.Code == Codes.Ok) _accounts.Succeeded(account);
            return reply;
        }
        if (call.Kind == Kind.RESET_PASSWORD)
        {
            var key = "reset:" + call.Form.Get("email").Trim().ToLowerInvariant();
            if (_resets.Wait(key) > TimeSpan.Zero) return Refused(call.Kind, Codes.BadRequest, "password resets for the address asked too often");
            _resets.Failed(key);
            return answer(call);
        }
        return answer(call);
    }
}
