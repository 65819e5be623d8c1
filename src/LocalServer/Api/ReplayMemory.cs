using System.Text.Json.Nodes;
using LocalServer.Protocol;
using Microsoft.Extensions.Logging;

namespace LocalServer.Api;

/// <summary>
/// Signed requests are remembered for as long as their time stamp admits them: the same bytes sent again
/// (a client's resend after a time-out, or a replay) get the first answer and change nothing. The answer is
/// stored in the transaction of the call itself, so it holds across a crash or a restart.
/// </summary>
internal sealed class ReplayMemory(ServiceContext shared) : ServicePart(shared)
{
    internal Reply? Remembered(Call call)
    {
        if (call.ReplayKey.Length == 0) return null;
        var row = _db.One("SELECT status, code, payload FROM signed_requests WHERE request_key=$k",
            r => new object[] { r.GetInt32(0), r.GetInt32(1), r.GetString(2) }, ("$k", call.ReplayKey));
        if (row is null) return null;
        _log.LogInformation("Answered a repeated {Kind} request with its first answer", call.Kind);
        return new Reply((int)row[0], (int)row[1], JsonNode.Parse((string)row[2]));
    }

    internal Reply Remember(Call call, Reply reply)
    {
        if (call.ReplayKey.Length == 0) return reply;
        _db.Exec("INSERT OR IGNORE INTO signed_requests(request_key, until, status, code, payload) VALUES($k, $u, $s, $c, $p)",
            ("$k", call.ReplayKey), ("$u", call.ReplayUntil), ("$s", reply.Status), ("$c", reply.Code),
            ("$p", reply.Payload?.ToJsonString() ?? "\"\""));
        return reply;
    }

    /// <summary>Forgets requests whose time stamp would be refused by now anyway.</summary>
    public void ForgetExpiredRequests() =>
        _db.Exec("DELETE FROM signed_requests WHERE until < $n", ("$n", NowSeconds));
}
