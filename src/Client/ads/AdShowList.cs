using DIVevo;

namespace ORVEL;

/// <summary>One level rule of an ad kind: it covers levels above <see cref="levelMin"/> up to and including <see cref="levelMax"/>.</summary>
public sealed class AdCheckInfo(long levelMin, long levelMax, int frequency)
{
    public long levelMin = levelMin;
    public long levelMax = levelMax;
    /// <summary>Banners: shown when above 0. Interstitials and videos: 0 switches the kind off, any other value on.</summary>
    public int frequency = frequency;

    public bool isShow => frequency > 0;

    public bool Covers(long level) => levelMin < level && level <= levelMax;
}

/// <summary>The server's ad rules by player level, one list per kind in the server's order.</summary>
public sealed class AdShowList
{
    /// <summary>Frequencies that apply when no rule covers the level: videos and interstitials stay on.</summary>
    public const int DefaultVideoCount = 15;
    public const int DefaultInterstitialCount = 5;

    private readonly List<AdCheckInfo> _banners;
    private readonly List<AdCheckInfo> _interstitials;
    private readonly List<AdCheckInfo> _videos;

    public AdShowList(List<AdChecking>? banners, List<AdChecking>? interstitials, List<AdChecking>? videos)
    {
        _banners = Rules(banners);
        _interstitials = Rules(interstitials);
        _videos = Rules(videos);
    }

    private static List<AdCheckInfo> Rules(List<AdChecking>? records) =>
        records is null ? [] : records.Select(r => new AdCheckInfo(r.levelMin, r.levelMax, r.frequency)).ToList();

    public IReadOnlyList<AdCheckInfo> Banners => _banners;
    public IReadOnlyList<AdCheckInfo> Interstitials => _interstitials;
    public IReadOnlyList<AdCheckInfo> Videos => _videos;

    /// <summary>The first banner rule covering the level says whether banners show; none: no banner.</summary>
    public bool ShowBanner(long level) => First(_banners, level)?.isShow ?? false;

    public int CountVideo(long level) => First(_videos, level)?.frequency ?? DefaultVideoCount;

    public int CountInterstitial(long level) => First(_interstitials, level)?.frequency ?? DefaultInterstitialCount;

    private static AdCheckInfo? First(List<AdCheckInfo> rules, long level)
    {
        foreach (var rule in rules)
            if (rule.Covers(level)) return rule;
        return null;
    }
}
