/*
 * Runs the winner reveal of a draw, from the draining of the tickets to the opening of the next
 * prize box. Awake looks up the scene parts, Start reads the winner from Settings.Store and starts
 * the sound and the picture downloads, and Update then polls timeIn and the ticket animator's
 * state names. WinnerTicketStart and AnimationEvent turn animation calls into steps such as
 * UpdateWinner, ReadyForPrize and EndOffer, while OrvelBarFade changes the caption. The prize box
 * opens only after both ShowNextPrize and ReadyForPrize have been called. Constants.IS_DRAWING
 * gates Update, and EndOffer clears it before destroying the sequence.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Rendering;
using Engine.Settings;
using Engine.UI;
using Engine.Web;

namespace ORVEL;

/// <summary>
/// The reveal sequence: the shown tickets drain while the sequence spins and lands on the winner ticket with
/// the winner's name, prize and picture; a tap shows the charity winner when there is one, a further tap
/// ends the draw and the next prize opens. A skip plays the sequence five times as fast.
/// </summary>
public sealed class BigOrvelVortex : Component
{
    /// <summary>
    /// Used twice, and the two uses belong together: Start takes it off the value Play returns to
    /// get the delay before the winner music, and PlayLoop receives it when that music starts.
    /// </summary>
    public const float FADE_TIME = 2.75f;
    public const string SequenceSound = "Vortex sequence";
    public const string WinnerMusic = "Winner Page BGM Loop NORM";
    public const string NoWinner = "No winner";
    /// <summary>
    /// NameText cuts a single long name to 21 characters plus three dots, which makes exactly 24,
    /// so a change here needs the same change to that literal.
    /// </summary>
    public const int MaxNameLength = 24;
    public const float SkipSpeed = 5f;
    /// <summary>The largest picture side taken from a download.</summary>
    public const int MaxPictureSide = 2048;

    /// <summary>The picture surface: an image whose sprite shows the part of the texture the material's
    /// main-texture scale and offset select.</summary>
    public Image? facebookImage;
    public Material pictureMaterial = new();
    public Texture2D? defaultImage, dragonImage, dragonCharityImage;
    private OrvelBarFade? _orvelBarFade;
    private Animator? _orvelWithStar;
    private Animator? _prizeAnimation;
    private Text? _prizeText;
    public Animator? ticketAnimation;
    public Text? ticketNameText;
    public Text? ticketInfoText;
    /// <summary>
    /// Time spent draining, summed from Time.DeltaTime only while IS_DRAWING and drainTickets are
    /// both true. SkipButtonClicked writes 7 into it to jump to the end of the drain.
    /// </summary>
    public float timeIn;
    private StripPanel? _stripPanel;
    public bool drainTickets = true;
    /// <summary>
    /// Delay before WaitForSound starts the winner music; zero or less means no wait.
    /// </summary>
    private float _soundTime;
    private string _url = "";
    private string _urlCharity = "";
    private bool _showCharity;
    private bool _isDrawEnd;
    /// <summary>
    /// Set by ReadyForPrize and polled by WaitForPrize. Awake clears it, and it then stays set once
    /// raised.
    /// </summary>
    private bool _readyForPrize;
    public Texture2D? charityImage;
    /// <summary>
    /// Crop that goes with charityImage. WaitForLoadingCharity writes the picture and the crop
    /// together, and UpdateWinner reads both later.
    /// </summary>
    private Vector2 _charityScale = Vector2.One, _charityOffset = Vector2.Zero;
    private Camera? _camera;
    /// <summary>
    /// Animators that a skip speeds up and ProcessEndOfSkipAnimation sets back to normal speed.
    /// </summary>
    public List<Animator> _orvelAnimators = [];
    public List<ParticleSystem> _orvelParticles = [];
    public Button? _skipBtn;
    /// <summary>The line that tells the player to tap on once the ticket stands.</summary>
    public GameObject? tapHint;
    public const string TapHintKey = "ORVEL.Draw.TapToContinue";
    /// <summary>
    /// Makes the end-of-skip work run once, although Update sees the resting ticket in many frames.
    /// </summary>
    private bool _skipAnimationComplete;
    private bool _skipBtnPressed;
    /// <summary>
    /// Handle of WaitForSound, kept so that a skip can cancel the pending music start.
    /// </summary>
    private EngineTask? _soundTask;

    public bool ShowCharity => _showCharity;
    public bool IsDrawEnd => _isDrawEnd;
    public bool ReadyForPrizeSet => _readyForPrize;
    public bool SkipPressed => _skipBtnPressed;
    public bool SkipComplete => _skipAnimationComplete;
    public float SoundTime => _soundTime;
    public string NameLine => ticketNameText?.TextValue ?? "";
    public string PrizeLine => ticketInfoText?.TextValue ?? "";
    public bool PrizeLineShown => ticketInfoText?.GameObject.ActiveSelf ?? false;
    public string NextPrizeLine => _prizeText?.TextValue ?? "";
    public Animator? PrizeAnimator => _prizeAnimation;

    protected override void Awake()
    {
        _orvelWithStar = Transform.Find("Orvels_With_Stars")?.GetComponent<Animator>();
        var next = Transform.Find("NextPrize");
        _prizeAnimation = next?.GetComponent<Animator>();
        _prizeText = next?.Find("Prize")?.GetComponent<Text>();
        var ticket = Transform.Find("Big_Orvel_Ticket");
        // The ??= on this and the next two lines keeps a reference that was assigned beforehand
        // and searches the children only when there is none.
        ticketAnimation ??= ticket?.GetComponent<Animator>();
        ticketNameText ??= ticket?.Find("BigWinnerName")?.GetComponent<Text>();
        ticketInfoText ??= ticket?.Find("BigWinnerQuote")?.GetComponent<Text>();
        pictureMaterial.MainTextureScale = Vector2.One;
        pictureMaterial.MainTextureOffset = Vector2.Zero;
        _stripPanel = ForegroundManager.Instance.stripPanel;
        _orvelBarFade = GetComponentInChildren<OrvelBarFade>(includeInactive: true);
        _camera = GetComponentInChildren<Camera>(includeInactive: true);
        _isDrawEnd = false;
        _readyForPrize = false;
        _skipBtn?.OnClick.AddListener(SkipButtonClicked);
    }

    protected override void OnDisable() => _skipBtn?.OnClick.RemoveAllListeners();

    protected override void Start()
    {
        AnalyticsManager.Instance.RecordWinnerAnnouncementStart();
        AudioManager.StopSoundOfType(SoundType.MUSIC);
        // The music is timed to come in FADE_TIME before the value Play returns has run out: a
        // returned 10 gives a delay of 7.25.
        _soundTime = AudioManager.Play(SequenceSound, SoundType.SFX, 1f, null, false, false, false, 2f, 2f, 1f) - FADE_TIME;
        var store = Settings.Store;
        // With both flags set the reveal uses fixed data: no store reads, no downloads, no charity
        // stage on tap, and ShowSkipButton returns without showing the button.
        if (Constants.IS_DRAGON && Constants.IS_CLICK_DRAGON)
        {
            _showCharity = false;
            SetName("Tamsin", "Whitfield", 1000000);
            ShowPicture(dragonImage, Vector2.One, Vector2.Zero);
            charityImage = dragonCharityImage;
        }
        else
        {
            _url = store.GetString(StripBtnOnline.WinnerImageUrlKey, "");
            var first = store.GetString(StripBtnOnline.WinnerFirstNameKey, UiCaptions.Text("no name"));
            var last = store.GetString(StripBtnOnline.WinnerLastNameKey, UiCaptions.Text("no name"));
            var prize = ReadPrize(store.GetString(StripBtnOnline.WinnerPrizeKey, ""));
            _showCharity = store.GetInt(StripBtnOnline.WinnerCharityEnableKey, 0) == 1;
            _urlCharity = store.GetString(StripBtnOnline.WinnerCharityImageUrlKey, "");
            // Until (or unless) the charity picture arrives, the charity stage shows the default picture.
            charityImage ??= defaultImage;
            SetName(first, last, prize);
            // Each download runs only for a non-empty address. The skip button waits for the
            // winner picture's callback, which shows it on success and on failure alike; with no
            // address to wait for, it is shown directly below.
            if (_url.Length > 0) StartTask(WaitForLoading(_url), nameof(WaitForLoading));
            if (_urlCharity.Length > 0) StartTask(WaitForLoadingCharity(_urlCharity), nameof(WaitForLoadingCharity));
            if (_url.Length == 0) ShowSkipButton();
        }
        if (_camera is not null && ResolutionManager.LongerThanReference())
        {
            var size = _camera.OrthographicSize * ResolutionManager.Instance.RatioFactor();
            // The view may only grow: a ratio factor of 1 or less leaves the camera's size as it
            // is.
            if (size > _camera.OrthographicSize) _camera.OrthographicSize = size;
        }
        _soundTask = StartTask(WaitForSound(), nameof(WaitForSound));
    }

    /// <summary>
    /// Anything that does not parse counts as 0, which hides the prize line. That covers empty
    /// text, a number too large for long and grouped digits: "5000" gives 5000, but "5,000" gives
    /// 0.
    /// </summary>
    private static long ReadPrize(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    // ----- name and prize -----

    /// <summary>The name line: "No winner" for no name or "no one"; one name cut above 24 characters; two
    /// names with the last name cut to its initial when both do not fit in 24.</summary>
    public static string NameText(string? first, string? last)
    {
        first ??= "";
        last ??= "";
        // Both names must be empty to count as no winner, but one name equal to NoOne, in any
        // letter case, is enough.
        if ((first.Length == 0 && last.Length == 0)
            || first.Equals(StripBtnOnline.NoOne, StringComparison.OrdinalIgnoreCase) || last.Equals(StripBtnOnline.NoOne, StringComparison.OrdinalIgnoreCase))
            return UiCaptions.Text(NoWinner);
        if (first.Length == 0 || last.Length == 0)
        {
            // Whichever name is present stands alone. A name of 24 characters stays whole; one of
            // 25 becomes its first 21 characters plus "...".
            var one = first.Length > 0 ? first : last;
            if (one.Length > MaxNameLength) one = one[..21] + "...";
            return Conversion.FirstCapLetter(one);
        }
        // The 1 counts the space between the names. Lengths 11 and 12 make 24 and stay whole; 11
        // and 13 make 25, so the last name becomes its initial and a dot. The first name is not
        // shortened here. Both names are non-empty at this point, which last[..1] relies on.
        var l = first.Length + last.Length + 1 > MaxNameLength ? last[..1] + "." : last;
        return Conversion.FirstCapLetter(first) + " " + Conversion.FirstCapLetter(l);
    }

    /// <summary>The prize line: "$1,234,567"; null for a prize of 0 (no line).</summary>
    public static string? PrizeText(long prize) => prize == 0 ? null : "$" + Conversion.AddCommas(prize);

    /// <summary>
    /// Fills both ticket lines for the winner and, through UpdateWinner, for the charity. A prize
    /// of 0 makes PrizeText return null, and the prize line's object is then switched off instead
    /// of being given a text.
    /// </summary>
    public void SetName(string first, string last, long prize)
    {
        if (ticketNameText is not null) ticketNameText.TextValue = NameText(first, last);
        if (ticketInfoText is null) return;
        var text = PrizeText(prize);
        if (text is null) ticketInfoText.GameObject.SetActive(false);
        else ticketInfoText.TextValue = text;
    }

    // ----- pictures -----

    /// <summary>The main-texture scale and offset that show the centred square of a w × h picture.</summary>
    public static (Vector2 scale, Vector2 offset) CenteredSquare(int w, int h)
    {
        // Guards the divisions below; a picture without area gets the full, uncropped view.
        if (w <= 0 || h <= 0) return (Vector2.One, Vector2.Zero);
        if (w > h)
        {
            // A 400 × 200 picture gives r = 0.5, so scale (0.5, 1) and offset (0.25, 0): the
            // middle half of the width at full height.
            var r = (float)h / w;
            return (new Vector2(r, 1), new Vector2((1 - r) * 0.5f, 0));
        }
        // Also takes w equal to h, where q is 1 and the offset 0, so the whole picture shows.
        var q = (float)w / h;
        return (new Vector2(1, q), new Vector2(0, (1 - q) * 0.5f));
    }

    /// <summary>
    /// Whether a winner picture address may be fetched: an absolute https address, or the local server's own
    /// address, on one of the configured hosts (the server, the web site, the social network's pictures).
    /// </summary>
    public static bool PictureAllowed(string? url)
    {
        // Relative or malformed addresses, null, and addresses without a host are refused before
        // any comparison.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0) return false;
        var hosts = new List<Uri>();
        foreach (var address in (ReadOnlySpan<string>)[NetworkCommunication.CurrentServer, AppConfig.Get(AppConfig.WebSiteBase),
                     AppConfig.Get(AppConfig.GraphBase), AppConfig.Get(AppConfig.AssetHost)])
            if (Uri.TryCreate(address, UriKind.Absolute, out var h) && h.Host.Length > 0) hosts.Add(h);
        // A host match alone does not decide. If the scheme or port test fails, the loop goes on,
        // because another configured address may name the same host with a different port.
        foreach (var h in hosts)
        {
            if (!string.Equals(h.Host, uri.Host, StringComparison.OrdinalIgnoreCase)) continue;
            if (uri.Scheme == Uri.UriSchemeHttps) return true;
            // Plain http passes only for a loopback address whose port equals that of the
            // configured entry; the https test above does not compare ports.
            if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback && h.Port == uri.Port) return true;
        }
        return false;
    }

    /// <summary>
    /// Keeps the material and the sprite in step, since the crop is stored in both. A null texture
    /// clears the sprite.
    /// </summary>
    private void ShowPicture(Texture2D? texture, Vector2 scale, Vector2 offset)
    {
        pictureMaterial.MainTexture = texture;
        pictureMaterial.MainTextureScale = scale;
        pictureMaterial.MainTextureOffset = offset;
        if (facebookImage is null) return;
        if (texture is null)
        {
            facebookImage.Sprite = null;
            return;
        }
        // Turns the fractional crop into pixels: a 400 × 200 texture with scale (0.5, 1) and
        // offset (0.25, 0) gives a rectangle at (100, 0) of 200 × 200.
        var rect = new Rect(offset.X * texture.Width, offset.Y * texture.Height, scale.X * texture.Width, scale.Y * texture.Height);
        facebookImage.Sprite = Sprite.Create(texture, rect);
        facebookImage.Color = Color.White;
    }

    /// <summary>
    /// Calls done once on each way through. A texture means success, null with a text means
    /// refused, failed or too large, and null with null means the request succeeded but held no
    /// image. Callers must therefore test the texture, not only the error.
    /// </summary>
    private IEnumerator Download(string url, Action<Texture2D?, string?> done)
    {
        if (!PictureAllowed(url))
        {
            done(null, "the address is not one of the configured hosts");
            yield break;
        }
        PlatformDebugConsole.Print("url = " + url);
        using var request = WebRequest.GetTexture(url);
        request.Timeout = 10;
        request.Send();
        // Suspends the task until the request is finished; Result, Error and Image are read only
        // after that.
        yield return request;
        if (request.Result != WebRequestResult.Success) done(null, request.Error ?? "failed");
        else if (request.Image is not { } picture) done(null, null);
        else if (picture.Width > MaxPictureSide || picture.Height > MaxPictureSide) done(null, "the picture is too large");
        else done(new Texture2D(picture.Width, picture.Height, picture.Rgba) { Name = "winner" }, null);
    }

    /// <summary>
    /// Shows the winner picture as soon as it arrives, or the default picture when there is none.
    /// Both outcomes end in ShowSkipButton, because Start leaves the button to this callback when
    /// there is an address.
    /// </summary>
    public IEnumerator WaitForLoading(string url)
    {
        return Download(url, (texture, error) =>
        {
            if (error is not null) Log.Warn("Can't load the image = " + error);
            if (texture is not null)
            {
                var (scale, offset) = CenteredSquare(texture.Width, texture.Height);
                ShowPicture(texture, scale, offset);
            }
            else ShowPicture(defaultImage, Vector2.One, Vector2.Zero);
            ShowSkipButton();
        });
    }

    /// <summary>
    /// Only stores the picture and its crop. The ticket still shows the winner at this stage, and
    /// UpdateWinner puts the charity picture on the surface.
    /// </summary>
    public IEnumerator WaitForLoadingCharity(string url)
    {
        return Download(url, (texture, error) =>
        {
            if (error is not null) Log.Warn("Can't load the image = " + error);
            if (texture is not null)
            {
                PlatformDebugConsole.Print("texture.width = " + texture.Width);
                PlatformDebugConsole.Print("texture.height = " + texture.Height);
                charityImage = texture;
                (_charityScale, _charityOffset) = CenteredSquare(texture.Width, texture.Height);
            }
            else
            {
                charityImage = defaultImage;
                (_charityScale, _charityOffset) = (Vector2.One, Vector2.Zero);
            }
        });
    }

    // ----- the frame -----

    protected override void Update()
    {
        if (!Constants.IS_DRAWING) return;
        if (drainTickets)
        {
            timeIn += Time.DeltaTime;
            // The share of tickets left falls evenly from 1 to 0 between 1 and 7: at timeIn = 4 it
            // is 1 - 3/6 = 0.5. At exactly 7 neither branch runs, and the next frame finishes the
            // drain.
            if (timeIn > 1 && timeIn < 7) _stripPanel?.ReduceTicket(1 - (timeIn - 1) / 6f);
            else if (timeIn > 7)
            {
                HideSkipButton();
                // The ramp above rarely lands exactly on 0, so the strip is emptied explicitly
                // before draining stops.
                _stripPanel?.ReduceTicket(0);
                drainTickets = false;
            }
        }
        if (!_isDrawEnd)
        {
            var state = ticketAnimation?.GetCurrentAnimatorStateInfo(0) ?? default;
            // Ticket at rest on the winner. A tap here leads to the charity stage or ends the
            // draw, while a tap in "Finished" can only end it.
            var atWinner = state.IsName("FinishedWinner");
            var atEnd = state.IsName("Finished");
            ShowTapHint(atWinner || atEnd);
            if (atWinner || atEnd)
            {
                // Finishing a skip comes first and happens once. In the other resting frames the
                // button is hidden again, which also removes one that a slow picture download
                // showed late.
                if (_skipBtnPressed && !_skipAnimationComplete) ProcessEndOfSkipAnimation();
                else HideSkipButton();
            }
            var tapped = Input.GetMouseButtonDown(0);
            if (atWinner && tapped)
            {
                if (_showCharity)
                {
                    // The bar fades out with the winner's caption; UpdateCharityText brings it
                    // back with the charity's once UpdateWinner is called.
                    _orvelBarFade?.FadeOut();
                    ticketAnimation!.Play("Big_Orvel_Ticket_Charity");
                }
                else EndDraw();
            }
            else if (atEnd && tapped) EndDraw();
        }
        else if (_prizeAnimation is not null && _prizeAnimation.GetBool("Open")
            && _prizeAnimation.GetCurrentAnimatorStateInfo(0).IsName("PrizeStay"))
            _prizeAnimation.SetBool("Open", false);
    }

    /// <summary>
    /// Lets the sequence sound play before the music loop starts. ProcessEndOfSkipAnimation cancels
    /// this task and starts the same loop itself.
    /// </summary>
    private IEnumerator WaitForSound()
    {
        if (_soundTime > 0) yield return new WaitForSeconds(_soundTime);
        AudioManager.PlayLoop(WinnerMusic, SoundType.MUSIC, 0f, true, FADE_TIME);
    }

    // ----- charity winner -----

    public void UpdateWinner()
    {
        var store = Settings.Store;
        string name;
        long prize;
        if (Constants.IS_DRAGON && Constants.IS_CLICK_DRAGON) (name, prize) = ("Brightwater Aid", 1000000);
        else
        {
            name = store.GetString(StripBtnOnline.WinnerCharityFirstNameKey, "");
            var text = store.GetString(StripBtnOnline.WinnerCharityPrizeKey, "");
            prize = ReadPrize(text.Length == 0 ? "0" : text);
        }
        // The empty last name sends NameText down its single-name path, so a long charity name is
        // cut with dots; an empty one gives the "No winner" text.
        SetName(name, "", prize);
        // The default and dragon pictures are shown whole; only a downloaded picture uses the
        // stored crop.
        if (ReferenceEquals(charityImage, defaultImage) || ReferenceEquals(charityImage, dragonCharityImage))
            ShowPicture(charityImage, Vector2.One, Vector2.Zero);
        else ShowPicture(charityImage, _charityScale, _charityOffset);
        _orvelBarFade?.UpdateCharityText();
    }

    // ----- skip -----

    public void ShowSkipButton()
    {
        if (Constants.IS_DRAGON && Constants.IS_CLICK_DRAGON) return;
        _skipBtn?.GameObject.SetActive(true);
    }

    public void HideSkipButton() => _skipBtn?.GameObject.SetActive(false);

    public void SkipButtonClicked()
    {
        foreach (var a in _orvelAnimators) a.Speed = SkipSpeed;
        foreach (var p in _orvelParticles) p.SimulationSpeed = SkipSpeed;
        AnalyticsManager.Instance.RecordSkipWinnerAnnouncement();
        // Ends the drain early: the next Update adds its frame time, passes 7 and empties the
        // strip.
        timeIn = 7;
        _skipBtnPressed = true;
        HideSkipButton();
    }

    public void ProcessEndOfSkipAnimation()
    {
        // Being public, this checks its own conditions again: a skip was pressed, its end has not
        // been handled, and the ticket has come to rest.
        if (!_skipBtnPressed || _skipAnimationComplete || ticketAnimation is null) return;
        var state = ticketAnimation.GetCurrentAnimatorStateInfo(0);
        if (!state.IsName("FinishedWinner") && !state.IsName("Finished")) return;
        foreach (var a in _orvelAnimators) a.Speed = 1f;
        // The skip speeds up the visuals but not the sound, so the sequence sound may still be
        // playing when the ticket rests. It is stopped, the delayed music start is cancelled so
        // that it does not start the loop again, and the music begins at once.
        AudioManager.StopSoundOfType(SoundType.SFX);
        StopTask(_soundTask);
        AudioManager.PlayLoop(WinnerMusic, SoundType.MUSIC, 0f, true, FADE_TIME);
        _skipAnimationComplete = true;
    }

    // ----- end of the draw and the next prize -----

    /// <summary>Whether the line asking for the tap that goes on shows.</summary>
    public bool TapHintShown => tapHint is { ActiveSelf: true };

    /// <summary>
    /// Update calls this in each frame until the draw ends, so SetActive is called only when the
    /// state really changes.
    /// </summary>
    private void ShowTapHint(bool shown)
    {
        if (tapHint is not null && tapHint.ActiveSelf != shown) tapHint.SetActive(shown);
    }

    public void EndDraw()
    {
        // From here Update takes its other branch, so later taps no longer reach EndDraw and only
        // the prize box is watched.
        _isDrawEnd = true;
        ShowTapHint(false);
        ticketAnimation?.Play("Big_Orvel_Ticket_End");
        _orvelWithStar?.Play("OrvelsDrawUp");
        _orvelBarFade?.FadeOut();
        PlayerProfile.IsDrawViewed = true;
        NetworkCommunication.Instance.GetUserPot();
        // Leaves the fixed-data mode, so a later Start reads the winner from the store.
        Constants.IS_CLICK_DRAGON = false;
        if (StripSeams.UsingSharedKey() && StripSeams.HasSharedEntry(NetworkID.UserID))
            StripSeams.RefreshSharedUserForDraw(NetworkID.UserID);
    }

    /// <summary>
    /// Releases WaitForPrize. It may come before or after ShowNextPrize: if it came first, the box
    /// opens without waiting.
    /// </summary>
    public void ReadyForPrize() => _readyForPrize = true;

    /// <summary>The next prize as the box shows it: $9,999; $12K from 10,000; $1M from 1,000,000 (cut, not rounded).</summary>
    public static string NextPrizeText(long prize) => prize switch
    {
        < 10000 => "$" + Conversion.AddCommas(prize),
        < 1000000 => "$" + (prize / 1000).ToString(CultureInfo.InvariantCulture) + "K",
        _ => "$" + (prize / 1000000).ToString(CultureInfo.InvariantCulture) + "M",
    };

    public void ShowNextPrize(long prize)
    {
        if (_prizeText is not null) _prizeText.TextValue = NextPrizeText(prize);
        // Drops an earlier wait first, so repeated calls leave one task pending and the box shows
        // the latest prize.
        StopTask(nameof(WaitForPrize));
        StartTask(WaitForPrize(), nameof(WaitForPrize));
    }

    private IEnumerator WaitForPrize()
    {
        while (!_readyForPrize) yield return WaitForEndOfFrame.Instance;
        // Update clears this flag once the box has reached "PrizeStay"; clearing it there keeps
        // the request standing until the animator has acted on it.
        _prizeAnimation?.SetBool("Open", true);
    }
}

/// <summary>What the winner ticket's animations call: hide the strip's draw message, switch to the charity
/// winner, allow the next prize.</summary>
public sealed class WinnerTicketStart : Component
{
    private BigOrvelVortex? _bigOrvelVortex;
    private StripPanel? _stripPanel;

    protected override void Awake()
    {
        // Searches upward, inactive parents included, because the reveal component sits above the
        // ticket.
        _bigOrvelVortex = GetComponentInParent<BigOrvelVortex>(includeInactive: true);
        _stripPanel = ForegroundManager.Instance.stripPanel;
    }

    public void HideMessage() => _stripPanel?.HideDrawMessage();
    public void UpdateImage() => _bigOrvelVortex?.UpdateWinner();
    public void Ready() => _bigOrvelVortex?.ReadyForPrize();
}

/// <summary>What the sequence's closing animations call: end the reveal (or end it behind the loader) and
/// play the glow burst.</summary>
public sealed class AnimationEvent : Component
{
    public Animator? glowExplosion;

    /// <summary>
    /// Stored winner values that EndOffer deletes, so a later reveal does not repeat them. Without
    /// fresh values Start falls back to "no name", a prize of 0 and no charity stage.
    /// </summary>
    public static readonly string[] WinnerKeys =
    [
        StripBtnOnline.WinnerFirstNameKey, StripBtnOnline.WinnerLastNameKey, StripBtnOnline.WinnerPrizeKey,
        StripBtnOnline.WinnerCharityFirstNameKey, StripBtnOnline.WinnerCharityLastNameKey, StripBtnOnline.WinnerCharityPrizeKey,
        StripBtnOnline.WinnerCharityEnableKey,
    ];

    /// <summary>
    /// Closes the reveal: Update stops working once IS_DRAWING is false, the strip's message
    /// returns and game selection opens. The parent object, which holds the sequence, is destroyed
    /// last; without a parent nothing is destroyed.
    /// </summary>
    public void EndOffer()
    {
        Constants.IS_DRAWING = false;
        ForegroundManager.Instance.stripPanel?.ShowDrawMessage();
        var store = Settings.Store;
        foreach (var key in WinnerKeys) store.DeleteKey(key);
        PanelManager.Instance.OpenPanel(PANEL.GAME_SELECTION);
        if (Transform.Parent is { } sequence) Destroy(sequence.GameObject);
    }

    public void SwitchScene()
    {
        // The loader must come up first so that the panel change and the destruction in EndOffer
        // happen behind it.
        ForegroundManager.Instance.ShowLoader(true, false);
        EndOffer();
    }

    public void ShowGlow() => glowExplosion?.Play("Glow_ExplosionShort");
}

/// <summary>The text bar over the sequence that names whose ticket is shown.</summary>
public sealed class OrvelBarFade : Component
{
    public const string WinnerKey = "ORVEL.Draw.Bar.Orvel";
    public const string CharityKey = "ORVEL.Draw.Bar.Charity";

    public LocalizedTextUI? line1;
    public Animator? animator;

    protected override void Start() => line1?.UpdateKey(WinnerKey);

    public void FadeOut() => animator?.Play("barFadeOut");

    /// <summary>
    /// Counterpart of the FadeOut made on the tap: the bar fades in again and its text key changes
    /// to the charity's.
    /// </summary>
    public void UpdateCharityText()
    {
        animator?.Play("barFadeInCharity");
        line1?.UpdateKey(CharityKey);
    }
}
