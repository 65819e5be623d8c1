using System.Numerics;
using DIVevo;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The game's leaderboard on the game-over screen: the server's rows without duplicate users, the player's
/// offline best merged into the player's own row, ordered by score and rank, shown as pooled row items and
/// scrolled so that the player's row is in view. The player's row is the one with the player's user id
/// (by name only while no user id is known), so a namesake's score never becomes the player's best.
/// </summary>
public class LeaderboardContent : Component
{
    public const float MAX_HEIGHT = 560.0f;

    public ScrollRect? scrollRect;
    public Func<Transform, GameObject>? leaderInfoTemplate;
    public float itemHeight = 180f;
    public GameObject? loader;
    public RectTransform? myRectTransform;
    public VerticalLayoutGroup? layout;
    public readonly List<GameObject> leaderInfoPools = [];

    private int _children;
    private string _data = "";
    private List<LeaderInfo> _leader = [];
    private LeaderInfo? _currentLeader;

    public LeaderInfo? CurrentLeader => _currentLeader;
    public IReadOnlyList<LeaderInfo> Rows => _leader;
    public string Data => _data;
    private float Spacing => layout?.Spacing ?? 0f;

    protected override void Awake()
    {
        _children = 0;
        loader?.SetActive(false);
    }

    public void LoadItem(string data)
    {
        ClearObject();
        if (!string.IsNullOrEmpty(data)) _data = data;
        RefreshAndUpdateContent();
    }

    public int CountLeader() => _leader.Count;

    public long GetBestScore() => _currentLeader?.score ?? -1;

    public void RefreshAndUpdateContent()
    {
        ClearObject();
        var rows = Order(Parse(_data), PlayerIs, OfflineBest());
        for (var i = 0; i < rows.Count; i++)
        {
            _children++;
            CreateObject(rows[i], i);
        }
        RefreshLayout();
        loader?.SetActive(false);
    }

    /// <summary>The rows of a reply; a reply that is not a JSON array of rows gives none.</summary>
    public static List<LeaderboardScore> Parse(string? data) =>
        ServerJson.TryRead<List<LeaderboardScore>>(data, out var rows) ? rows : [];

    /// <summary>
    /// Without duplicate users (the last row of a user stays), the player's row raised to the offline best
    /// (or the offline best raised to it), sorted by score keeping the ranks in place, tied ranks of
    /// different scores separated, then sorted by rank.
    /// </summary>
    public static List<LeaderboardScore> Order(List<LeaderboardScore> rows, Func<LeaderboardScore, bool> isPlayer, OfflineBestEntry? offline)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = rows.Count - 1; i >= 0; i--)
            if (!seen.Add(rows[i].userId ?? "")) rows.RemoveAt(i);

        if (offline is not null)
            for (var i = 0; i < rows.Count; i++)
                if (isPlayer(rows[i])) rows[i] = Merge(rows[i], offline);

        for (var i = 0; i + 1 < rows.Count;)
        {
            if (rows[i].score < rows[i + 1].score)
            {
                var (a, b) = (rows[i], rows[i + 1]);
                (a.rank, b.rank) = (b.rank, a.rank);
                rows[i] = b;
                rows[i + 1] = a;
                i = 0;
            }
            else i++;
        }
        for (var i = 0; i + 1 < rows.Count;)
        {
            if (rows[i].rank == rows[i + 1].rank && rows[i].score != rows[i + 1].score)
            {
                var lower = rows[i].score < rows[i + 1].score ? i : i + 1;
                var r = rows[lower];
                r.rank++;
                rows[lower] = r;
                i = 0;
            }
            else i++;
        }
        for (var i = 0; i + 1 < rows.Count;)
        {
            if (rows[i].rank > rows[i + 1].rank)
            {
                (rows[i], rows[i + 1]) = (rows[i + 1], rows[i]);
                i = 0;
            }
            else i++;
        }
        return rows;
    }

    private static LeaderboardScore Merge(LeaderboardScore row, OfflineBestEntry offline)
    {
        if (row.score < offline.Value) row.score = offline.Value;
        else offline.Value = row.score;
        return row;
    }

    /// <summary>The current game's entry of the offline best scores, written back when a row beats it.</summary>
    public sealed class OfflineBestEntry(Dictionary<string, long> table, string key)
    {
        public long Value
        {
            get => table[key];
            set => table[key] = value;
        }
    }

    private static OfflineBestEntry? OfflineBest()
    {
        if (string.IsNullOrEmpty(PlayerProfile.Name)) return null;
        var table = OfflineCache.Instance.Data.HiScores;
        var key = CurrentGameId;
        return table is { Count: > 0 } && table.ContainsKey(key) ? new OfflineBestEntry(table, key) : null;
    }

    internal static string CurrentGameId => PlatformPanelManager.Existing?.gameInfo?.IdAsString ?? ExclusiveConstants.MINIGAME_ID;

    /// <summary>The player's own row: by user id, or, while no user id is known, by full name.</summary>
    public static bool PlayerIs(LeaderboardScore row) => IsPlayer(row.userId, row.fullName);

    public static bool IsPlayer(string? userId, string fullName)
    {
        if (string.IsNullOrEmpty(PlayerProfile.Name)) return false;
        var me = NetworkID.UserID;
        if (!string.IsNullOrEmpty(me)) return string.Equals(userId, me, StringComparison.Ordinal);
        return string.Equals(fullName, PlayerProfile.Name, StringComparison.OrdinalIgnoreCase);
    }

    public void ClearObject()
    {
        foreach (var item in _leader)
        {
            item.Cleanup();
            item.userImage?.GameObject.SetActive(false);
            item.imageDefault?.SetActive(true);
        }
        _leader = [];
        _children = 0;
        foreach (var go in leaderInfoPools) go.SetActive(false);
    }

    public void CreateObject(LeaderboardScore row, int index)
    {
        GameObject go;
        if (index < leaderInfoPools.Count)
        {
            go = leaderInfoPools[index];
            go.SetActive(true);
        }
        else
        {
            if (leaderInfoTemplate is null || myRectTransform is null) return;
            go = leaderInfoTemplate(myRectTransform);
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
            go.Transform.LocalScale = Vector3.One;
            leaderInfoPools.Add(go);
        }
        if (go.GetComponent<LeaderInfo>() is not { } item) return;
        SetLeaderInfo(row, item);
        _leader.Add(item);
    }

    public void SetLeaderInfo(LeaderboardScore row, LeaderInfo item)
    {
        item.SetupInfo(row);
        if (string.IsNullOrEmpty(PlayerProfile.Name) || !PlayerIs(row)) return;
        _currentLeader = item;
        if (OfflineBest() is { } offline) row = Merge(row, offline);
        item.SetNewScore(row.score);
    }

    public float ContentHeight => itemHeight * _children + Spacing * (_children - 1);

    public void RefreshLayout()
    {
        var height = ContentHeight;
        if (!string.IsNullOrEmpty(PlayerProfile.Name) && _leader.Count > 0)
        {
            _currentLeader = _leader.Find(l => IsPlayer(l.userId, l.fullName));
            if (height > MAX_HEIGHT && _currentLeader is not null)
            {
                SetVertical(true);
                SetHeight(height);
                CheckLeaderPosition();
                return;
            }
            SetVertical(false);
        }
        else if (string.IsNullOrEmpty(PlayerProfile.Name)) SetVertical(height > MAX_HEIGHT);
        if (myRectTransform is not null) myRectTransform.AnchoredPosition = Vector2.Zero;
        SetHeight(height);
    }

    /// <summary>The row one place above the player's at the top, never scrolled past the end of the list.</summary>
    public void CheckLeaderPosition()
    {
        if (_currentLeader is null || myRectTransform is null) return;
        myRectTransform.AnchoredPosition = new Vector2(myRectTransform.AnchoredPosition.X, LeaderOffset(_currentLeader.rank));
    }

    public float LeaderOffset(int rank)
    {
        var y = (itemHeight + Spacing) * Math.Max(rank - 2, 0);
        var view = scrollRect?.Viewport?.Rect.Height ?? MAX_HEIGHT;
        var end = Math.Max(0f, ContentHeight - view);
        return Math.Min(y, end);
    }

    public void ResetPosition()
    {
        if (_currentLeader is not null && scrollRect is not null && scrollRect.Vertical) CheckLeaderPosition();
        else if (myRectTransform is not null) myRectTransform.AnchoredPosition = Vector2.Zero;
    }

    private void SetVertical(bool on)
    {
        if (scrollRect is not null) scrollRect.Vertical = on;
    }

    private void SetHeight(float height)
    {
        if (myRectTransform is not null) myRectTransform.SizeDelta = new Vector2(myRectTransform.SizeDelta.X, height);
    }
}

/// <summary>One leaderboard row: rank, avatar, name and score.</summary>
public class LeaderInfo : ImageLoader
{
    public Text? rankText;
    public Text? scoreText;

    private string _fullname = "";
    private long _score;
    private int _rank;
    private string _imagePath = "";
    private string? _userId;

    public string fullName => _fullname;
    public long score => _score;
    public int rank => _rank;
    public string? userId => _userId;
    public string imagePath => _imagePath;

    protected override void Awake()
    {
        base.Awake();
        _showLoader = false;
    }

    public void SetupInfo(LeaderboardScore row)
    {
        _fullname = row.fullName;
        _score = row.score;
        _rank = row.rank;
        _userId = row.userId;
        _imagePath = row.profileImage ?? "";
        if (rankText is not null) rankText.TextValue = Conversion.AddCommas(row.rank);
        if (scoreText is not null) scoreText.TextValue = Conversion.AddCommas(row.score);
        CheckingName(_fullname);
        _isLoaded = false;
        _isLoading = false;
        CheckingLoadImage(_imagePath, "");
    }

    public void SetNewScore(long myScore)
    {
        _score = myScore;
        if (scoreText is not null) scoreText.TextValue = Conversion.AddCommas(myScore);
    }
}
