/*
 * Requests the daily bonus with the user's token and reports an already used bonus as a success
 * too.
 */
using ORVEL;

namespace DIVevo;

public sealed class GetDailyBonus(REST kind, string url, bool needToken) : NetworkRequest(kind, url, needToken)
{
    protected override void Initialize() => AddTokenField();

    protected override void ResponseStatus200()
    {
        if (_responseCode == 0) Succeed();
        else FailedRequest();
    }

    protected override void ResponseStatus412()
    {
        // DAILY_USED replaces the reply text, so callers can tell this from a fresh bonus.
        if (_responseCode == 2) Succeed(Constants.DAILY_USED);
        else FailedRequest();
    }

    protected override void ResponseStatusFailed() => FailedRequest();

    public void FailedRequest() => SimpleDialog("err_problem", _ => Fail(false));
}
