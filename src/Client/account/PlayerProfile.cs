using System.Globalization;
using DIVevo;
using Engine;
using Engine.Settings;

namespace ORVEL;

/// <summary>
/// The signed-in player, in memory for the whole run. The subsystems that own the data write
/// its fields. Tickets, bank tickets, lifetime points, the last draw credit and the level are
/// held only as the stored-value cipher's text; a missing text reads as 0.
/// </summary>
public static class PlayerProfile
{
    static PlayerProfile() => StaticState.Register(typeof(PlayerProfile));

    public const string CharacterTablePath = "ORVEL/Data/character";
    public const string BonusScoresKey = "GransolPlayerBonusScores";
    public const string BonusTicketsKey = "GransolPlayerBonusTickets";
    public const string EmailTrackingKey = "GransolEmailTracking";
    public const string EmailKey = "GransolEmail";
    public const string BirthdayTrackingKey = "GransolBirthdayTracking";
    public const string GenderTrackingKey = "GransolGenderTracking";

    public delegate void OnLevelUpdate(long level);

    private static CHARACTER _currentCharacter = CHARACTER.Roduzaz;
    private static bool _isSetLV;
    private static CharacterData[] _characterData = [];
    private static float _bonusScore;
    private static float _bonusTicket;
    public static string notificationString = "";
    public static event OnLevelUpdate? OnLvUpdate;
    private static string? _name;
    private static string? _fName;
    private static string? _lName;
    private static string? _lifeTimePoints;
    private static string? _drawPoints;
    private static string? _bankTickets;
    private static LevelInfo _level;
    private static string? _levelName;
    private static bool _isDrawViewed = true;
    private static string? _lastDrawCredit;
    private static string? _fbId;
    private static TimeSpan _dailyResetTime = TimeSpan.Zero;
    private static bool _isDailyViewed = true;
    private static string? _charityID = "0";
    private static bool _isTutorialViewed = true;
    private static DateTime _timeToReset;
    private static string? _email;
    private static string? _birthday;
    private static bool _gender;
    public static bool refUsed = true;
    public static string profileImage = "";
    public static UserRefInfo userRefInfo;
    public static UserDailyInfo userDailyInfo;

    private static ISettingsStore Store => Settings.Store;

    // ---------------------------------------------------------------- character

    /// <summary>The character in play; setting it loads its multipliers from the character table.</summary>
    public static CHARACTER currentCharacter
    {
        get => _currentCharacter;
        set
        {
            _currentCharacter = value;
            if (_characterData.Length == 0)
                _characterData = LoadCharacterTable();
            foreach (var row in _characterData)
            {
                if (row.Character != value) continue;
                if (!string.IsNullOrEmpty(row.ticketsScore))
                {
                    Store.SetString(BonusScoresKey, row.ticketsScore);
                    _bonusScore = EconomyCipher.DecryptCharacterFloat(row.ticketsScore, 0f);
                }
                if (!string.IsNullOrEmpty(row.ticketsIngame))
                {
                    Store.SetString(BonusTicketsKey, row.ticketsIngame);
                    _bonusTicket = EconomyCipher.DecryptCharacterFloat(row.ticketsIngame, 0f);
                }
                break;
            }
            if (!_isSetLV)
            {
                _isSetLV = true;
                foreach (var row in _characterData)
                    if (row.Character is { } c and not CHARACTER.Roduzaz)
                        SetUnlockText(c, row.unlockedLV);
            }
        }
    }

    /// <summary>The character table (empty until loaded or when it could not be read).</summary>
    public static CharacterData[] characterData
    {
        get => _characterData;
        set => _characterData = value ?? [];
    }

    /// <summary>The score-ticket multiplier of the character; 1 when none is stored.</summary>
    public static float BonusScores => Bonus(ref _bonusScore, BonusScoresKey);

    /// <summary>The in-game ticket multiplier of the character; 1 when none is stored.</summary>
    public static float BonusTickets => Bonus(ref _bonusTicket, BonusTicketsKey);

    private static float Bonus(ref float cache, string key)
    {
        if (cache > 0) return cache;
        var text = Store.GetString(key, "");
        if (string.IsNullOrEmpty(text)) return 1f;
        var value = EconomyCipher.DecryptCharacterFloat(text, 0f);
        if (value <= 0) return 1f;
        cache = value;
        return value;
    }

    /// <summary>The character table resource, parsed; empty when it is missing or not a table.</summary>
    internal static CharacterData[] LoadCharacterTable()
    {
        var asset = Resources.Load<TextAsset>(CharacterTablePath);
        var rows = CharacterData.ParseTable(asset?.Text);
        if (rows is null)
        {
            Log.Warn("The character table could not be read; characters use their default multipliers and unlock levels.");
            return [];
        }
        return rows;
    }

    private static void SetUnlockText(CHARACTER c, string? text)
    {
        switch (c)
        {
            case CHARACTER.Flora: Constants.UnlockLVFlora = text; break;
            case CHARACTER.Boady: Constants.UnlockLVBoady = text; break;
            case CHARACTER.George: Constants.UnlockLVGeorge = text; break;
            case CHARACTER.Ayce: Constants.UnlockLVAyce = text; break;
            case CHARACTER.Luna: Constants.UnlockLVLuna = text; break;
            case CHARACTER.Pops: Constants.UnlockLVPops = text; break;
            case CHARACTER.Celeste: Constants.UnlockLVCeleste = text; break;
            case CHARACTER.Phil: Constants.UnlockLVPhil = text; break;
            case CHARACTER.Nolyc: Constants.UnlockLVNolyc = text; break;
            case CHARACTER.Doge: Constants.UnlockLVDoge = text; break;
        }
    }

    // ---------------------------------------------------------------- reset and level

    /// <summary>
    /// Start-up and logout: names none, every count and the level the cipher text of 0, viewed
    /// flags true, e-mail "", charity "-1", next daily reset today 20:00 UTC. The character, its
    /// multipliers, birthday, gender and the referral and daily records stay.
    /// </summary>
    public static void ResetParams()
    {
        var zero = EconomyCipher.Encrypt(0);
        _name = null;
        _lifeTimePoints = zero;
        _drawPoints = zero;
        _bankTickets = zero;
        _level = new LevelInfo(zero, zero, zero);
        _lastDrawCredit = zero;
        _levelName = null;
        _isDrawViewed = true;
        _isDailyViewed = true;
        _isTutorialViewed = true;
        _email = "";
        _charityID = "-1";
        _timeToReset = AppClock.UtcNow.Date.AddHours(20);
        _dailyResetTime = TimeSpan.FromSeconds(-1000);
        _fbId = "";
    }

    /// <summary>
    /// Forgets the e-mail, birthday and gender kept in the settings store for the signed-in
    /// player, so that the next player to sign in on this device does not inherit them (a cash
    /// claim would otherwise be pre-filled with the previous player's address).
    /// </summary>
    public static void ClearTrackedPersonalData()
    {
        Store.DeleteKey(EmailTrackingKey);
        Store.DeleteKey(BirthdayTrackingKey);
        Store.DeleteKey(GenderTrackingKey);
        _email = "";
        _birthday = null;
        _gender = false;
    }

    /// <summary>Callers run it before they set a new level; it changes nothing.</summary>
    public static void CheckForLevelUp(long newLevel) { }

    /// <summary>Progress through the level: (points - start) / (end - start), not clamped; 0 for an empty range.</summary>
    public static float GetXpPercent()
    {
        var e = EconomyCipher.DecryptLong(_level.EndXp);
        var s = EconomyCipher.DecryptLong(_level.StartXp);
        var p = EconomyCipher.DecryptLong(_lifeTimePoints);
        if (e - s <= 0) return 0f;
        return (float)((double)(p - s) / (e - s));
    }

    /// <summary>The level record; setting a record whose three texts differ raises <see cref="OnLvUpdate"/>.</summary>
    public static LevelInfo Level
    {
        get => _level;
        set
        {
            if (value.EndXp == _level.EndXp && value.StartXp == _level.StartXp && value.Number == _level.Number) return;
            _level = value;
            OnLvUpdate?.Invoke(EconomyCipher.DecryptLong(value.Number));
        }
    }

    // ---------------------------------------------------------------- plain fields

    public static string? Name { get => _name; set { if (_name != value) _name = value; } }
    public static string? FirstName { get => _fName; set { if (_fName != value) _fName = value; } }
    public static string? LastName { get => _lName; set { if (_lName != value) _lName = value; } }
    public static string? LevelName { get => _levelName; set { if (_levelName != value) _levelName = value; } }
    public static string? LastDrawCredit { get => _lastDrawCredit; set { if (_lastDrawCredit != value) _lastDrawCredit = value; } }

    public static string? LifeTimePoints { get => _lifeTimePoints; set => _lifeTimePoints = value; }
    public static string? DrawPoints { get => _drawPoints; set => _drawPoints = value; }
    public static string? BankTickets { get => _bankTickets; set => _bankTickets = value; }
    public static string? FbId { get => _fbId; set => _fbId = value; }
    public static string? CharityID { get => _charityID; set => _charityID = value; }

    public static bool IsDrawViewed { get => _isDrawViewed; set { if (_isDrawViewed != value) _isDrawViewed = value; } }
    public static bool IsDailyViewed { get => _isDailyViewed; set => _isDailyViewed = value; }
    public static bool IsTutorialViewed { get => _isTutorialViewed; set => _isTutorialViewed = value; }

    /// <summary>True unless the charity id is "0" (so also for "-1", "" and none).</summary>
    public static bool IsCharity => _charityID != "0";

    /// <summary>The player's first name and referral codes, as the referral texts read them.</summary>
    public static ReferralProfile ReferralProfile => new(_fName, userRefInfo.refCode, userRefInfo.personalRefCode);

    // ---------------------------------------------------------------- personal fields

    /// <summary>The e-mail address; an empty field is refilled from the last valid address stored, then from the login e-mail.</summary>
    public static string? Email
    {
        get
        {
            if (string.IsNullOrEmpty(_email)) _email = Store.GetString(EmailTrackingKey, "");
            if (string.IsNullOrEmpty(_email)) _email = Store.GetString(EmailKey, "");
            return _email;
        }
        set
        {
            if (EconomyHooks.ValidateEmail(value))
            {
                _email = value;
                Store.SetString(EmailTrackingKey, value!);
            }
            else
            {
                _email = "";
            }
        }
    }

    /// <summary>The birth date as the server sends it ("yyyy-MM-dd"); kept in the store.</summary>
    public static string? Birthday
    {
        get
        {
            if (string.IsNullOrEmpty(_birthday)) _birthday = Store.GetString(BirthdayTrackingKey, "");
            return _birthday;
        }
        set
        {
            _birthday = value;
            Store.SetString(BirthdayTrackingKey, value ?? "");
        }
    }

    /// <summary>The gender flag; always read from the store (stored 0 is true, anything else or nothing false).</summary>
    public static bool Gender
    {
        get
        {
            _gender = Store.HasKey(GenderTrackingKey) && Store.GetInt(GenderTrackingKey, 1) == 0;
            return _gender;
        }
        set
        {
            _gender = value;
            Store.SetInt(GenderTrackingKey, value ? 0 : 1);
        }
    }

    // ---------------------------------------------------------------- daily reset

    /// <summary>
    /// The time left until the next daily reset, from the user record's text: a time of day
    /// "HH:mm:ss" (UTC; a time already passed today means tomorrow) or a number of seconds.
    /// Any other text leaves the time as it was.
    /// </summary>
    public static string? DailyResetTime
    {
        set
        {
            var now = AppClock.UtcNow;
            if (DateTime.TryParseExact(value, "HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var timeOfDay))
            {
                _timeToReset = now.Date + timeOfDay.TimeOfDay;
                var span = _timeToReset - now;
                _dailyResetTime = span < TimeSpan.Zero ? TimeSpan.FromDays(1) - (now - _timeToReset) : span;
            }
            else if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                     && double.IsFinite(seconds) && Math.Abs(seconds) < TimeSpan.MaxValue.TotalSeconds)
            {
                _dailyResetTime = TimeSpan.FromSeconds(seconds);
            }
            else
            {
                Log.Warn("The daily reset time of the user record is neither a time of day nor a number of seconds; it is ignored.");
            }
        }
    }

    /// <summary>Time left until the next daily reset.</summary>
    public static TimeSpan DailyTime { get => _dailyResetTime; set => _dailyResetTime = value; }

    /// <summary>The moment of the next daily reset (UTC).</summary>
    public static DateTime TimeToReset => _timeToReset;

    /// <summary>Everything back to its values at class start (tests).</summary>
    internal static void ResetForTests() => StaticState.Reset(typeof(PlayerProfile));
}
