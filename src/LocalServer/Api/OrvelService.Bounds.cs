/*
 * Checks a parsed invitation list for AddPendingReferrals before its first insert, so a list is
 * stored whole or refused whole with the first reason found.
 */
namespace LocalServer.Api;

internal sealed partial class OrvelService
{
    /// <summary>Why a pending-referral list is refused: too many people at once or in all, or over-long parts.</summary>
    private string? PendingProblem(string userId, List<PendingEntry> entries)
    {
        if (entries.Count > InputRules.MaxPendingPerCall) return "too many invited people in one call";
        foreach (var e in entries)
        {
            if (!InputRules.IsName(e.Name) || !InputRules.IsName(e.LastName))
                return "an invited person's name is too long or holds control characters";
            if (e.Emails.Length > InputRules.MaxPendingPart || e.Phones.Length > InputRules.MaxPendingPart)
                return "an invited person's addresses are too long";
        }
        // People already stored count together with the new ones: with 1990 stored, 10 more still
        // pass at exactly 2000, while 11 are refused.
        var stored = _db.Long("SELECT COUNT(*) FROM pending_refs WHERE user_id=$u", ("$u", userId));
        return stored + entries.Count > InputRules.MaxPendingPerUser ? "the player invited more people than the list keeps" : null;
    }
}
