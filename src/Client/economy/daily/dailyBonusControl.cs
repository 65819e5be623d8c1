using System.Collections;
using System.Numerics;
using DIVevo;
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The daily machine's reveal: the player taps the machine's top, picks one of six pods, sees the won prize
/// rise out of it beside the prize board, taps once more to see what the other pods held, and the bonus
/// is paid: tickets as a one-shot credit, a booster through the server. Then the scene is left. A skip,
/// possible only before the machine opens, pays nothing.
/// </summary>
public class dailyBonusControl : Component
{
    public const string SteamLoop = "Audio/SFX/DailyBonus/DB 1 Steam LOOP";
    public const string OpenPodSound = "Audio/SFX/DailyBonus/DB 2 Click Open Pod";
    public const string TurnSound = "Audio/SFX/DailyBonus/DB 3 Turn Eggs";
    public const string OpenEggSound = "Audio/SFX/DailyBonus/DB 4 Open Egg";
    public const string RevealSound = "Audio/SFX/DailyBonus/DB 5 Reveal Unplayed Eggs";
    public const string OpenClip = "Take 001";
    /// <summary>Degrees per second at which lids open, and the angle at which a lid counts as open.</summary>
    public const float LidSpeed = 150f, LidOpen = 135f;
    /// <summary>Seconds between two light flickers; seconds from the last reveal to leaving.</summary>
    public const float LightInterval = 0.25f, LeaveDelay = 1.5f;
    /// <summary>How far the won prize slides right after the reveal tap, and how fast.</summary>
    public const float SlideTo = 3f, SlideSpeed = 5f;
    /// <summary>How far the other prizes rise above their points.</summary>
    public const float RiseHeight = 1.5f;
    /// <summary>The camera fit's widest view, as a factor of the designed one (the field-of-view cap's counterpart).</summary>
    public const float MaxFitGrowth = 69f / 60f;

    private static event Action? _onLeaveScene;

    /// <summary>Picks a whole number in [min, max): the prize placement's and the lights' dice.</summary>
    public static Func<int, int, int> Dice { get; set; } = System.Random.Shared.Next;

    static dailyBonusControl() => StaticState.Register(typeof(dailyBonusControl));

    public prizeType prizeToGive = prizeType.Randomized;
    public bonusPhase currentPhase = bonusPhase.Start;

    /// <summary>Raised when the scene is left.</summary>
    public static event Action? onLeaveScene
    {
        add => _onLeaveScene += value;
        remove => _onLeaveScene -= value;
    }

    public GameObject? background;
    public Camera? mainCam;
    public Camera? textCamera;
    public GameObject? machineTop;
    public GameObject?[] rewardPods = new GameObject?[6];
    public GameObject?[] lightBeams = new GameObject?[6];
    public Transform?[] prizes = new Transform?[6];
    public Transform?[] prizePoints = new Transform?[6];
    public int[] pointToPrize = [-1, -1, -1, -1, -1, -1];
    public Transform? prizeShow;
    public float lightCD;
    public int selectedIndex = -1;
    public float openingRotation;
    public bool isRotate;
    public Engine.Animation.Animation? ani;
    public DailyBonusInfo? dailyBonusInfo;
    public Animator? glowRays;
    public List<GameObject> steams = [];
    private bool _isEnd;
    public Button? _skipBtn;

    private bool _bonusSent;
    private bool _skipped;

    /// <summary>Whether this scene's bonus was paid.</summary>
    public bool BonusSent => _bonusSent;

    protected override void Awake()
    {
        AnalyticsManager.Instance.RecordDailyDealStart();
        ani = GetComponent<Engine.Animation.Animation>();
        dailyBonusInfo = Root.GetComponentInChildren<DailyBonusInfo>(includeInactive: true);
        glowRays = Find("unofficial_winner_burst_of_rays")?.GetComponent<Animator>();
        steams.Clear();
        foreach (var ps in Root.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            if (ps.Name == "Daily_Bonus_Steam") steams.Add(ps.GameObject);
    }

    protected override void OnEnable() => ListenToSkip();

    private void ListenToSkip()
    {
        _skipBtn?.OnClick.RemoveListener(SkipButtonClicked);
        _skipBtn?.OnClick.AddListener(SkipButtonClicked);
    }

    protected override void OnDisable() => _skipBtn?.OnClick.RemoveAllListeners();

    protected override void Start()
    {
        AudioManager.PlayLoop(SteamLoop, SoundType.SFX, 1f, true, 2f);
        ListenToSkip();
        // Parts of the scene that woke after this one are found now.
        dailyBonusInfo ??= Root.GetComponentInChildren<DailyBonusInfo>(includeInactive: true);
        glowRays ??= Find("unofficial_winner_burst_of_rays")?.GetComponent<Animator>();
        FitCameras();
        mainCam ??= Find("Main Camera")?.GetComponent<Camera>();
        textCamera ??= Find("TextCamera")?.GetComponent<Camera>();
        machineTop ??= Find("Daily_Bonus_Machine_Top")?.GameObject;
        for (var n = 1; n <= 6; n++)
        {
            rewardPods[n - 1] ??= Find("Pod_" + n + "_Base")?.GameObject;
            lightBeams[n - 1] ??= Find("Light_Beam_0" + n)?.GameObject;
            prizePoints[n - 1] ??= Find("Point_Pod_" + n);
            prizes[n - 1] ??= Find(DailyBonusRules.PrizeNames[n - 1]);
        }
        prizeShow ??= Find("PrizeAwardedPos");
        foreach (var beam in lightBeams) beam?.SetActive(false);
        _isEnd = false;
        SetPrizeToGive();
    }

    private Transform Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    private Transform? Find(string name) => FindDeep(Root, name);

    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.Name == name) return t;
        foreach (var child in t.Children)
            if (FindDeep(child, name) is { } hit) return hit;
        return null;
    }

    /// <summary>On screens at least twice as tall as wide, widens the machine's view and the text camera's.</summary>
    private void FitCameras()
    {
        if (!ResolutionManager.LongerThanReference()) return;
        if (mainCam is not null)
            mainCam.OrthographicSize = OrthographicFit(mainCam.OrthographicSize, Screen.Width, Screen.Height);
        if (textCamera is not null)
        {
            var grown = textCamera.OrthographicSize * ResolutionManager.Instance.RatioFactor();
            if (grown > textCamera.OrthographicSize) textCamera.OrthographicSize = grown;
        }
    }

    /// <summary>The view's half height for a window: grown by how much narrower than 9:16 it is, up to a cap.</summary>
    public static float OrthographicFit(float size, int width, int height)
    {
        var aspect = ResolutionManager.WidthHeightRatio(width, height);
        return MathF.Min(size * MaxFitGrowth, size + (0.5625f - aspect) * size);
    }

    private void SetPrizeToGive() => prizeToGive = DailyBonusRules.PrizeFor(Constants.DAILY_INFO);

    /// <summary>Puts every prize at its point, hidden; the won prize at <paramref name="selection"/>.</summary>
    public void PlacePrizes(int selection, prizeType prize)
    {
        pointToPrize = DailyBonusRules.PlacePrizes(selection, prize, Dice);
        for (var point = 0; point < 6; point++)
        {
            var p = pointToPrize[point];
            if (p < 0 || prizes[p] is not { } obj || prizePoints[point] is not { } at) continue;
            obj.Position = at.Position;
            obj.GameObject.SetActive(false);
        }
    }

    private Transform? PrizeAt(int point) => pointToPrize[point] is var p and >= 0 ? prizes[p] : null;

    /// <summary>The lid of a pod: its first child.</summary>
    private Transform? Lid(int pod) => rewardPods[pod] is { } go && go.Transform.ChildCount > 0 ? go.Transform.GetChild(0) : null;

    private bool Tapped(out DailyHitArea? hit)
    {
        hit = null;
        if (!Input.GetMouseButtonDown(0)) return false;
        var p = Input.MousePosition;
        hit = DailyHitArea.Cast(mainCam, new Vector2(p.X, p.Y));
        return true;
    }

    private static bool Is(DailyHitArea? hit, GameObject? target)
        => hit is not null && target is not null && (hit.GameObject == target || hit.Transform.IsChildOf(target.Transform));

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        switch (currentPhase)
        {
            case bonusPhase.Start:
                if (Tapped(out var top) && Is(top, machineTop)) OpenMachine();
                break;
            case bonusPhase.Select:
                if (isRotate || (ani?.IsPlaying ?? false)) break;
                if (!Tapped(out var pick)) break;
                for (var i = 0; i < 6; i++)
                    if (Is(pick, rewardPods[i])) { Pick(i); break; }
                break;
            case bonusPhase.Rewarding:
                openingRotation += LidSpeed * dt;
                Lid(selectedIndex)?.Rotate(new Vector3(-LidSpeed * dt, 0, 0));
                if (openingRotation > LidOpen)
                {
                    AudioManager.Play(OpenEggSound, SoundType.SFX);
                    currentPhase = bonusPhase.ShowReward;
                    dailyBonusInfo?.animator?.SetBool("Open", true);
                    glowRays?.Play("ExpandGlow");
                }
                break;
            case bonusPhase.ShowReward:
                if (PrizeAt(0) is { } won && prizeShow is not null)
                {
                    won.Position += (prizeShow.Position - won.Position) / 10f;
                    won.Rotate(new Vector3(0, 1, 0), worldSpace: true);
                }
                if (Input.GetMouseButtonDown(0)) Reveal();
                break;
            case bonusPhase.OpenOthers:
                if (PrizeAt(0) is { } slide && slide.Position.X < SlideTo)
                    slide.Position += new Vector3(SlideSpeed * dt, 0, 0);
                openingRotation += LidSpeed * dt;
                for (var i = 0; i < 6; i++)
                    if (i != selectedIndex) Lid(i)?.Rotate(new Vector3(-LidSpeed * dt, 0, 0));
                if (openingRotation > LidOpen)
                {
                    currentPhase = bonusPhase.ShowOthers;
                    ShowOthers();
                }
                break;
            case bonusPhase.ShowOthers:
                ShowOthers();
                break;
        }
        if (currentPhase is not (bonusPhase.Start or bonusPhase.EndScene) && !(ani?.IsPlaying ?? false))
        {
            lightCD -= dt;
            if (lightCD <= 0f)
            {
                if (lightBeams[Dice(0, 6)] is { } beam) beam.SetActive(!beam.ActiveSelf);
                lightCD = LightInterval;
            }
        }
    }

    protected override void LateUpdate()
    {
        if (currentPhase != bonusPhase.Select || !isRotate || (ani?.IsPlaying ?? false)) return;
        isRotate = false;
        Rewarded();
    }

    private void OpenMachine()
    {
        _skipBtn?.GameObject.SetActive(false);
        ani?.Play(OpenClip);
        if (machineTop?.GetComponent<DailyHitArea>() is { } area) area.Enabled = false;
        currentPhase = bonusPhase.Select;
        if (AudioManager.IsPlaying(AudioManager.ClipNameOf(SteamLoop), SoundType.SFX)) AudioManager.StopSound(AudioManager.ClipNameOf(SteamLoop));
        AudioManager.Play(OpenPodSound, SoundType.SFX);
    }

    private void Pick(int i)
    {
        selectedIndex = i;
        if (i == 0)
        {
            Rewarded();
            return;
        }
        ani?.Play("Pod_" + (i + 1));
        isRotate = true;
        AudioManager.Play(TurnSound, SoundType.SFX);
    }

    /// <summary>The picked pod stands in front: the prizes go in, the won one shows, its lid starts to open.</summary>
    private void Rewarded()
    {
        PlacePrizes(0, prizeToGive);
        PrizeAt(0)?.GameObject.SetActive(true);
        currentPhase = bonusPhase.Rewarding;
    }

    private void Reveal()
    {
        AudioManager.Play(AppWiring.ForwardTouchSound, SoundType.SFX);
        openingRotation = 0f;
        for (var point = 1; point < 6; point++) PrizeAt(point)?.GameObject.SetActive(true);
        SendBonus();
        glowRays?.Play("CloseGlow");
        AudioManager.Play(RevealSound, SoundType.SFX);
        currentPhase = bonusPhase.OpenOthers;
    }

    private void ShowOthers()
    {
        for (var point = 1; point < 6; point++)
        {
            if (PrizeAt(point) is not { } prize || prizePoints[point] is not { } at) continue;
            var target = at.Position + new Vector3(0, RiseHeight, 0);
            prize.Position += (target - prize.Position) / 10f;
            var s = (prize.Position.Y - at.Position.Y) / 3f + 0.75f;
            prize.LocalScale = new Vector3(s, s, s);
            prize.Rotate(new Vector3(0, 1, 0), worldSpace: true);
        }
        if (_isEnd) return;
        _isEnd = true;
        StartTask(Leave());
    }

    private IEnumerator Leave()
    {
        yield return new WaitForSeconds(LeaveDelay);
        currentPhase = bonusPhase.EndScene;
        AudioManager.Play(AppWiring.ForwardTouchSound, SoundType.SFX);
        LeaveScene();
    }

    private void SendBonus()
    {
        dailyBonusInfo?.animator?.SetBool("Open", false);
        PayBonus();
    }

    /// <summary>
    /// Pays the day's bonus, once: tickets through the credit queue, a booster through the server. It is paid
    /// at the reveal; and, since the server used the bonus up when it sent it, also when the app goes to the
    /// background or quits before the reveal (a kill would lose it). A skip pays nothing.
    /// </summary>
    private void PayBonus()
    {
        if (_bonusSent || _skipped || Constants.DAILY_INFO is not { } info) return;
        _bonusSent = true;
        if (info.type != DailyInfo.TYPE.BOOSTER)
        {
            var count = DailyBonusRules.TicketCount(info);
            if (count > 0) ScoreManager.Instance.AddCredit(DailyBonusRules.CreditGame, DailyBonusRules.CreditEvent, count, 0);
            return;
        }
        if (DailyBonusRules.Booster(info) is { } booster) NetworkCommunication.Instance.AddAndActivateBooster(booster);
    }

    private void LeaveScene()
    {
        foreach (var steam in steams)
            if (IsAlive(steam)) steam.SetActive(false);
        steams.Clear();
        _onLeaveScene?.Invoke();
    }

    /// <summary>The skip button: leaves before anything is sent, so the skipped bonus is not paid.</summary>
    public void SkipButtonClicked()
    {
        AnalyticsManager.Instance.RecordSkipDailyDeal();
        foreach (var sound in (ReadOnlySpan<string>)[SteamLoop, OpenPodSound])
        {
            var name = AudioManager.ClipNameOf(sound);
            if (AudioManager.IsPlaying(name, SoundType.SFX)) AudioManager.StopSound(name);
        }
        _skipped = true;
        LeaveScene();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PayBonus();
    }

    protected override void OnApplicationQuit() => PayBonus();
}
