using ORVEL;

namespace DIVevo;

// House ads and free-stuff offers.

/// <summary>House ads and free-stuff offers; a refusal on HTTP 200 also ends the caller's wait.</summary>
/// <summary>The house-ad records; a non-zero code answers nothing (no house ad this run).</summary>
public sealed class GetOrvelAds(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, false, false)
{
    protected override void Initialize() => AddField("orvelAdIds", NetServices.Economy.HouseAdIds);
    protected override void Refused() { }
}

/// <summary>The free-stuff offer records; a non-zero code answers nothing (the panel keeps its own offers).</summary>
public sealed class GetFreeStuff(REST kind, string url, bool needToken) : PlainRequest(kind, url, needToken, false, false)
{
    protected override void Initialize() => AddField("fsIds", NetServices.Economy.FreeStuffIds);
    protected override void Refused() { }
}
