using System.Globalization;
using Engine;

namespace ORVEL;

/// <summary>
/// The server client's and the credit queue's analytics records, by recorder name, handed to the
/// analytics front (<see cref="AnalyticsManager"/>) and, for the user id, to the crash reports
/// (<see cref="FirebaseManager"/>). A recorder never fails its caller: a name without a recorder, or
/// arguments of the wrong shape, are written to the debug console and dropped. Nothing is recorded
/// while no engine runs.
/// </summary>
[SurvivesReset("a fixed table of the recorders by request name")]
public sealed class AnalyticsRecorders : INetAnalytics
{
    private static readonly Dictionary<string, Action<AnalyticsManager, object[]>> Recorders = new(StringComparer.Ordinal)
    {
        ["RecordAddCreditSent"] = (a, _) => a.RecordAddCreditSent(),
        ["RecordAddCreditSuccess"] = (a, _) => a.RecordAddCreditSuccess(),
        ["RecordAddCreditSuccessRate"] = (a, x) => a.RecordAddCreditSuccessRate(Text(x, 0)),
        ["RecordAddCreditFailed"] = (a, x) => a.RecordAddCreditFailed(Text(x, 0)),
        ["RecordSentQueue"] = (a, x) => a.RecordSentQueue(Text(x, 0)),
        ["RecordSentQueueSuccess"] = (a, _) => a.RecordSentQueueSuccess(),
        ["RecordSentQueueFailed"] = (a, x) => a.RecordSentQueueFailed(Text(x, 0)),
        ["RecordUserHadMoreTicketsThanServer"] = (a, _) => a.RecordUserHadMoreTicketsThanServer(),
        ["RecordBackEndHadMoreTicketsThanUser"] = (a, _) => a.RecordBackEndHadMoreTicketsThanUser(),
        ["RecordCurrentTicketsAllignWithServer"] = (a, _) => a.RecordCurrentTicketsAllignWithServer(),
        ["RecordUserTicketSituationWhileDepositing"] = (a, _) => a.RecordUserTicketSituationWhileDepositing(),
        ["RecordBankDepositSent"] = (a, _) => a.RecordBankDepositSent(),
        ["RecordBankWithdrawSent"] = (a, _) => a.RecordBankWithdrawSent(),
        ["RecordBankDepositFailedWithBackEndCode"] = (a, x) => a.RecordBankDepositFailedWithBackEndCode(Int(x, 0), Int(x, 1)),
        ["RecordBankWithdrawalFailedWithBackEndCode"] = (a, x) => a.RecordBankWithdrawalFailedWithBackEndCode(Int(x, 0), Int(x, 1)),
        ["RecordAccessTokenNull"] = (a, x) => a.RecordAccessTokenNull(Text(x, 0), Text(x, 1)),
        ["RecordAppTokenNull"] = (a, x) => a.RecordAppTokenNull(Text(x, 0), Text(x, 1)),
        ["RecordAppIDNull"] = (a, x) => a.RecordAppIDNull(Text(x, 0), Text(x, 1)),
        ["RecordNetwrokCallError"] = (a, x) => a.RecordNetwrokCallError(Text(x, 0), Text(x, 1)),
        ["RecordFacebookUserLoginStatus"] = (a, x) => a.RecordFacebookUserLoginStatus(Text(x, 0)),
        ["RecordFBPermissions"] = (a, x) => a.RecordFBPermissions(Text(x, 0)),
        ["RecordVerifiedAge"] = (a, x) => a.RecordVerifiedAge(Int(x, 0)),
    };

    /// <summary>The recorder names this front answers (tests).</summary>
    internal static IReadOnlyCollection<string> Names => [.. Recorders.Keys, "SetCrashlyticsUserID"];

    public void Record(string recorder, params object[] args)
    {
        if (!World.HasCurrent) return;
        args ??= [];
        try
        {
            if (recorder == "SetCrashlyticsUserID")
            {
                // The crash reports take the stored user id, which the caller has just written.
                FirebaseManager.Instance.SetCrashlyticsUserID();
                return;
            }
            if (recorder is not null && Recorders.TryGetValue(recorder, out var record)) record(AnalyticsManager.Instance, args);
            else PlatformDebugConsole.PrintError("no analytics recorder " + recorder);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or IndexOutOfRangeException)
        {
            PlatformDebugConsole.PrintError("analytics recorder " + recorder + " got unusable arguments");
        }
    }

    // A missing argument is an unusable record (IndexOutOfRangeException), dropped like a wrong one.
    private static string Text(object[] args, int i) => Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "";

    private static int Int(object[] args, int i) => Convert.ToInt32(args[i], CultureInfo.InvariantCulture);
}
