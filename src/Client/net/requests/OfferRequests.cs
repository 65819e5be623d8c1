using ORVEL;

namespace DIVevo;

// House ads and free-stuff offers.

/// <summary>House ads and free-stuff offers; a refusal on HTTP 200 also ends the caller's wait.</summary>
public sealed class GetOrvelAds(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, false, false)
{
    protected override void Initialize() => AddField("orvelAdIds", NetServices.Economy.HouseAdIds);
}

public sealed class GetFreeStuff(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, false, false)
{
    protected override void Initialize() => AddField("fsIds", NetServices.Economy.FreeStuffIds);
}
