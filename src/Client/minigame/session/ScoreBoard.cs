using System.Collections;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The game-over summary: the play's total tickets from the collected tickets, the score tickets, the
/// booster and the character's multipliers; how many character-bonus credits to queue; then, once the
/// credits are settled, three steps: tickets fly to the strip, the level bar and strip update, the totals
/// are final. The step animations call <see cref="WaitForNextStep"/> and <see cref="UpdateLevelSlider"/>.
/// </summary>
public class ScoreBoard : Component
{
    static ScoreBoard() => StaticState.Register(typeof(ScoreBoard));

    public delegate void OnScoreUpdate();

    /// <summary>Raised when the third step has been reached.</summary>
    public static event OnScoreUpdate? onScoreUpdate;

    public const float WAIT_TIME = 0.25f;
    public const float LEVEL_WAIT_TIME = 0.5f;
    public const int MAX_STEP = 3;
    public const string StepParameter = "Step";
    public const string TicketSound = "Audio/SFX/Shell/Ticket";
    public const int MaxFlyingTickets = 3;

    public Animator? myAnimator;
    public AutoActiveParticle? scoreParticle;
    public string particleName = "";
    public AutoUpdateTextField? autoUpdateText;
    public LevelSlider? levelSlider;
    public TotalScore? totalScore;

    private int _step;
    private long _inGameTickets;
    private long _inGameScoreTickets;
    private long _inGameLastGameScore;
    private long _inGameLastGameScoreTickets;
    private long _inGameTotalScores;
    private long _inGameLastTotalScores;
    private long _characterBonusTickets = -1;

    public int step => _step;
    public long totalTickets => _inGameTotalScores;
    public long CharacterBonusTicket => _characterBonusTickets;
    public long LastTotal => _inGameLastTotalScores;
    /// <summary>Set up for the current play (the bonus count is known, even when a multiplier below 1 makes it negative).</summary>
    public bool IsSetUp => _isSetUp;
    private bool _isSetUp;

    protected override void Awake()
    {
        if (scoreParticle is null && particleName.Length > 0)
            scoreParticle = GameObject.Find(particleName)?.GetComponentInChildren<AutoActiveParticle>(includeInactive: true);
        scoreParticle?.ToggleParticle(false);
    }

    /// <summary>Sets the board up for a play.</summary>
    public void Init(long ingameTicket, long ingameScoreTickets, long ingameScore)
    {
        _step = 0;
        myAnimator?.SetInteger(StepParameter, 0);
        _inGameTickets = ingameTicket;
        _inGameScoreTickets = ingameScoreTickets;
        if (ingameScore != 0) _inGameLastGameScore = ingameScore;
        if (ingameScoreTickets != 0) _inGameLastGameScoreTickets = ingameScoreTickets;
        totalScore?.Init(ingameScore, ingameScoreTickets);
        var boosted = totalScore?.allTickets ?? ingameScoreTickets;
        var total = Total(boosted, _inGameTickets, PlayerProfile.BonusScores, PlayerProfile.BonusTickets);
        _inGameTotalScores = total;
        _characterBonusTickets = total - boosted - _inGameTickets;
        autoUpdateText?.UpdateAverageTicket(total - ingameScoreTickets, false);
        if (total != 0 && boosted != 0) _inGameLastTotalScores = total;
        levelSlider?.Init();
        _isSetUp = true;
    }

    /// <summary>ceil(score multiplier x boosted) + ceil(ticket multiplier x collected), the products taken in
    /// 32-bit float (so 1.1 x 10 is 11); the rounded values and the sum are 64-bit, so large plays never wrap.</summary>
    public static long Total(long boosted, long collected, float bonusScores, float bonusTickets)
    {
        var a = (long)MathF.Ceiling(bonusScores * (float)boosted);
        var b = (long)MathF.Ceiling(bonusTickets * (float)collected);
        return a + b;
    }

    public void PlayStep()
    {
        _step++;
        if (_step > MAX_STEP)
        {
            _step = 0;
            return;
        }
        myAnimator?.SetInteger(StepParameter, _step);
        StopTask(nameof(WaitForState));
        StartTask(WaitForState("Open" + _step), nameof(WaitForState));
    }

    /// <summary>One frame after the animator is in the step's state outside a transition.</summary>
    private IEnumerator WaitForState(string state)
    {
        if (myAnimator is not null && myAnimator.HasState(state))
        {
            while (myAnimator.IsInTransition(0) || !myAnimator.GetCurrentAnimatorStateInfo(0).IsName(state))
                yield return WaitForEndOfFrame.Instance;
            yield return null;
        }
        WaitForAnimation();
    }

    public void WaitForAnimation()
    {
        if (_step == MAX_STEP) onScoreUpdate?.Invoke();
    }

    /// <summary>Called by the first step's animation: the ticket flight, then the next step.</summary>
    public void WaitForNextStep()
    {
        if (_step == 1)
        {
            AudioManager.Play(TicketSound, SoundType.SFX, 0.5f);
            scoreParticle?.ToggleParticle(true);
            autoUpdateText?.UpdateAverageTicket(_inGameTotalScores, true);
            totalScore?.HideBooster();
            var start = TicketStart();
            var n = (int)Math.Max(1, Math.Min(_inGameTotalScores, MaxFlyingTickets));
            if (_inGameTotalScores != 0)
                SessionSeams.PlayFlyTicketToStripBar(Enumerable.Repeat(start, n).ToList(),
                    static () => ForegroundManager.Instance.stripPanel?.UpdateOnlineBar());
        }
        if (GameObject.ActiveInHierarchy) StartTask(WaitThenStep(WAIT_TIME));
    }

    /// <summary>Called by a later step's animation: the level bar, the strip, then the next step.</summary>
    public void UpdateLevelSlider()
    {
        levelSlider?.UpdateLevelBar(true);
        var strip = ForegroundManager.Instance.stripPanel;
        strip?.UpdateTicketOnly(false);
        strip?.UpdateLevelBar();
        if (GameObject.ActiveInHierarchy) StartTask(WaitThenStep(LEVEL_WAIT_TIME));
    }

    private IEnumerator WaitThenStep(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        scoreParticle?.ToggleParticle(false);
        PlayStep();
    }

    /// <summary>The score-ticket label's screen point, bottom-left origin as the flying tickets take it.</summary>
    private Vector2 TicketStart()
    {
        if (totalScore?.totalTicket?.RectTransform is not { } rt) return Vector2.Zero;
        var p = RectTransformUtility.LocalToScreenPoint(rt, Vector2.Zero);
        return new Vector2(p.X, Screen.Height - p.Y);
    }

    /// <summary>The final state at once (back from the free-stuff panel).</summary>
    public void PlayLastTotalScore()
    {
        _step = MAX_STEP;
        totalScore?.Init(_inGameLastGameScore, _inGameLastGameScoreTickets);
        totalScore?.HideBooster();
        autoUpdateText?.UpdateAverageTicket(_inGameLastTotalScores, true);
        myAnimator?.SetInteger(StepParameter, MAX_STEP);
    }

    public void ResetHighScore()
    {
        _step = 0;
        _inGameTickets = _inGameScoreTickets = _inGameLastGameScore = _inGameLastGameScoreTickets = 0;
        _inGameTotalScores = _inGameLastTotalScores = 0;
        _characterBonusTickets = -1;
        _isSetUp = false;
    }
}

/// <summary>The score and score-ticket block of the score board; the booster's influence multiplies the score tickets.</summary>
public class TotalScore : BoosterImageUpdate
{
    public Text? scoreText;
    public Text? totalTicket;
    private long _totalTicket;

    public long allTickets => _totalTicket;

    public void Init(long score, long inGameScoreTickets)
    {
        if (scoreText is not null)
        {
            var text = Conversion.AddCommas(score);
            scoreText.TextValue = text;
            if (WidgetHooks.HasLargeScores()) scoreText.ResizeTextForBestFit = true;
            else if (text.Length >= 4) scoreText.FontSize = FontSizeFor(text.Length);
        }
        UpdateBooster(null, null, null);
        _totalTicket = inGameScoreTickets * _boosterInfluence;
        if (totalTicket is not null) totalTicket.TextValue = Conversion.AddCommas(inGameScoreTickets);
    }

    /// <summary>ceil(4.5 / length x 110) in 32-bit float: 124 for 4 characters, 99 for 5, 83 for 6, 71 for 7.</summary>
    public static int FontSizeFor(int length) => (int)MathF.Ceiling(4.5f / length * 110f);
}
