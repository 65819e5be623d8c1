/*
 * Builds a vertical list of value buttons for one part of a birth date and reports the tapped
 * value to the owning Agreement. Init finds and caches the scene objects; OnEnable, CreateDay and
 * SetButtons call it before they use them. A row's value follows from its index in _buttons, so
 * the listeners are rebuilt whenever rows are added or removed. _oldDayNeed remembers how many day
 * rows exist, so CreateDay changes only the difference. A tap also stores a scroll ratio, which
 * OnDisable applies to the list.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The scrolling picker of one part of a birth date (month, day or year) on the agreement panel, which
/// drives it and receives the value the player taps. Months and years are made once; days follow the
/// chosen month and year.
/// </summary>
public sealed class ScrollBtnSelection : Component
{
    public const string LOCALIZATION_KEY = "ORVEL.Main.Month";
    /// <summary>
    /// The number of year rows: the current year and the 99 before it.
    /// </summary>
    public const int YEAR = 100;
    public const float BTN_HEIGHT = 150f;
    public const float BTN_SPACE = 20f;
    public static readonly string[] MONTHS =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];

    public BIRTHDAY type;
    /// <summary>The value button to copy (kept inactive outside the list).</summary>
    public GameObject? buttonPrefab;
    private Agreement? _agreement;
    private ScrollRect? _scrollRect;
    private float _maskHeight;
    private RectTransform? _rectTransform;
    private VerticalLayoutGroup? _verticalLayout;
    private List<Button>? _buttons;
    private int _oldDayNeed;
    /// <summary>
    /// Scroll position for the last tapped row, 1 at the top and 0 at the bottom.
    /// </summary>
    private float _posistionRatio = 1f;

    /// <summary>
    /// Distance from the top of one row to the top of the next: 150 + 20 = 170.
    /// </summary>
    private const float Step = BTN_HEIGHT + BTN_SPACE;
    /// <summary>Values one wheel notch moves the list by, as a desktop list moves three lines a notch.</summary>
    public const int WheelRows = 3;

    internal bool HasButtons => _buttons is { Count: > 0 };
    internal int OldDayNeed => _oldDayNeed;
    internal IReadOnlyList<Button> Buttons => _buttons ?? [];
    internal float ListHeight => _rectTransform?.SizeDelta.Y ?? 0f;
    internal float PositionRatio => _posistionRatio;

    /// <summary>Finds the owner, the scroll view and the list; takes the value buttons already present.</summary>
    public void Init()
    {
        // What has been found is kept, so repeated calls are cheap, and what was missing is
        // searched for again. The mask height below is read anew on each call.
        _agreement ??= GetComponentInParent<Agreement>(true);
        _scrollRect ??= GetComponentInChildren<ScrollRect>(true);
        if (_scrollRect is not null) _scrollRect.ScrollSensitivity = WheelRows * Step;
        if (_scrollRect?.RectTransform is { } view) _maskHeight = view.Rect.Height;
        _verticalLayout ??= GetComponentInChildren<VerticalLayoutGroup>(true);
        if (_verticalLayout is not null && _rectTransform is null)
        {
            _verticalLayout.Spacing = BTN_SPACE;
            _rectTransform = _verticalLayout.RectTransform;
        }
        if (_buttons is null)
        {
            // Buttons already in the scene are adopted once. For days their number becomes the
            // starting count: with 28 present, a month of 31 days adds only 3.
            _buttons = [];
            if (_verticalLayout is not null)
                foreach (Transform child in _verticalLayout.Transform.Children)
                    if (child.GetComponent<Button>() is { } b) _buttons.Add(b);
            if (type == BIRTHDAY.DAY) _oldDayNeed = _buttons.Count;
        }
    }

    protected override void OnEnable()
    {
        Init();
        AddButtonsListener();
    }

    protected override void OnDisable()
    {
        foreach (var b in _buttons ?? []) if (IsAlive(b)) b.OnClick.RemoveAllListeners();
        if (_scrollRect is not null) _scrollRect.VerticalNormalizedPosition = _posistionRatio;
    }

    /// <summary>When the owner panel is ready the list starts at its top.</summary>
    public void OnReady()
    {
        if (_scrollRect is not null) _scrollRect.VerticalNormalizedPosition = 1f;
    }

    public void CreateMonth()
    {
        if (!HasButtons) SetButtons(12, 0);
    }

    public void CreateYear()
    {
        if (!HasButtons) SetButtons(YEAR, 0);
    }

    /// <summary>The days in a month: 31 while no month is chosen; year 0 stands for the current year.</summary>
    public static int UpdateDay(int month, int year, int currentYear)
    {
        if (month == 0) return 31;
        var y = year == 0 ? currentYear : year;
        // December 31 is day 366 only in a leap year, so February has 29 days in 2000 and 28 in
        // 1900. The clamp keeps the year within what DateTime accepts. Months 4, 6, 9 and 11 take
        // the default of 30.
        return month switch
        {
            1 or 3 or 5 or 7 or 8 or 10 or 12 => 31,
            2 => new DateTime(Math.Clamp(y, 1, 9999), 12, 31).DayOfYear == 366 ? 29 : 28,
            _ => 30,
        };
    }

    public int UpdateDay(int month, int year) => UpdateDay(month, year, CurrentYear);

    public bool NeedUpdateDay(int month, int year) => UpdateDay(month, year) != _oldDayNeed;

    /// <summary>Adds or removes day buttons so the list holds the days of the month.</summary>
    public void CreateDay(int month, int year)
    {
        Init();
        var n = UpdateDay(month, year);
        if (n == _oldDayNeed) return;
        if (n > _oldDayNeed)
        {
            // Going from 28 to 31 days calls SetButtons(3, 28), which adds indexes 28 to 30 with
            // the labels 29 to 31.
            SetButtons(n - _oldDayNeed, _oldDayNeed);
        }
        else
        {
            // Rows go from the end, so the remaining ones keep their index and value. Each is
            // deactivated as well as destroyed, which takes it out of the layout even if the
            // destruction is deferred.
            while (_buttons!.Count > n)
            {
                var last = _buttons[^1];
                _buttons.RemoveAt(_buttons.Count - 1);
                last.GameObject.SetActive(false);
                Destroy(last.GameObject);
            }
            SetHeight(n);
            AddButtonsListener();
        }
        _oldDayNeed = n;
    }

    private void SetButtons(int count, int start)
    {
        Init();
        if (buttonPrefab is null || _verticalLayout is null) return;
        var year = CurrentYear;
        for (var i = start; i < start + count; i++)
        {
            var go = Instantiate(buttonPrefab, _verticalLayout.Transform);
            go.SetActive(true);
            if (go.Transform is RectTransform rt) rt.LocalScale = Vector3.One;
            string label;
            switch (type)
            {
                case BIRTHDAY.DAY:
                    label = (i + 1).ToString("00", CultureInfo.InvariantCulture);
                    go.Name = label;
                    break;
                case BIRTHDAY.YEAR:
                    // Years run downwards: the first row is the current year, the next the year
                    // before.
                    label = (year - (i - start)).ToString(CultureInfo.InvariantCulture);
                    go.Name = label;
                    break;
                default:
                    go.Name = MONTHS[i];
                    // Index 0 looks up the key ORVEL.Main.Month01. The object keeps the English
                    // month name in any language.
                    label = LoginFlow.Localize(LOCALIZATION_KEY + (i + 1).ToString("00", CultureInfo.InvariantCulture));
                    break;
            }
            if (go.GetComponentInChildren<Text>(true) is { } text) text.TextValue = label;
            if (go.GetComponent<Button>() is { } button) _buttons!.Add(button);
        }
        if (type == BIRTHDAY.DAY) _oldDayNeed = _buttons!.Count;
        SetHeight(start + count);
        AddButtonsListener();
    }

    private void SetHeight(int rows)
    {
        if (_rectTransform is null) return;
        // There is one gap fewer than there are rows, so the last one is taken off: 12 rows give
        // 12 * 170 - 20 = 2020.
        _rectTransform.SizeDelta = new Vector2(_rectTransform.SizeDelta.X, rows * Step - BTN_SPACE);
        _verticalLayout?.RootCanvas?.MarkLayoutDirty();
    }

    private void AddButtonsListener()
    {
        if (_buttons is null) return;
        var year = CurrentYear;
        for (var k = 0; k < _buttons.Count; k++)
        {
            // Copied for each row because the listener runs later; capturing k itself would give
            // all rows its final value.
            var button = _buttons[k];
            var index = k;
            var data = type == BIRTHDAY.YEAR ? year - k : k + 1;
            // This runs on each enable and after each change of the list, so without the removal
            // one tap would be reported several times.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => ClickButton(button.GetComponentInChildren<Text>(true)?.TextValue ?? "", data, index));
        }
    }

    public void ClickButton(string text, int data, int index)
    {
        AudioManager.Play(AppWiring.ForwardTouchSound, SoundType.SFX);
        var range = ListHeight - _maskHeight;
        // The range is how far the list can scroll. With 31 days the list is 5250 high; a mask of
        // 850 leaves 4400, so index 10 gives 1 - 1700 / 4400, about 0.61, and index 30 falls below
        // zero and is held at 0, the bottom. A list that fits its mask gives 1, which also avoids
        // dividing by zero.
        _posistionRatio = range > 0 ? Math.Max(1f - index * Step / range, 0f) : 1f;
        _agreement?.RecieveMessage(text, data, type);
    }

    private static int CurrentYear => AppClock.Now.Year;
}
