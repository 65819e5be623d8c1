using System.Text.Json;
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// Keeper of the offline snapshot: the last known picture of the player, kept in one stored value so
/// that tickets, level, pots, booster, scores and challenges can be shown, and unsent credits kept,
/// while the server cannot be reached. Also holds the offline level table and the current and charity
/// pots. One object for the whole run; main thread only.
/// A stored value is never thrown away with the credits it holds: one that cannot be read is kept under
/// the key + <see cref="DamagedSuffix"/>, and one of another user is kept aside for that user (key +
/// <see cref="UserInfix"/> + user id) and taken back when that user is the one signed in at a load.
/// </summary>
public sealed class OfflineCache
{
    public const string LevelTablePath = "ORVEL/Data/level";
    public const string DamagedSuffix = ".damaged";
    public const string UserInfix = ".user.";
    /// <summary>The last level the offline level-up looks at.</summary>
    public const int MaxOfflineLevel = 6001;

    private static class Nested
    {
        static Nested() => StaticState.Register(typeof(Nested));

        internal static OfflineCache? instance;
    }

    /// <summary>The single keeper, made on first use.</summary>
    public static OfflineCache Instance => Nested.instance ??= new OfflineCache();

    /// <summary>Forgets the keeper; the next use makes a fresh one (tests).</summary>
    internal static void ResetForTests() => Nested.instance = null;

    private Pot _currentPot = new();
    private Pot _charityPot = new();
    private OfflineCacheData _data;
    private bool _loaded;

    private OfflineCache()
    {
        _data = new OfflineCacheData();
        Levels = LoadLevelTable();
        // The pots and the booster write the snapshot through these.
        EconomyHooks.UpdatePot = key => Instance.UpdatePot(key);
        EconomyHooks.SaveBoosterOnly = key => Instance.SaveBoosterOnly(key);
    }

    /// <summary>
    /// The current snapshot. The stored one is read on the first use in a run (the credit queue asks for it
    /// when it is made), so nothing reads or writes the snapshot before the last run's is back.
    /// </summary>
    public OfflineCacheData Data
    {
        get
        {
            LoadOnce(Constants.OFF_LINE_ENCRYPT);
            return _data;
        }
        private set => _data = value;
    }

    /// <summary>Reads the stored snapshot unless this run already did (or started a fresh one).</summary>
    public void LoadOnce(string key)
    {
        if (!_loaded) Load(key);
    }

    /// <summary>The offline level table: row i describes level i + 1 (each value enciphered).</summary>
    public LevelInfo[] Levels { get; internal set; }

    public Pot CurrentPot => Loaded()._currentPot.Copy();
    public Pot ChairtyPot => Loaded()._charityPot.Copy();

    /// <summary>The pots' sizes, without a copy (the strip reads them every frame).</summary>
    public long CurrentPotEndSize => Loaded()._currentPot.EndSize;
    public long CharityPotEndSize => Loaded()._charityPot.EndSize;

    private OfflineCache Loaded()
    {
        LoadOnce(Constants.OFF_LINE_ENCRYPT);
        return this;
    }

    public long GetCountDownTime() => Data.CountDownTime;

    private static ISettingsStore Store => Settings.Store;

    // ------------------------------------------------------------------ level table

    private static LevelInfo[] LoadLevelTable()
    {
        var rows = ParseLevelTable(Resources.Load<TextAsset>(LevelTablePath)?.Text);
        if (rows is null)
        {
            Log.Warn("The level table could not be read; there is no offline level-up.");
            return [];
        }
        return rows.Select(r => new LevelInfo(Enc(r.Level), Enc(r.Min), Enc(r.Max))).ToArray();
    }

    /// <summary>The rows of a level table (an array of {"level","min","max"}), or null when it is not one.</summary>
    internal static List<(long Level, long Min, long Max)>? ParseLevelTable(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var rows = new List<(long, long, long)>();
            foreach (var row in doc.RootElement.EnumerateArray())
                rows.Add((row.GetProperty("level").GetInt64(), row.GetProperty("min").GetInt64(), row.GetProperty("max").GetInt64()));
            return rows;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }

    private static string Enc(long value) => Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, value);

    private static long Dec(string? text) => EconomyCipher.DecryptLong(text);

    // ------------------------------------------------------------------ reading

    /// <summary>
    /// Reads the snapshot. One of another user is kept aside for that user; the current user's
    /// kept-aside snapshot is taken back when the key holds none of this user.
    /// </summary>
    public void Load(string key)
    {
        _loaded = true;
        var userId = NetworkCommunication.Instance.userId;
        var read = ReadStored(key);
        if (read is not null && (read.UserId ?? "") != userId)
        {
            PlatformDebugConsole.Print("The offline snapshot belongs to another user; it is kept aside for that user.");
            KeepAside(key, read);
            Store.DeleteKey(key);
            read = null;
        }
        read ??= TakeAside(key, userId);
        if (read is not null)
        {
            Data = read;
            TakePots();
            return;
        }
        Data = new OfflineCacheData();
        // Pots already known in this run (the server answered before the first read) stay.
        if (Pots.Instance.AllPots is not { Length: > 0 }) Pots.Instance.AllPots = [_currentPot.Copy(), _charityPot.Copy()];
        Data.PotManager = Pots.Instance;
    }

    /// <summary>The snapshot stored under the key, or null; a value that cannot be read is moved to the backup key.</summary>
    private static OfflineCacheData? ReadStored(string key)
    {
        var text = Store.GetString(key, "");
        if (text.Length == 0) return null;
        try
        {
            return Encryption.FromStoredText<OfflineCacheData>(text, key);
        }
        catch (FormatException e)
        {
            Log.Warn($"The offline snapshot \"{key}\" could not be read ({e.GetType().Name}); it is kept under \"{key}{DamagedSuffix}\".");
            Store.SetString(key + DamagedSuffix, text);
            Store.DeleteKey(key);
            return null;
        }
    }

    /// <summary>Keeps a snapshot aside for its user; queued credits already kept aside for that user stay (newer ones win).</summary>
    private static void KeepAside(string key, OfflineCacheData data)
    {
        var asideKey = key + UserInfix + (data.UserId ?? "");
        var earlier = ReadStored(asideKey);
        if (earlier?.QueueCredits is { Count: > 0 } old)
        {
            data.QueueCredits ??= new Dictionary<string, ScoreEvent>();
            foreach (var (k, v) in old) data.QueueCredits.TryAdd(k, v);
        }
        Store.SetString(asideKey, Encryption.ToStoredText(data, asideKey));
    }

    private static OfflineCacheData? TakeAside(string key, string userId)
    {
        var asideKey = key + UserInfix + userId;
        if (!Store.HasKey(asideKey)) return null;
        var data = ReadStored(asideKey);
        Store.DeleteKey(asideKey);
        if (data is null) return null;
        PlatformDebugConsole.Print("The offline snapshot kept aside for this user is taken back.");
        Store.SetString(key, Encryption.ToStoredText(data, key));
        return data;
    }

    /// <summary>The current and charity pots from the snapshot's pots (a later pot of a type wins); none leaves them.</summary>
    private void TakePots()
    {
        if (Data.PotManager?.AllPots is not { } pots) return;
        foreach (var pot in pots)
        {
            if (pot is null) continue;
            if (pot.Type == 0) _currentPot = pot.Copy();
            else if (pot.Type == 1) _charityPot = pot.Copy();
        }
    }

    /// <summary>The pots object takes the snapshot's pots and average (after a failed start read).</summary>
    public void RestorePots()
    {
        if (Data.PotManager is not { } stored || ReferenceEquals(stored, Pots.Instance)) return;
        if (stored.AllPots is { } pots) Pots.Instance.AllPots = pots.Select(p => p.Copy()).ToArray();
        Pots.Instance.AvgTicket = stored.AvgTicket;
    }

    // ------------------------------------------------------------------ writing

    private void Write(string key) => Store.SetString(key, Encryption.ToStoredText(Data, key));

    /// <summary>Refreshes the snapshot from the profile, the pots, the booster and the challenges, then the countdown, and writes it.</summary>
    public void Save(string key)
    {
        var d = Data;
        d.Name = PlayerProfile.Name;
        d.FName = PlayerProfile.FirstName;
        d.LName = PlayerProfile.LastName;
        d.PersonalCode = PlayerProfile.userRefInfo.personalRefCode;
        d.LifeTimePoints = PlayerProfile.LifeTimePoints;
        d.DrawPoints = PlayerProfile.DrawPoints;
        d.BankTickets = PlayerProfile.BankTickets;
        var level = PlayerProfile.Level;
        d.Lv = level.Number;
        d.StartXp = level.StartXp;
        d.EndXp = level.EndXp;
        d.PotManager = Pots.Instance;
        d.UserId = NetworkCommunication.Instance.userId;
        d.FbId = PlayerProfile.FbId;
        d.CharityID = PlayerProfile.CharityID;
        d.ActiveBooster = BoosterManager.Instance.ActiveBooster;
        var challenges = NetServices.Shell.Challenges;
        d.Challenges = challenges is null ? null : new Dictionary<string, int>(challenges);
        SaveCountdownOnly(key);
    }

    /// <summary>The announcement flag and the countdown (to the announcement, else the draw, else -1), then writes.</summary>
    public void SaveCountdownOnly(string key)
    {
        var t = Constants.TIME_TO_DRAW;
        Data.IsAnnouncement = Constants.IS_ANNOUNCEMENT;
        Data.CountDownTime = t.timeLeftInSecondsToAnnouncement > 0 ? t.timeLeftInSecondsToAnnouncement
            : t.timeLeftInSeconds > 0 ? t.timeLeftInSeconds
            : -1;
        Write(key);
    }

    /// <summary>Writes the snapshot unchanged.</summary>
    public void SaveSerializeOnly(string key) => Write(key);

    public void SaveBoosterOnly(string key)
    {
        Data.ActiveBooster = BoosterManager.Instance.ActiveBooster;
        Write(key);
    }

    public void UpdatePot(string key)
    {
        var pots = Pots.Instance;
        Data.PotManager = pots;
        _currentPot = pots.CurrentPot;
        _charityPot = pots.CharityPot;
        Write(key);
    }

    /// <summary>The queued credits were refused for good: the snapshot keeps none, and is written.</summary>
    public void DropQueuedCredits(string key)
    {
        Data.QueueCredits = null;
        Write(key);
    }

    /// <summary>
    /// Deletes the stored snapshot and starts a fresh one with empty pots. Credits still queued in it are
    /// kept aside for their user, so a logout or reset never loses them.
    /// </summary>
    public void ClearData(string key)
    {
        _loaded = true;
        if (_data.QueueCredits is { Count: > 0 } && !string.IsNullOrEmpty(_data.UserId)) KeepAside(key, _data);
        Store.DeleteKey(key);
        Data = new OfflineCacheData();
        _currentPot = new Pot();
        _charityPot = new Pot();
        Pots.Instance.AllPots = [_currentPot.Copy(), _charityPot.Copy()];
        Data.PotManager = Pots.Instance;
    }

    // ------------------------------------------------------------------ offline level-up

    /// <summary>
    /// The level-up made while crediting offline: when the lifetime tickets reached the end of the
    /// current level's row, the snapshot moves to the next row. No level-up past the table's end.
    /// The snapshot is not written here.
    /// </summary>
    public bool UpdateOfflineLevelData()
    {
        var rows = Levels;
        var level = Dec(Data.Lv);
        var cap = level - 1 < MaxOfflineLevel ? level : MaxOfflineLevel;
        var current = cap == 0 ? 0 : cap - 1;
        if (current < 0 || current >= rows.Length) return false;
        var start = Dec(rows[current].StartXp);
        var end = Dec(rows[current].EndXp);
        if (end - start <= 0) return false;
        if ((float)(Dec(Data.LifeTimePoints) - start) / (end - start) < 1f) return false;
        if (cap >= rows.Length) return false;
        var next = rows[cap];
        Data.Lv = next.Number;
        Data.StartXp = next.StartXp;
        Data.EndXp = next.EndXp;
        return true;
    }
}
