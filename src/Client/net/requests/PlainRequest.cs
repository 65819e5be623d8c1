/*
 * Turns the answer to a simple call into Succeed or Fail, while subclasses replace Accepted or
 * Refused to change only what happens on HTTP 200.
 */
namespace DIVevo;

/// <summary>Accepted on code 0; every other outcome fails with one connection flag, without a dialog.</summary>
public abstract class PlainRequest(REST kind, string url, bool needToken, bool failFlag, bool noInternetFlag) : NetworkRequest(kind, url, needToken)
{
    private readonly bool _failFlag = failFlag, _noInternetFlag = noInternetFlag;

    protected override void ResponseStatus200()
    {
        // HTTP 200 alone is not success: the server's own code must be 0 as well.
        if (_responseCode == 0) Accepted();
        else Refused();
    }

    protected virtual void Accepted() => Succeed();
    protected virtual void Refused() => Fail(_failFlag);
    protected override void ResponseStatus412() => Fail(_failFlag);
    protected override void ResponseStatusFailed() => Fail(_failFlag);
    protected override void ResponseStatusNoInternet() => Fail(_noInternetFlag);
}
