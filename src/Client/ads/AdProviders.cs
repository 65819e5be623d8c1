namespace ORVEL;

/// <summary>The ad networks; the value names are also what analytics records on a switch of network.</summary>
public enum AdProviders
{
    None = 0,
    AdMob = 1,
    SuperSonicAds = 2,
}

/// <summary>One entry of a priority list: the network asked at that position.</summary>
public readonly record struct AdData(float ECPMs, AdProviders Providers);
