/*
 * Drives two screens under the account panel, one for volumes and version text, the other for
 * picking a language. Both call InitStripPanel with their own panel id, refresh their state on
 * each enable, pair AddListeners with RemoveListeners and lead back to the account panel. Slider
 * changes go straight to AudioManager. The language buttons are built once, on Start, from
 * LocalizationManager; a tap hands it the code kept at the button's index, and its change event
 * carries the text for the current-language label back.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Sdk.Localization;

namespace ORVEL;

/// <summary>
/// The settings panel: the music and sound-effect volumes (stored by the audio service) and the app
/// version; six taps on the version show the build text.
/// </summary>
public sealed class SettingsPanel : AccountPanel
{
    public const string VersionNumber = "1.0.7";
    public const string VersionLine = "version " + VersionNumber;
    public const string BuildResource = "build";

    public Slider? music, sfx;
    public Button? backButton;
    public Text? version, build;
    private string? _version;
    public int tapCount;

    public override void Init()
    {
        base.Init();
        InitStripPanel(PANEL.SETTINGS);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The cached _version makes this block run on the first enable only; later enables refresh
        // just the sliders and the tap count.
        if (_version is null)
        {
            _version = UiCaptions.Format("version {0}", VersionNumber);
            if (version is not null) version.TextValue = _version;
            if (build is not null) build.TextValue = "";
        }
        // Setting the sliders without notifying keeps the two change handlers from running, so
        // opening the panel does not write the volumes back.
        music?.SetValueWithoutNotify(AudioManager.MusicVolume);
        sfx?.SetValueWithoutNotify(AudioManager.SoundEffectsVolume);
        tapCount = 0;
    }

    public override void AddListeners()
    {
        base.AddListeners();
        Bind(backButton, ClickBack);
        music?.OnValueChanged.AddListener(OnMusicValueChange);
        sfx?.OnValueChanged.AddListener(OnSFXValueChange);
    }

    public override void RemoveListeners()
    {
        Unbind(backButton);
        music?.OnValueChanged.RemoveListener(OnMusicValueChange);
        sfx?.OnValueChanged.RemoveListener(OnSFXValueChange);
    }

    /// <summary>Back to the account panel, without the panel clean-up.</summary>
    public void ClickBack()
    {
        Backward();
        PanelManager.Instance.OpenPanel(PANEL.ACCOUNT);
    }

    public void OnMusicValueChange(float value)
    {
        // The volume is assigned before UpdateVolumes, so the update works from the new value.
        AudioManager.MusicVolume = value;
        AudioManager.UpdateVolumes();
    }

    public void OnSFXValueChange(float value)
    {
        AudioManager.SoundEffectsVolume = value;
        AudioManager.UpdateVolumes();
    }

    /// <summary>Counts taps on the version area; from the sixth on the build text shows.</summary>
    public void ShowBuild()
    {
        tapCount += 1;
        // The count is raised before this test, so taps one to five return here and the sixth goes
        // on. A missing build resource leaves the text unchanged.
        if (tapCount < 6 || build is null) return;
        if (Resources.Load<TextAsset>(BuildResource) is { } text) build.TextValue = UiCaptions.Format("Build {0}", text.Text.Trim());
    }
}

/// <summary>The language panel: one button per language, shaded in grey steps; a tap switches the platform's and the mini-game's language.</summary>
public sealed class LanguagePanel : AccountPanel
{
    public const float BUTTON_SIZE = 164f;
    public const int COLOR_INCREASE = 18;

    public Text? CurrentLanguage;
    /// <summary>The language button to copy (kept inactive).</summary>
    public GameObject? ButtonLanguage;
    private List<Button>? _allButtons;
    /// <summary>
    /// Runs parallel to _allButtons: the code at index i belongs to the button at index i. Both
    /// lists must grow together, so the template needs a Button component.
    /// </summary>
    private readonly List<string> _codes = [];
    public Button? backButton;
    public RectTransform? content;
    public ScrollRect? scorllRect;
    private VerticalLayoutGroup? _layoutGroup;

    internal IReadOnlyList<Button> AllButtons => _allButtons ?? [];

    public override void Init()
    {
        base.Init();
        InitStripPanel(PANEL.LANGUAGE);
    }

    protected override void Start() => BuildButtons();

    /// <summary>Builds the language buttons once, in the localization service's order.</summary>
    internal void BuildButtons()
    {
        // A non-null list marks the buttons as built, so a second call does nothing. A missing
        // template or container returns before the list is made, which leaves a later call free to
        // build.
        if (_allButtons is not null || ButtonLanguage is null || content is null) return;
        _allButtons = [];
        var languages = LocalizationManager.Instance.GetAvailableLanguage;
        if (languages.Count > 0)
        {
            for (var i = 0; i < languages.Count; i++)
            {
                var language = languages[i];
                var go = NewButton(language.NativeName);
                if (go.GetComponent<Image>() is { } image)
                {
                    // Each step adds 18 to a base of 5: index 0 gives 5/255, index 3 gives 59/255,
                    // and index 13, at 239/255, is the last below 1.
                    var grey = (i * COLOR_INCREASE + 5) / 255f;
                    image.Color = new Color(grey, grey, grey, 1f);
                    if (MiniGameProperties.Instance.ColourCustomUI && go.GetComponent<CustomUI>() is null)
                        go.AddComponent<CustomUI>().SetData("Languages." + language.EnglishName + (i == languages.Count - 1 ? "2" : ""), CustomUITypes.IMAGES);
                }
                _codes.Add(language.Code);
            }
        }
        else
        {
            // No list: the language matching the system's, which the tap cannot switch to anything else.
            var code = Engine.Device.DeviceInfo.SystemLanguageCode;
            // Without a supported language whose name equals the system code, the code itself
            // becomes the label.
            var native = LanguageManager.Instance?.SupportedLanguages.FirstOrDefault(l => l.LanguageName == code)?.NativeName ?? code;
            NewButton(native);
            // Keeps the code list as long as the button list, since AddListeners reads one code
            // per button.
            _codes.Add("");
        }
        UpdateButtons();
        // If AddListeners ran before the buttons existed, its loop wired nothing, so a panel
        // already open or opening is wired here.
        if (IsOpenOrOpening) AddListeners();
    }

    private bool IsOpenOrOpening => GameObject.ActiveInHierarchy && (isOpen || isOpening);

    private GameObject NewButton(string label)
    {
        var go = Instantiate(ButtonLanguage!, content!);
        go.SetActive(true);
        // The count is read before the button is added, so the first copy is named Language0.
        go.Name = "Language" + _allButtons!.Count;
        if (go.Transform is RectTransform rt)
        {
            rt.AnchoredPosition = Vector2.Zero;
            rt.LocalScale = Vector3.One;
        }
        if (go.GetComponentInChildren<Text>(true) is { } text) text.TextValue = label;
        if (go.GetComponent<Button>() is { } button) _allButtons.Add(button);
        return go;
    }

    /// <summary>Sizes the list to its buttons and scrolls to its top.</summary>
    public void UpdateButtons()
    {
        if (content is null) return;
        _layoutGroup ??= content.GetComponent<VerticalLayoutGroup>();
        var n = _allButtons?.Count ?? 0;
        var spacing = _layoutGroup?.Spacing ?? 0f;
        // One spacing is counted per button, not per gap: three buttons with a spacing of 10 give
        // 3 * 164 + 3 * 10 = 522. The width stays as it was.
        content.SizeDelta = new Vector2(content.SizeDelta.X, n * BUTTON_SIZE + n * spacing);
        if (scorllRect is not null) scorllRect.NormalizedPosition = new Vector2(1, 1);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _layoutGroup ??= content?.GetComponent<VerticalLayoutGroup>();
        // Subscribing comes before UpdateLanguage, so a change event raised by that call already
        // reaches the label.
        LocalizationManager.OnChangeLanguageEvent += OnLanguageChanged;
        LocalizationManager.Instance.UpdateLanguage();
    }

    protected override void OnDisable()
    {
        // The event is static and would keep a reference to this panel, and go on calling it, if
        // the handler stayed subscribed.
        LocalizationManager.OnChangeLanguageEvent -= OnLanguageChanged;
        base.OnDisable();
    }

    public void OnLanguageChanged(string nativeName)
    {
        if (CurrentLanguage is not null) CurrentLanguage.TextValue = nativeName;
    }

    public override void AddListeners()
    {
        base.AddListeners();
        for (var i = 0; i < (_allButtons?.Count ?? 0); i++)
        {
            // Copied inside the loop so that each handler keeps its own code; a captured i would
            // hold the final count by the time of a tap.
            var code = _codes[i];
            _allButtons![i].OnClick.AddListener(() =>
            {
                Forward();
                if (code.Length > 0) LocalizationManager.Instance.ChangeLanguage(code);
            });
        }
        Bind(backButton, ClickBack);
    }

    public override void RemoveListeners()
    {
        // The tap handlers are lambdas with no stored reference, so they cannot be removed singly;
        // this clears listeners added elsewhere too.
        foreach (var b in _allButtons ?? []) b.OnClick.RemoveAllListeners();
        Unbind(backButton);
    }

    /// <summary>Back to the account panel (the panel is cleaned up first).</summary>
    public void ClickBack()
    {
        Backward();
        OpenPanel(PANEL.ACCOUNT);
    }
}
