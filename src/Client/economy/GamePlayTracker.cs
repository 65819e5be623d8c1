using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace ORVEL;

/// <summary>
/// The record of the current play: its id, score, play time, character and the events earned
/// in it. Every credit event of a play carries these values. One tracker lives on a persistent
/// object for the whole run.
/// </summary>
public sealed class GamePlayTracker : Component
{
    static GamePlayTracker() => StaticState.Register(typeof(GamePlayTracker));

    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";
    private const int PlayIdLength = 35;
    private const int GroupLength = 8;

    /// <summary>Game names whose credits never take a booster.</summary>
    private static readonly string[] UnboostedGames = ["AdMediation", "DailyDeal", "Rewards", "Referral", "Slot001"];

    public static GamePlayTracker? instance;

    private readonly List<string> _currentEventsEarned = [];
    private readonly EncryptedGameVariable _score = new(ENCRYPTTYPE.INT);
    private readonly EncryptedGameVariable _characterID = new(ENCRYPTTYPE.INT);
    private readonly EncryptedGameVariable _gamePlayTime = new(ENCRYPTTYPE.FLOAT);
    private readonly EncryptedGameVariable _gamePlayID = new(ENCRYPTTYPE.STRING);
    private readonly string _gamePlayIdDefault = "null";

    /// <summary>The loaded tracker, else a new persistent object "GamePlayTracker" carrying one.</summary>
    public static GamePlayTracker Instance
    {
        get
        {
            if (IsAlive(instance)) return instance!;
            var found = FindObjectsByType<GamePlayTracker>(includeInactive: true);
            if (found.Length > 0)
            {
                instance = found[0];
                return instance;
            }
            var go = new GameObject("GamePlayTracker");
            instance = go.AddComponent<GamePlayTracker>();
            return instance;
        }
    }

    protected override void Awake()
    {
        if (!IsAlive(instance)) instance = this;
        Init(true, true);
        CharacterID = 0;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The play's score; a value outside the 32-bit range is not stored.</summary>
    public long GameScore
    {
        get => _score.GetDecryptedInt();
        set => _score.EncryptedVariable = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The character of the play (a <see cref="CHARACTER"/> value).</summary>
    public int CharacterID
    {
        get => _characterID.GetDecryptedInt();
        set => _characterID.EncryptedVariable = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds played: read rounded up to whole seconds; set in whole seconds.</summary>
    public long GamePlayTime
    {
        get => (long)Math.Ceiling(_gamePlayTime.GetDecryptedFloat());
        set => _gamePlayTime.EncryptedVariable = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The play id, or "null" while no play is tracked.</summary>
    public string GamePlayID => _gamePlayID.GetDecrypted();

    /// <summary>The event ids earned in the current play.</summary>
    public IReadOnlyList<string> CurrentEventsEarned => _currentEventsEarned;

    public void Init(bool resetID, bool blankID)
    {
        _currentEventsEarned.Clear();
        _gamePlayTime.EncryptedVariable = "0";
        _score.EncryptedVariable = "0";
        if (resetID)
        {
            GenerateNewGameID(blankID);
            EconomyHooks.GenerateNewRandomCheatFactor();
        }
    }

    public void GenerateNewGameID(bool useBlankID)
    {
        var id = useBlankID ? _gamePlayIdDefault : GenerateRandomGamePlayID();
        _gamePlayID.EncryptedVariable = id;
        PlatformDebugConsole.Print("GENERATING NEW GAME ID = " + id);
    }

    public void AddElaspsedGameTime(float seconds)
    {
        var total = _gamePlayTime.GetDecryptedFloat() + seconds;
        _gamePlayTime.EncryptedVariable = EconomyCipher.Text(total);
    }

    public void StartTrackinNewGame() => Init(true, false);

    public void ResetDataFromLastSpin() => Init(false, false);

    public void StopTrackingGame() => Init(true, true);

    /// <summary>Adds an event id to the play, once, and only while a play is tracked.</summary>
    public void AddToCurrentEventsEarned(string eventId)
    {
        if (string.IsNullOrEmpty(eventId) || GamePlayID == _gamePlayIdDefault) return;
        if (!_currentEventsEarned.Contains(eventId)) _currentEventsEarned.Add(eventId);
    }

    /// <summary>
    /// The name of the active booster's kind for a credit event, or "" when the event was not
    /// earned in this play, no booster is active, the game never takes boosters, or the event is
    /// a challenge or character bonus.
    /// </summary>
    public string GetBoosterID(string gameName, string eventName)
    {
        if (string.IsNullOrEmpty(eventName) || !_currentEventsEarned.Contains(eventName)) return "";
        var booster = BoosterManager.Instance.ActiveBooster;
        if (booster is null) return "";
        if (Array.IndexOf(UnboostedGames, gameName) >= 0) return "";
        if (eventName.Contains("-Challenge", StringComparison.Ordinal) || eventName.Contains("-CharacterBonus", StringComparison.Ordinal))
            return "";
        return booster.Type.ToString();
    }

    /// <summary>A new play id: four groups of 8 symbols of a-z and 0-9 joined by "-", drawn with a cryptographic source.</summary>
    public static string GenerateRandomGamePlayID()
    {
        var text = new StringBuilder(PlayIdLength);
        var count = 0;
        while (text.Length < PlayIdLength)
        {
            if (count == GroupLength)
            {
                text.Append('-');
                count = 0;
            }
            else
            {
                text.Append(Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)]);
                count++;
            }
        }
        return text.ToString();
    }

    /// <summary>The current UTC time in whole milliseconds since 1970, as decimal text.</summary>
    public static string GenerateCurrentTimeStamp() =>
        ((long)Utilities.GetUTCTimeStampMilliseconds()).ToString(CultureInfo.InvariantCulture);
}
