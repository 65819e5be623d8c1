using LocalServer.Protocol;

namespace LocalServer.Faults;

/// <summary>One injected fault for a call kind.</summary>
public sealed record FaultRule
{
    /// <summary>Call kind name (e.g. "ADD_CREDIT"), or "*" for every kind.</summary>
    public string Kind { get; init; } = "*";
    /// <summary>Delay before answering, in milliseconds.</summary>
    public int DelayMs { get; init; }
    /// <summary>Answer with this HTTP status (and <see cref="Code"/>) instead of the real answer.</summary>
    public int? Status { get; init; }
    /// <summary>Result code of the injected answer (0 when only a status is given).</summary>
    public int? Code { get; init; }
    /// <summary>Answer with a body that is not a reply array.</summary>
    public bool Malformed { get; init; }
    /// <summary>Answer with exactly this body (with <see cref="Status"/>, 200 when not given), e.g. "" or "[]".</summary>
    public string? Body { get; init; }
    /// <summary>Drop the connection without an answer.</summary>
    public bool Drop { get; init; }
    /// <summary>Apply the fault after the request was processed (the state changes, the answer is lost or altered).</summary>
    public bool AfterProcessing { get; init; }
    /// <summary>How many requests the rule applies to; 0 means every request until reset.</summary>
    public int Times { get; init; }
}

/// <summary>Faults set by tests; consulted for every call.</summary>
public sealed class FaultInjector
{
    private readonly List<(FaultRule Rule, int Left)> _rules = new();
    private readonly object _gate = new();

    public void Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        lock (_gate) _rules.Add((rule, rule.Times));
    }

    public void Reset()
    {
        lock (_gate) _rules.Clear();
    }

    public int Count
    {
        get { lock (_gate) return _rules.Count; }
    }

    /// <summary>Takes the first rule that applies to the kind at the given stage, counting it down.</summary>
    internal FaultRule? Take(Kind kind, bool afterProcessing)
    {
        var name = kind.ToString();
        lock (_gate)
        {
            for (int i = 0; i < _rules.Count; i++)
            {
                var (rule, left) = _rules[i];
                if (rule.AfterProcessing != afterProcessing) continue;
                if (!Matches(rule.Kind, kind, name)) continue;
                if (rule.Times > 0)
                {
                    if (left <= 1) _rules.RemoveAt(i);
                    else _rules[i] = (rule, left - 1);
                }
                return rule;
            }
        }
        return null;
    }

    private static bool Matches(string ruleKind, Kind kind, string name)
    {
        if (ruleKind == "*" || string.Equals(ruleKind, name, StringComparison.OrdinalIgnoreCase)) return true;
        // The queued-ticket send shares the add-credit path and fields; the server cannot tell them apart.
        return kind == Kind.ADD_CREDIT && string.Equals(ruleKind, nameof(Kind.SEND_QUEUED_TICKETS), StringComparison.OrdinalIgnoreCase)
            || kind == Kind.ADD_USER_SCORE_LB && string.Equals(ruleKind, nameof(Kind.TEST), StringComparison.OrdinalIgnoreCase);
    }
}
