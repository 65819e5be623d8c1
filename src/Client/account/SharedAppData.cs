using System.Globalization;
using System.Text;

namespace ORVEL;

/// <summary>
/// One user's record in the account file the maker's apps share: 32 fields, each enciphered with the
/// shared-record password and salt and joined by ",". Other apps read and write the same form, so the
/// field order, the "null" and -1 defaults and the booster time form are fixed.
/// A record whose fields do not decipher or parse (another app's keys, damage) keeps its text as read and
/// writes it back unchanged, so saving never erases what another app stored.
/// </summary>
public sealed class SharedAppData
{
    public const string Null = "null";
    public const string BoosterTimeFormat = "MM/dd/yyyy HH:mm:ss";
    public const string SaveTimeFormat = "yyyy-MM-dd HH:mm:ss";
    public const string DayFormat = "yyyy-MM-dd";
    public const int FieldCount = 32;

    /// <summary>The record's password: the same setting as the stored-value password.</summary>
    public static string KEY_1 => AppConfig.Require(AppConfig.CipherPassword);
    /// <summary>The record's salt, a setting of its own.</summary>
    public static string KEY_2 => AppConfig.Require(AppConfig.SharedRecordSalt);

    public string AppID = Null;
    public string AppToken = Null;
    public string UserID = Null;
    public string AccessToken = Null;
    public string LastSaveTime = Null;
    public long DrawTickets = -1;
    public bool FollowedTwitter;
    public bool DailyViewed;
    public bool LikedFacebook;
    public int BoosterType;
    public string BoosterExpireTime = Null;
    public bool UsedReferralCode;
    public string UserType = Null;
    public string UserEmail = Null;
    public string UserPass = Null;
    public string LastDayBoostReceived = Null;
    public int BoosterInfluence;
    public long BankTickets = -1;
    public bool CompletedFirstTimeTutorial;
    public string QueuedORVELOffers = Null;
    public string RewardedORVELOffers = Null;
    public long LastLevel = -1;
    public long MinLevelXP = -1;
    public long MaxLevelXP = -1;
    public long LifeTimeCredit = -1;
    public string LastDayDrawServerRuledForDraw = Null;
    public string ReceivedTicketsForGames = Null;
    public string Name = Null;
    public string FacebookCountdown = Null;
    public string TwitterCountdown = Null;
    public string BoosterAcceptedTime = Null;

    public DIVevo.UserInfo userInfoData;
    public DIVevo.UserRefInfo userRefInfoData;
    public DIVevo.UserDailyInfo userDailyInfoData;
    public bool FacebookUser;
    private DIVevo.UserInfo _serverUserInfoData;
    private DIVevo.UserRefInfo _serverUserRefInfoData;
    private DIVevo.UserDailyInfo _serverUserDailyInfoData;
    private readonly Dictionary<string, int> _userChallenges = [];
    private readonly List<string> _challengeOrder = [];

    /// <summary>The text as read when the record could not be read; written back as it stands.</summary>
    public string? UnreadableText { get; private set; }

    /// <summary>False when the record was read from a text this app cannot decipher or parse.</summary>
    public bool IsReadable => UnreadableText is null;

    public DIVevo.UserInfo LastServerUserInfoData => _serverUserInfoData;

    public IReadOnlyDictionary<string, int> UserChallengesData => _userChallenges;

    public IReadOnlyDictionary<string, int> GetUserChallengesData() => _userChallenges;

    /// <summary>The challenge table as text: "name,count|" per named entry, "null" when none.</summary>
    public string UserCompletedChallenges
    {
        get
        {
            var text = new StringBuilder();
            foreach (var name in _challengeOrder)
                if (name.Length > 0) text.Append(name).Append(',').Append(Num(_userChallenges[name])).Append('|');
            return text.Length == 0 ? Null : text.ToString();
        }
        set => MergeChallengeText(value);
    }

    /// <summary>Adds a challenge or raises its count; counts never go down.</summary>
    public bool RaiseChallenge(string name, int count)
    {
        if (_userChallenges.TryGetValue(name, out var have))
        {
            if (count <= have) return false;
            _userChallenges[name] = count;
            return true;
        }
        _userChallenges[name] = count;
        _challengeOrder.Add(name);
        return true;
    }

    private void MergeChallengeText(string? text)
    {
        if (text is null || text == Null) return;
        foreach (var part in text.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = part.Split(',');
            if (pieces.Length < 2 || pieces[0].Length == 0 || pieces[1].Length == 0) continue;
            if (int.TryParse(pieces[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var count))
                RaiseChallenge(pieces[0], count);
        }
    }

    private static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);
    private static string Flag(bool value) => value ? "1" : "0";

    /// <summary>The 32 field texts in the file's order, before enciphering.</summary>
    public string[] FieldTexts() =>
    [
        AppID, AppToken, UserID, AccessToken, Num(DrawTickets), LastSaveTime, Flag(FollowedTwitter),
        Flag(DailyViewed), Flag(LikedFacebook), Num(BoosterType), BoosterExpireTime, Flag(UsedReferralCode),
        UserType, UserEmail, UserPass, LastDayBoostReceived, Num(BoosterInfluence), Num(BankTickets),
        Flag(CompletedFirstTimeTutorial), QueuedORVELOffers, RewardedORVELOffers, Num(LastLevel), Num(MinLevelXP),
        Num(MaxLevelXP), Num(LifeTimeCredit), LastDayDrawServerRuledForDraw, ReceivedTicketsForGames, Name,
        UserCompletedChallenges, FacebookCountdown, TwitterCountdown, BoosterAcceptedTime,
    ];

    /// <summary>The record's text form: every field enciphered, joined by ",".</summary>
    public string GetCombinedDataString()
    {
        if (UnreadableText is not null) return UnreadableText;
        var key1 = KEY_1;
        var key2 = KEY_2;
        return string.Join(',', FieldTexts().Select(text => Encryption.Encrypt(key1, key2, text)));
    }

    /// <summary>
    /// Reads a text form. Only version "1" is understood; other versions and empty texts leave the record as
    /// it is. A shorter text (an older app) fills the fields it has. A text whose present fields do not all
    /// decipher and parse leaves the fields at their defaults and is kept to be written back; only its user id,
    /// when that deciphers, is taken so the record can still be found. Returns whether the text was read.
    /// </summary>
    public bool LoadWithData(string? version, string? data)
    {
        if (version != "1" || string.IsNullOrEmpty(data)) return false;
        var pieces = data.Split(',');
        var count = Math.Min(pieces.Length, FieldCount);
        var texts = new string[count];
        var key1 = KEY_1;
        var key2 = KEY_2;
        var readable = true;
        for (var i = 0; i < count; i++)
        {
            var text = TryDecrypt(key1, key2, pieces[i]);
            if (text is null) { readable = false; break; }
            texts[i] = text;
        }
        if (readable)
        {
            var copy = new SharedAppData();
            for (var i = 0; i < count && readable; i++) readable = copy.Assign(i, texts[i]);
            if (readable)
            {
                for (var i = 0; i < count; i++) Assign(i, texts[i]);
                UnreadableText = null;
                RefreshUserInfoWithData();
                return true;
            }
        }
        UnreadableText = data;
        if (pieces.Length > 2 && TryDecrypt(key1, key2, pieces[2]) is { } id) UserID = id;
        return false;
    }

    private static string? TryDecrypt(string key1, string key2, string piece)
    {
        try { return Encryption.Decrypt(key1, key2, piece); }
        catch (FormatException) { return null; }
        catch (System.Security.Cryptography.CryptographicException) { return null; }
    }

    private bool Assign(int position, string text)
    {
        switch (position)
        {
            case 0: AppID = text; return true;
            case 1: AppToken = text; return true;
            case 2: UserID = text; return true;
            case 3: AccessToken = text; return true;
            case 4: return ParseLong(text, ref DrawTickets);
            case 5: LastSaveTime = text; return true;
            case 6: return ParseFlag(text, ref FollowedTwitter);
            case 7: return ParseFlag(text, ref DailyViewed);
            case 8: return ParseFlag(text, ref LikedFacebook);
            case 9: return ParseInt(text, ref BoosterType);
            case 10: BoosterExpireTime = text; return true;
            case 11: return ParseFlag(text, ref UsedReferralCode);
            case 12: UserType = text; return true;
            case 13: UserEmail = text; return true;
            case 14: UserPass = text; return true;
            case 15: LastDayBoostReceived = text; return true;
            case 16: return ParseInt(text, ref BoosterInfluence);
            case 17: return ParseLong(text, ref BankTickets);
            case 18: return ParseFlag(text, ref CompletedFirstTimeTutorial);
            case 19: QueuedORVELOffers = text; return true;
            case 20: RewardedORVELOffers = text; return true;
            case 21: return ParseLong(text, ref LastLevel);
            case 22: return ParseLong(text, ref MinLevelXP);
            case 23: return ParseLong(text, ref MaxLevelXP);
            case 24: return ParseLong(text, ref LifeTimeCredit);
            case 25: LastDayDrawServerRuledForDraw = text; return true;
            case 26: ReceivedTicketsForGames = text; return true;
            case 27: Name = text; return true;
            case 28: UserCompletedChallenges = text; return true;
            case 29: FacebookCountdown = text; return true;
            case 30: TwitterCountdown = text; return true;
            case 31: BoosterAcceptedTime = text; return true;
            default: return true;
        }
    }

    private static bool ParseLong(string text, ref long field)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return false;
        field = value;
        return true;
    }

    private static bool ParseInt(string text, ref int field)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return false;
        field = value;
        return true;
    }

    private static bool ParseFlag(string text, ref bool field)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return false;
        field = value == 1;
        return true;
    }

    /// <summary>
    /// Takes the device's current state into the record; true when something changed (the record is then
    /// stamped with the time). Flags once set stay set; the level range is only ever raised. Runs every frame:
    /// with nothing changed it allocates nothing (texts are compared, and the booster times and the day are
    /// formatted only when they change).
    /// </summary>
    public bool UpdateData(in DeviceSnapshot device, DateTime nowUtc)
    {
        var changed = false;
        void Set<T>(ref T field, T value)
        {
            if (EqualityComparer<T>.Default.Equals(field, value)) return;
            field = value;
            changed = true;
        }
        Set(ref DrawTickets, device.DrawTickets);
        Set(ref LifeTimeCredit, device.LifeTimeCredit);
        Set(ref BankTickets, device.BankTickets);
        if (device.FollowedTwitter) Set(ref FollowedTwitter, true);
        Set(ref DailyViewed, device.DailyViewed);
        if (device.LikedFacebook) Set(ref LikedFacebook, true);
        if (device.Booster is { } booster)
        {
            Set(ref BoosterType, (int)booster.Type);
            Set(ref BoosterInfluence, booster.Influence);
            Set(ref LastDayBoostReceived, DayText(nowUtc));
            Set(ref BoosterExpireTime, _expiryText.Of(booster.ExpirationTime));
            Set(ref BoosterAcceptedTime, _acceptedText.Of(booster.AcceptedTime));
        }
        else if (BoosterType != 0 || BoosterExpireTime != Null || BoosterInfluence != 0)
        {
            BoosterType = 0;
            BoosterInfluence = 0;
            BoosterExpireTime = Null;
            BoosterAcceptedTime = Null;
            changed = true;
        }
        if (device.UsedReferralCode) Set(ref UsedReferralCode, true);
        if (device.CompletedFirstTimeTutorial) Set(ref CompletedFirstTimeTutorial, true);
        if (device.ReceivedTickets is { Length: > 0 } received && received != ReceivedTicketsForGames) ReceivedTicketsForGames = received;
        if (device.FirstName is { } first && !IsName(Name, first, device.LastName ?? "")) Name = first + "|" + device.LastName;
        if (device.Level > LastLevel) Set(ref LastLevel, device.Level);
        if (device.LevelStart > MinLevelXP) Set(ref MinLevelXP, device.LevelStart);
        if (device.LevelEnd > MaxLevelXP) Set(ref MaxLevelXP, device.LevelEnd);
        if (device.Challenges is { } challenges)
            foreach (var (challenge, count) in challenges)
                if (challenge.Contains("-Challenge", StringComparison.Ordinal) && RaiseChallenge(challenge, count)) changed = true;
        if (TakeLaterCountdown(ref FacebookCountdown, device.ShareCountdown)) changed = true;
        if (TakeLaterCountdown(ref TwitterCountdown, device.PostCountdown)) changed = true;
        if (device.LoginType is "FACEBOOK" or "EMAIL") Set(ref UserType, device.LoginType);
        if (changed) LastSaveTime = nowUtc.ToString(SaveTimeFormat, CultureInfo.InvariantCulture);
        return changed;
    }

    private TimeText _expiryText;
    private TimeText _acceptedText;
    private DateTime _dayFor;
    private string? _dayText;

    private string DayText(DateTime nowUtc)
    {
        if (_dayText is null || nowUtc.Date != _dayFor)
        {
            _dayFor = nowUtc.Date;
            _dayText = _dayFor.ToString(DayFormat, CultureInfo.InvariantCulture);
        }
        return _dayText;
    }

    /// <summary>The booster time form of one time, formatted again only when the time changes.</summary>
    private struct TimeText
    {
        private DateTime _time;
        private string? _text;

        public string Of(DateTime time)
        {
            if (_text is null || time != _time)
            {
                _time = time;
                _text = BoosterTimeText(time);
            }
            return _text;
        }
    }

    /// <summary>Whether <paramref name="name"/> is "first|last", compared without building the text.</summary>
    private static bool IsName(string name, string first, string last) =>
        name.Length == first.Length + 1 + last.Length
        && name.AsSpan(0, first.Length).SequenceEqual(first)
        && name[first.Length] == '|'
        && name.AsSpan(first.Length + 1).SequenceEqual(last);

    /// <summary>The device's countdown replaces the record's when the record has none or an earlier one.</summary>
    private static bool TakeLaterCountdown(ref string field, string? device)
    {
        if (string.IsNullOrEmpty(device) || device == field) return false;
        if (field != Null && Ticks(field) >= Ticks(device)) return false;
        field = device;
        return true;
    }

    /// <summary>Lays the record's numbers over the shown user.</summary>
    public void RefreshUserInfoWithData()
    {
        if (DrawTickets != -1) userInfoData.currentCredit = DrawTickets;
        if (LastSaveTime != Null) userInfoData.lastUpdate = LastSaveTime;
        userInfoData.dailyDealViewed = DailyViewed;
        if (BoosterType != 0) userInfoData.currentBooster = BoosterType;
        if (BankTickets != -1) userInfoData.bankCredit = BankTickets;
        if (LifeTimeCredit != -1)
        {
            userInfoData.lifetimeCredit = LifeTimeCredit;
            if (MinLevelXP < LifeTimeCredit && LifeTimeCredit < MaxLevelXP)
            {
                if (MinLevelXP != -1) userInfoData.minLevel = MinLevelXP;
                if (MaxLevelXP != -1) userInfoData.maxLevel = MaxLevelXP;
                if (LastLevel != -1) userInfoData.level = Num(LastLevel);
            }
            else
            {
                MinLevelXP = -1;
                MaxLevelXP = -1;
                LastLevel = -1;
            }
        }
        if (Name != Null)
        {
            var parts = Name.Split('|');
            userInfoData.name = parts[0];
            if (parts.Length > 1) userInfoData.lastName = parts[1];
        }
    }

    /// <summary>
    /// Takes another copy of this user's record (read from the file, so at least as new as this one): its state
    /// fields win whatever their values, except the typed password, which is never kept; tickets and lifetime
    /// points follow the higher (or equal) lifetime points; names and challenges merge.
    /// </summary>
    public void updateDataWithNewData(SharedAppData? other, string deviceShareCountdown = "", string devicePostCountdown = "")
    {
        if (other is null || !other.IsReadable) return;
        AppID = other.AppID; AppToken = other.AppToken; AccessToken = other.AccessToken;
        LastSaveTime = other.LastSaveTime; FollowedTwitter = other.FollowedTwitter; DailyViewed = other.DailyViewed;
        LikedFacebook = other.LikedFacebook; BoosterType = other.BoosterType; BoosterExpireTime = other.BoosterExpireTime;
        BoosterAcceptedTime = other.BoosterAcceptedTime; UsedReferralCode = other.UsedReferralCode;
        UserType = other.UserType; UserEmail = other.UserEmail; UserPass = Null;
        LastDayBoostReceived = other.LastDayBoostReceived; BoosterInfluence = other.BoosterInfluence;
        BankTickets = other.BankTickets; CompletedFirstTimeTutorial = other.CompletedFirstTimeTutorial;
        QueuedORVELOffers = other.QueuedORVELOffers; RewardedORVELOffers = other.RewardedORVELOffers;
        LastLevel = other.LastLevel; MinLevelXP = other.MinLevelXP; MaxLevelXP = other.MaxLevelXP;
        LastDayDrawServerRuledForDraw = other.LastDayDrawServerRuledForDraw;
        ReceivedTicketsForGames = other.ReceivedTicketsForGames;
        if (other.LifeTimeCredit >= LifeTimeCredit)
        {
            DrawTickets = other.DrawTickets;
            LifeTimeCredit = other.LifeTimeCredit;
        }
        if (!string.IsNullOrEmpty(other.Name) && other.Name != Null) Name = other.Name;
        UserCompletedChallenges = other.UserCompletedChallenges;
        FacebookCountdown = MergeCountdown(FacebookCountdown, other.FacebookCountdown, deviceShareCountdown);
        TwitterCountdown = MergeCountdown(TwitterCountdown, other.TwitterCountdown, devicePostCountdown);
        RefreshUserInfoWithData();
    }

    private static bool TryParseSaveTime(string text, out DateTime time) =>
        DateTime.TryParseExact(text, SaveTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out time);

    private static string MergeCountdown(string field, string other, string device)
    {
        if (device.Length == 0) return field;
        if (string.IsNullOrEmpty(other) || other == Null || other == device) return device;
        return Ticks(other) > Ticks(device) ? other : field;
    }

    /// <summary>A countdown's tick count; the smallest number when it is not one.</summary>
    internal static long Ticks(string text) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value : long.MinValue;

    /// <summary>
    /// Whether the server's numbers win over the record's. A higher level or more lifetime points on the server
    /// win; otherwise the save times decide, equal times going to the server.
    /// </summary>
    public bool IsServerTimeAhead(DIVevo.UserInfo server, string? serverLastUpdate)
    {
        if (!string.IsNullOrEmpty(server.level))
        {
            var level = long.TryParse(server.level, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l) ? l : 0;
            if (LastLevel < level) return true;
        }
        if (LifeTimeCredit < server.lifetimeCredit) return true;
        if (string.IsNullOrEmpty(serverLastUpdate)) return false;
        if (LastSaveTime == Null) return true;
        if (!TryParseSaveTime(LastSaveTime, out var ours)) return true;
        if (!TryParseSaveTime(serverLastUpdate, out var theirs)) return false;
        return ours <= theirs;
    }

    /// <summary>The server's records, then the record's numbers laid over them.</summary>
    public void MergeServerInfoWithSharedData(DIVevo.UserInfo user, DIVevo.UserRefInfo refInfo, DIVevo.UserDailyInfo daily)
    {
        TakeServer(user, refInfo, daily);
        RefreshUserInfoWithData();
    }

    /// <summary>The server's records win; returns the analytics note on a differing ticket count, if any.</summary>
    public TicketDifference SetUserInfoWithServer(DIVevo.UserInfo user, DIVevo.UserRefInfo refInfo, DIVevo.UserDailyInfo daily, bool isServerAhead)
    {
        var difference = TicketDifference.None;
        if (isServerAhead && user.userId == UserID && user.currentCredit != 0 && user.currentCredit != DrawTickets)
            difference = user.currentCredit < DrawTickets ? TicketDifference.UserHadMore : TicketDifference.ServerHadMore;
        TakeServer(user, refInfo, daily);
        return difference;
    }

    private void TakeServer(DIVevo.UserInfo user, DIVevo.UserRefInfo refInfo, DIVevo.UserDailyInfo daily)
    {
        _serverUserInfoData = user;
        _serverUserRefInfoData = refInfo;
        _serverUserDailyInfoData = daily;
        userInfoData = user;
        userRefInfoData = refInfo;
        userDailyInfoData = daily;
    }

    /// <summary>Once a UTC day the server copy becomes the shown user and the record's tickets; true when it did.</summary>
    public bool RefreshCurrentUserWithServerDataForDraw(DateTime nowUtc)
    {
        var today = nowUtc.ToString(DayFormat, CultureInfo.InvariantCulture);
        if (LastDayDrawServerRuledForDraw == today) return false;
        // Only a copy of this user's own server record may replace the tickets; none seen yet replaces nothing.
        if (_serverUserInfoData.userId != UserID) return false;
        userInfoData = _serverUserInfoData;
        userRefInfoData = _serverUserRefInfoData;
        userDailyInfoData = _serverUserDailyInfoData;
        DrawTickets = _serverUserInfoData.currentCredit;
        LastDayDrawServerRuledForDraw = today;
        return true;
    }

    public bool ReceivedDailyToday(DateTime nowUtc) =>
        LastDayBoostReceived == nowUtc.ToString(DayFormat, CultureInfo.InvariantCulture);

    public bool HasAchievedLevel(long level) => LastLevel >= level;

    public void SetLastLevel(long level) => LastLevel = level;

    public bool IsAFacebookUser() => FacebookUser;

    public static bool TryParseBoosterTime(string text, out DateTime time) =>
        DateTime.TryParseExact(text, BoosterTimeFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out time);

    public static string BoosterTimeText(DateTime time) => time.ToString(BoosterTimeFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// The record's booster as this app grants it: the type must be a known kind, the influence is the one that
    /// kind carries, and the run (expiry minus acceptance) may not exceed the kind's length; otherwise none.
    /// </summary>
    public Booster? ValidatedBooster(DateTime nowUtc)
    {
        if (!Enum.IsDefined(typeof(global::ORVEL.BoosterType), BoosterType) || BoosterType == 0) return null;
        var kind = (global::ORVEL.BoosterType)BoosterType;
        if (!TryParseBoosterTime(BoosterExpireTime, out var expiry) || !TryParseBoosterTime(BoosterAcceptedTime, out var accepted))
            return null;
        var length = Booster.GetExpirationOffline(kind);
        if (length <= 0 || expiry - accepted > TimeSpan.FromSeconds(length)) return null;
        if (BoosterInfluence != Booster.GetInfluenceOffline(kind)) return null;
        var booster = new Booster { Type = kind, Influence = BoosterInfluence, ExpirationTime = expiry, AcceptedTime = accepted, Active = true };
        if (expiry <= nowUtc || BoosterClockGuard.IsBoosterExpiredCheatCatcher(booster, nowUtc)) return null;
        return booster;
    }

    /// <summary>Whether the record's booster is over (as written by the other apps' rules).</summary>
    public bool HasCurrentSharedBoosterExpired(DateTime nowUtc)
    {
        if (string.IsNullOrEmpty(BoosterExpireTime) || BoosterExpireTime == Null) return true;
        if (!TryParseBoosterTime(BoosterExpireTime, out var expiry)) return false;
        if (TryParseBoosterTime(BoosterAcceptedTime, out var accepted)
            && BoosterClockGuard.IsBoosterExpiredCheatCatcher(new Booster { ExpirationTime = expiry, AcceptedTime = accepted }, nowUtc))
            return true;
        return expiry <= nowUtc;
    }

    /// <summary>A one-line description for the debug log, without tokens, e-mail or password.</summary>
    public string GetSharedInformation()
    {
        static string F(bool value) => value ? "True" : "False";
        var text = new StringBuilder("AppID = ").Append(AppID);
        void Add(string name, string value) => text.Append(", ").Append(name).Append(' ').Append(value);
        Add(nameof(UserID), UserID); Add(nameof(DrawTickets), Num(DrawTickets)); Add(nameof(BankTickets), Num(BankTickets));
        Add(nameof(LastSaveTime), LastSaveTime); Add(nameof(FollowedTwitter), F(FollowedTwitter)); Add(nameof(DailyViewed), F(DailyViewed));
        Add(nameof(LikedFacebook), F(LikedFacebook)); Add(nameof(BoosterType), Num(BoosterType)); Add(nameof(BoosterExpireTime), BoosterExpireTime);
        Add(nameof(UsedReferralCode), F(UsedReferralCode)); Add(nameof(UserType), UserType); Add(nameof(LastDayBoostReceived), LastDayBoostReceived);
        Add(nameof(BoosterInfluence), Num(BoosterInfluence)); Add(nameof(CompletedFirstTimeTutorial), F(CompletedFirstTimeTutorial));
        Add(nameof(QueuedORVELOffers), QueuedORVELOffers); Add(nameof(RewardedORVELOffers), RewardedORVELOffers);
        Add(nameof(LastLevel), Num(LastLevel)); Add(nameof(MinLevelXP), Num(MinLevelXP)); Add(nameof(MaxLevelXP), Num(MaxLevelXP));
        Add(nameof(LifeTimeCredit), Num(LifeTimeCredit)); Add(nameof(LastDayDrawServerRuledForDraw), LastDayDrawServerRuledForDraw);
        Add(nameof(ReceivedTicketsForGames), ReceivedTicketsForGames); Add(nameof(Name), Name);
        Add(nameof(UserCompletedChallenges), UserCompletedChallenges); Add(nameof(FacebookCountdown), FacebookCountdown);
        Add(nameof(TwitterCountdown), TwitterCountdown); Add(nameof(BoosterAcceptedTime), BoosterAcceptedTime);
        return text.ToString();
    }
}

/// <summary>The device state the per-frame refresh takes into the current user's record.</summary>
public readonly record struct DeviceSnapshot
{
    public long DrawTickets { get; init; }
    public long LifeTimeCredit { get; init; }
    public long BankTickets { get; init; }
    public bool DailyViewed { get; init; }
    public bool FollowedTwitter { get; init; }
    public bool LikedFacebook { get; init; }
    /// <summary>The active booster, if any.</summary>
    public Booster? Booster { get; init; }
    public bool UsedReferralCode { get; init; }
    public bool CompletedFirstTimeTutorial { get; init; }
    /// <summary>The cross-app rewards received, ids joined by ","; "" when none.</summary>
    public string? ReceivedTickets { get; init; }
    /// <summary>The profile's first name; null leaves the record's name alone.</summary>
    public string? FirstName { get; init; }
    public string? LastName { get; init; }
    public long Level { get; init; }
    public long LevelStart { get; init; }
    public long LevelEnd { get; init; }
    /// <summary>The flow manager's challenge counts (a concrete table, so walking it allocates nothing).</summary>
    public Dictionary<string, int>? Challenges { get; init; }
    /// <summary>The stored share and post countdowns as tick counts; "" when none.</summary>
    public string? ShareCountdown { get; init; }
    public string? PostCountdown { get; init; }
    public string? LoginType { get; init; }
}

/// <summary>How the server's ticket count differed from the record's when the server won.</summary>
public enum TicketDifference { None, UserHadMore, ServerHadMore }
