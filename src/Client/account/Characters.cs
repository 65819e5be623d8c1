/*
 * Runs the character choice: it fills the list's buttons from the character table, shows which
 * characters are locked, and stores the player's pick. LoadCharacterData pairs buttons with table
 * rows and calls PlayerButton.Initialize, which sets up two CharacterBar meters and then refreshes
 * the lock and the selection. The pick is shared through PlayerProfile.currentCharacter, which
 * each button compares with its own type and overwrites when it is switched on. A button must be
 * initialised before it can be refreshed, and a meter needs its multiplier before its availability
 * is set, since setting that paints it. PopupCharacter explains the two meters and colours its
 * texts to match.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The character list: one <see cref="PlayerButton"/> per row of the character table, in table order, and
/// the character information popup, opened by its button and once per installation on its own.
/// </summary>
public sealed class LoadCharacterData : Component
{
    public const string ShowedInfoKey = "GransolShowedPlayerInfo";

    /// <summary>
    /// May be left unset: Awake then takes the first toggle group below this object, and without
    /// one the buttons are searched below this object itself.
    /// </summary>
    public ToggleGroup? Content;
    public List<Sprite> CharacterIcons = [];
    public List<Sprite> CharacterUnlockedIcons = [];
    public Button? playerInfoButton;
    private PlayerButton[] _playerButtons = [];
    /// <summary>
    /// Row i belongs to button i of _playerButtons, so the order of the buttons in the scene
    /// decides which character each one shows.
    /// </summary>
    private CharacterData[] _charactersData = [];
    /// <summary>
    /// Holds what the store said before FillButtons wrote to it, so it stays false during the
    /// session that opens the popup by itself for the first time.
    /// </summary>
    private bool _hasShowedInfo;

    internal IReadOnlyList<PlayerButton> Buttons => _playerButtons;
    internal bool HasShowedInfo => _hasShowedInfo;

    /// <summary>
    /// The table is loaded just when the profile has none yet, and is put there for other users of
    /// the profile. Inactive buttons are collected too, so hidden entries keep their place in the
    /// pairing with the rows.
    /// </summary>
    protected override void Awake()
    {
        Content ??= GetComponentInChildren<ToggleGroup>(includeInactive: true);
        _playerButtons = (Content?.GameObject ?? GameObject).GetComponentsInChildren<PlayerButton>(includeInactive: true);
        if (PlayerProfile.characterData.Length == 0) PlayerProfile.characterData = PlayerProfile.LoadCharacterTable();
        _charactersData = PlayerProfile.characterData;
    }

    protected override void Start() => StartTask(FillButtons());

    protected override void OnEnable()
    {
        // Clearing first keeps repeated enabling from stacking listeners, which would open the
        // popup several times per click. It also drops listeners that other code has put on this
        // button.
        playerInfoButton?.OnClick.RemoveAllListeners();
        playerInfoButton?.OnClick.AddListener(ClickPlayerInfo);
    }

    protected override void OnDisable() => playerInfoButton?.OnClick.RemoveListener(ClickPlayerInfo);

    /// <summary>
    /// The first sprite with exactly this name, letter case included; null when none matches.
    /// </summary>
    public Sprite? GetIcon(string? name) => CharacterIcons.FirstOrDefault(s => s.Name == name);
    public Sprite? GetUnlockedIcon(string? name) => CharacterUnlockedIcons.FirstOrDefault(s => s.Name == name);

    public void ClickPlayerInfo()
    {
        ForegroundManager.Instance.PlayTouchEffectForwardSound();
        ForegroundManager.Instance.OpenStaticPopup(POPUP.CHARACTER_INFO, null);
    }

    private IEnumerator FillButtons()
    {
        // Buttons may be created later than this component, so the search is repeated once per
        // frame until it finds some.
        while (_playerButtons.Length == 0)
        {
            yield return WaitForEndOfFrame.Instance;
            _playerButtons = (Content?.GameObject ?? GameObject).GetComponentsInChildren<PlayerButton>(includeInactive: true);
        }
        // Stops at the shorter list: with 11 rows and 9 buttons, the last two rows are not shown,
        // and surplus buttons stay uninitialised.
        for (var i = 0; i < _playerButtons.Length && i < _charactersData.Length; i++)
        {
            var row = _charactersData[i];
            _playerButtons[i].Initialize(row, GetIcon(row.icon), GetUnlockedIcon(row.unlockIcon));
        }
        yield return new WaitForSeconds(0.5f);
        _hasShowedInfo = Settings.Store.GetInt(ShowedInfoKey, 0) == 1;
        if (!_hasShowedInfo)
        {
            // The key is written before the popup opens, so the popup does not come up by itself
            // again on the next visit.
            Settings.Store.SetInt(ShowedInfoKey, 1);
            ForegroundManager.Instance.OpenStaticPopup(POPUP.CHARACTER_INFO, null);
        }
    }
}

/// <summary>One character of the list: picture, name, information text, two multiplier meters, the lock and the selection.</summary>
public sealed class PlayerButton : Component
{
    public const string CharacterKey = "ORVEL.Player.";
    /// <summary>
    /// Followed by the character's name, as in "GransolPlayerUnlockedFlora"; a stored 1 frees that
    /// character at any level.
    /// </summary>
    public const string UnlockedKeyPrefix = "GransolPlayerUnlocked";
    public const string PreferredCharacterKey = "GransolPlayerPreferredCharacter";

    public CHARACTER type;
    public CharacterBar? scoreBar;
    public CharacterBar? ticketBar;
    /// <summary>Greys the picture of a locked character.</summary>
    public bool GrayScaleMat = true;
    private Sprite? _unlockIcon;
    private Toggle? _toggle;
    private Text? _textUnlocked;
    private LocalizedTextUI? _localized;
    private GameObject? _selected;
    /// <summary>
    /// Despite its name, this bar is shown while the character is locked and carries the level that
    /// unlocks it.
    /// </summary>
    private GameObject? _unlocked;
    /// <summary>
    /// Result of the last Refresh. A level gained since then counts once the button is refreshed,
    /// which enabling it does.
    /// </summary>
    private bool _isAvailable;
    private Image? _icon;
    private Text? _textHeader;
    private Text? _textInfo;
    private bool _isInit;

    public bool IsOn => _toggle?.IsOn ?? false;
    internal bool IsAvailable => _isAvailable;
    internal Toggle? Toggle => _toggle;
    internal Image? Icon => _icon;
    internal string InfoKey => _localized?.Key ?? "";
    internal string UnlockText => _textUnlocked?.TextValue ?? "";

    /// <summary>
    /// Finds the parts by object name. A missing part stays null and is skipped wherever it is
    /// used, so renaming an object silently switches off its feature. The level text may sit under
    /// "Level" or anywhere inside the lock bar.
    /// </summary>
    protected override void Awake()
    {
        _toggle = GetComponent<Toggle>();
        _selected = Transform.FindDeep("BarSelected")?.GameObject;
        _unlocked = Transform.FindDeep("BarUnlocked")?.GameObject;
        _textUnlocked = (_unlocked?.Transform.FindDeep("Level") ?? _unlocked?.Transform)?.GetComponentInChildren<Text>(includeInactive: true);
        _icon = Transform.FindDeep("Icon")?.GetComponent<Image>();
        _textHeader = Transform.FindDeep("TextHeader")?.GetComponent<Text>();
        var info = Transform.FindDeep("TextInfo");
        _textInfo = info?.GetComponent<Text>();
        _localized = info?.GetComponent<LocalizedTextUI>();
    }

    protected override void Start() => _toggle?.OnValueChanged.AddListener(UpdateToggle);

    protected override void OnEnable()
    {
        // Before Initialize the type is merely the enum's default, so a refresh would show the
        // wrong character.
        if (_isInit) UpdateCharacter();
    }

    protected override void OnDestroy() => _toggle?.OnValueChanged.RemoveAllListeners();

    public void Initialize(CharacterData data, Sprite? icon, Sprite? unlockIcon)
    {
        _isInit = true;
        // A row whose name matches no character becomes Roduzaz, which is always available. Case
        // is ignored: "flora" gives Flora and the text key "ORVEL.Player.Flora".
        type = data.Character ?? CHARACTER.Roduzaz;
        var name = type.ToString();
        GameObject.Name = name;
        if (_icon is not null) _icon.Sprite = icon;
        _unlockIcon = unlockIcon;
        if (_textHeader is not null) _textHeader.TextValue = name;
        _localized?.UpdateKey(CharacterKey + name);
        if (_textUnlocked is not null) _textUnlocked.TextValue = data.GetUnLockLV.ToString(System.Globalization.CultureInfo.InvariantCulture);
        scoreBar?.Initialize(data.GetTicketScore, true);
        ticketBar?.Initialize(data.GetTicketInGame, false);
        // Has to come last: it paints the meters, which need the multipliers set just above.
        UpdateCharacter();
    }

    /// <summary>The level that unlocks a character (0 for the one that is always free).</summary>
    public static int UnlockLevelOf(CHARACTER character) => character == CHARACTER.Roduzaz ? 0 : Constants.UnlockLevel(character);

    /// <summary>Whether a character can be chosen at a level: always the first one; the others from their level on or by their stored key.</summary>
    public static bool Available(CHARACTER character, long level) =>
        character == CHARACTER.Roduzaz || level >= UnlockLevelOf(character)
        || Settings.Store.GetInt(UnlockedKeyPrefix + character, 0) == 1;

    public void Refresh()
    {
        var level = EconomyCipher.DecryptLong(PlayerProfile.Level.Number, 0);
        _isAvailable = Available(type, level);
        // Replaces the level from the table row with the one Available checks, so a locked button
        // shows the level that really frees it.
        if (type != CHARACTER.Roduzaz && !_isAvailable && _textUnlocked is not null)
            _textUnlocked.TextValue = UnlockLevelOf(type).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Doge has a second picture and text once available. Refresh does not change them back;
        // Initialize sets the first ones again.
        if (type == CHARACTER.Doge && _isAvailable)
        {
            if (_icon is not null && _unlockIcon is not null) _icon.Sprite = _unlockIcon;
            _localized?.UpdateKey(CharacterKey + "Doge2");
        }
    }

    /// <summary>
    /// Refresh goes first because every later step reads _isAvailable. For the current character
    /// this also runs the selecting part of UpdateToggle, so the preferred character is stored
    /// again without any click.
    /// </summary>
    public void UpdateCharacter()
    {
        Refresh();
        if (_toggle is not null) _toggle.Interactable = _isAvailable;
        if (scoreBar is not null) scoreBar.IsAvailiable = _isAvailable;
        if (ticketBar is not null) ticketBar.IsAvailiable = _isAvailable;
        if (_isAvailable)
        {
            var isOn = type == PlayerProfile.currentCharacter;
            UpdateToggle(isOn);
            if (_toggle is not null)
            {
                _toggle.Enabled = true;
                // Set without notifying, because UpdateToggle has already run; a normal change
                // would call it a second time through the listener.
                _toggle.SetIsOnWithoutNotify(isOn);
            }
            if (_icon is not null) _icon.Grayscale = false;
        }
        else
        {
            if (_toggle is not null)
            {
                _toggle.SetIsOnWithoutNotify(false);
                _toggle.Enabled = false;
            }
            _selected?.SetActive(false);
            _unlocked?.SetActive(true);
            if (_icon is not null) _icon.Grayscale = GrayScaleMat;
        }
    }

    /// <summary>
    /// Called by the toggle's own event and by UpdateCharacter. Moving from Flora to Luna, Flora's
    /// button gets false and changes just its looks, while Luna's gets true and stores the choice.
    /// </summary>
    public void UpdateToggle(bool isOn)
    {
        // A locked character's toggle is switched off for good: the group turning it off again changes nothing.
        if (_isInit && !_isAvailable) return;
        _selected?.SetActive(isOn);
        _unlocked?.SetActive(false);
        // The chosen toggle takes no input, so a tap on it cannot leave the list without a
        // selection.
        if (_toggle is not null) _toggle.Interactable = !isOn;
        if (!isOn) return;
        // Read before currentCharacter is overwritten below, or the two names would always be
        // equal and no switch recorded. On a mere refresh they are equal, which keeps it out of
        // the analytics.
        var from = PlayerProfile.currentCharacter.ToString();
        var to = type.ToString();
        if (from != to) AnalyticsManager.Instance.RecordSwitchCharacter(from, to);
        Settings.Store.SetString(PreferredCharacterKey, to);
        PlayerProfile.currentCharacter = type;
        GamePlayTracker.Instance.CharacterID = (int)type;
    }
}

/// <summary>A multiplier meter: one segment per 0.2 above 1, coloured up to the character's multiplier.</summary>
public sealed class CharacterBar : Component
{
    public const float INCREMENT = 0.2f;

    public Color ticketsUnlocked = Color.White;
    public Color ticketsLocked = Color.White;
    public Image[] meters = [];
    private bool _isUnlocked;
    /// <summary>
    /// Zero-based and inclusive: a multiplier of 1 gives 0 and colours one segment, 1.4 gives 2 and
    /// colours three. The quotient for 1.4 falls just under 2 in single precision, so cutting it
    /// off instead of rounding would lose a segment. A negative index colours none.
    /// </summary>
    private int _index;
    private int _length;
    private bool _forScoreBar;
    private bool _isInit;

    internal int LastColouredIndex => _index;

    /// <summary>
    /// Collects the first image of each child, once, and replaces anything assigned to meters
    /// before. Children added later are not counted.
    /// </summary>
    public void Init()
    {
        if (_isInit) return;
        _isInit = true;
        meters = Transform.Children.Select(c => c.GameObject.GetComponentInChildren<Image>(includeInactive: true)).OfType<Image>().ToArray();
        _length = meters.Length;
    }

    /// <summary>The meter's last coloured segment for a multiplier: (m - 1) / 0.2 rounded half to even, in single precision.</summary>
    public static int SegmentIndex(float multiplier) => (int)MathF.Round((multiplier - 1f) / INCREMENT, MidpointRounding.ToEven);

    /// <summary>
    /// Stores the values without painting; the colours change when IsAvailiable is set afterwards.
    /// </summary>
    public void Initialize(float multiplier, bool forScoreBar)
    {
        _forScoreBar = forScoreBar;
        _index = SegmentIndex(multiplier);
    }

    public bool IsAvailiable
    {
        get => _isUnlocked;
        // Repaints on every assignment, even of the same value. It calls Init itself, so the meter
        // needs no earlier set-up of its segments.
        set
        {
            _isUnlocked = value;
            Init();
            if (MiniGameProperties.Instance.ColourCustomUI)
                ticketsUnlocked = CustomUIDataManager.Instance.GetColourForElementID(
                    _forScoreBar ? "CharacterPopUp.ScoreTicketColour" : "CharacterPopUp.InGameTicketColour", ticketsUnlocked);
            // Segments beyond the index are white in either state; an index past the last segment
            // simply colours them all.
            for (var i = 0; i < _length; i++)
                meters[i].Color = i > _index ? Color.White : _isUnlocked ? ticketsUnlocked : ticketsLocked;
        }
    }
}

/// <summary>The character information popup: what the two meters mean, with the two multipliers' words coloured.</summary>
public sealed class PopupCharacter : StaticPopup
{
    public const string kEndFont = "</color>";

    public string kPurpleBoldFont = "<color=#4e2e91>";
    public string kYellowBoldFont = "<color=#c88e20>";
    public Button? backButton;
    public LocalizedTextUI? TextPurple, TextYellow, CustomColourText2, CustomColourText3;

    protected override void Start()
    {
        ColourTexts();
        ForegroundManager.Instance.HideLoader();
        backButton?.OnClick.AddListener(ClickBack);
    }

    /// <summary>
    /// Shows one of two text pairs: the standard one, or the custom one when the game brings its
    /// own colours. Each text then gets an opening and a closing colour tag for its placeholders.
    /// </summary>
    private void ColourTexts()
    {
        var first = TextPurple;
        var second = TextYellow;
        if (MiniGameProperties.Instance.ColourCustomUI)
        {
            CustomColourText2?.GameObject.SetActive(true);
            CustomColourText3?.GameObject.SetActive(true);
            TextPurple?.GameObject.SetActive(false);
            TextYellow?.GameObject.SetActive(false);
            first = CustomColourText2;
            second = CustomColourText3;
            var ui = CustomUIDataManager.Instance;
            var score = ui.GetColourForElementID("CharacterPopUp.ScoreTicketColour", Color.White);
            var inGame = ui.GetColourForElementID("CharacterPopUp.InGameTicketColour", Color.White);
            // White is passed as the default and so means that no colour was set; the built-in tag
            // then stays.
            if (score != Color.White) kPurpleBoldFont = ColourTag(score);
            if (inGame != Color.White) kYellowBoldFont = ColourTag(inGame);
        }
        first?.ReplaceWithString([kPurpleBoldFont, kEndFont], null);
        second?.ReplaceWithString([kYellowBoldFont, kEndFont], null);
    }

    /// <summary>"&lt;color=#rrggbb&gt;" of a colour's red, green and blue.</summary>
    public static string ColourTag(Color c) =>
        "<color=#" + Byte(c.R).ToString("x2", CultureInfo.InvariantCulture) + Byte(c.G).ToString("x2", CultureInfo.InvariantCulture) + Byte(c.B).ToString("x2", CultureInfo.InvariantCulture) + ">";

    /// <summary>
    /// Clamping keeps the result within 0 to 255, so each channel fills exactly two hex digits: 0.5
    /// becomes 127.5, rounds to 128 and prints as "80", and 1.2 prints as "ff".
    /// </summary>
    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void ClickBack()
    {
        ForegroundManager.Instance.PlayTouchEffectBackwardSound();
        // Removed before closing, so a second tap cannot play the sound and close the popup again.
        backButton?.OnClick.RemoveListener(ClickBack);
        ClosePopup();
    }
}
