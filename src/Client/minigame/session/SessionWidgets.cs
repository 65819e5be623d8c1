/*
 * Holds three display components for a session's end, each driven by calls from outside and
 * sharing no state with the others. The header first clears its pips, then picks a picture and, on
 * success only, lights a share of them. The star picture turns a game's challenge count into an
 * index into its sprites. The tip looks up its text child once, goes back to a fixed line whenever
 * it is enabled, and shows a random line only when asked after that. Missing images, sprites or
 * text objects are tolerated: the step that needs them is skipped.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ORVEL;

/// <summary>The header of a game with levels or achievements: complete or failed picture and progress pips.</summary>
public class GameOverHeader : Component
{
    /// <summary>
    /// Order matters: pips light from index 0 upwards, so the list must follow the order in which
    /// progress should fill.
    /// </summary>
    public List<Image> _progressImages = [];
    public Image? _headerImage;
    public Sprite? _failedSprite, _completeSprite;

    /// <summary>
    /// Percent counts only when complete is true; a failed game shows no pips whatever its value.
    /// </summary>
    public void UpdateHeader(bool complete, float percent)
    {
        // Clearing every pip first lets the header be reused: going from 4 lit pips to 2 would
        // otherwise leave the last two on.
        foreach (var pip in _progressImages) pip.GameObject.SetActive(false);
        if (!complete)
        {
            if (_failedSprite is not null && _headerImage is not null) _headerImage.Sprite = _failedSprite;
            return;
        }
        if (_completeSprite is not null && _headerImage is not null) _headerImage.Sprite = _completeSprite;
        var shown = PipsShown(_progressImages.Count, percent);
        for (var i = 0; i < shown; i++) _progressImages[i].GameObject.SetActive(true);
    }

    /// <summary>min(n, ceil(fraction x n)); a percent above 1 is read as a percentage.</summary>
    public static int PipsShown(int n, float percent)
    {
        if (n == 0) return 0;
        // Exactly 1 is the whole, not one percent. With 5 pips, 0.5 and 50 both give 0.5, then
        // 2.5, which rounds up to 3.
        var fraction = percent > 1f ? percent / 100f : percent;
        var k = (int)MathF.Ceiling(fraction * n);
        // The clamp keeps the caller's loop inside the list: 120 with 5 pips gives 6, cut to 5,
        // and a negative percent gives 0.
        return Math.Max(0, Math.Min(n, k));
    }
}

/// <summary>The star picture of a game's completed challenges (0 to 5).</summary>
public class ChallengeStarTitleSprite : Component
{
    /// <summary>
    /// Indexed by the number of completed challenges, so entry 0 is the picture for none completed.
    /// </summary>
    public Sprite?[] barStars = [];
    public Image? spriteRenderer;
    public bool SpriteSet;
    private int _sortingLayer = 4;

    public int SortingOrder => _sortingLayer;

    protected override void OnEnable()
    {
        // Runs on each enable, so activating this object elsewhere does not keep it visible while
        // the flag is set.
        if (MiniGameProperties.Instance.HidePlatformVisually) GameObject.SetActive(false);
    }

    public virtual void ShowChallenge(GameId gameId) => ShowChallenge((int)gameId);

    public void ShowChallenge(int gameid)
    {
        var times = Math.Clamp(PlatformPanelManager.Instance.GetChallengeTimes(gameid), 0, Constants.MAX_CHALLENGE);
        // With a sprite array too short for the count, the previous picture stays, yet SpriteSet
        // still becomes true below.
        if (spriteRenderer is not null && times < barStars.Length) spriteRenderer.Sprite = barStars[times];
        SpriteSet = true;
    }

    /// <summary>
    /// Only stores the number that SortingOrder returns; the image is not touched here.
    /// </summary>
    public void AdjustSorting(int sortOrder) => _sortingLayer = sortOrder;
}

/// <summary>The tip shown on the game-over screen in place of the leaderboard, in the player's language: the lines
/// below are the English texts of the keys ORVEL.Tip.Enabled and ORVEL.Tip.0, ORVEL.Tip.1, ... of the language tables.</summary>
public class ProTip : Component
{
    public const string EnabledLine = "The harder you work for something, the greater you'll feel when you achieve it.";

    /// <summary>
    /// A line's position is also its number in the language key, so inserting or reordering lines
    /// pairs the translations with the wrong English text.
    /// </summary>
    public static readonly string[] Tips =
    [
        "Click the \"Free!\" button for some easy extra tickets.",
        "Share your high score to make your friends jealous.",
        "Watch a quick video for some easy tickets.",
        "Invite your friends to play to increase the fun!",
        "You can save your tickets from the draw in your bank.",
        "The more tickets you have the higher chance of winning.",
        "You can convert tickets into dollars in your wallet.",
        "Let others know how awesome Gran Sol is by writing a review.",
        "The more people that play, the higher the next prize will be.",
        "Complete the challenges to earn extra tickets and stars.",
        "Level up to earn a ticket booster.",
        "Leveling up unlocks new characters with special powers.",
        "See real past winners from around the world in the ORVELS section.",
        "Take your chances with the Gran Sol Slots for huge payoffs.",
        "Get your friends to input your referral code to earn tickets and dollars.",
        "Try out different games, you never know which you'll be best at.",
        "Each new game has a whole new set of challenges to conquer.",
        "Why play other games when Gran Sol pays you to play?",
        "Where else can you have fun and the chance to win for free?",
        "The more draws you enter, the higher your chance of winning.",
        "Click into past winners to see how they plan on spending their winnings.",
        "Share a post on twitter for some quick tickets.",
        "Share a post on Facebook for some easy tickets.",
        "Checkout the offer wall in the \"Free Stuff\" area for some big tickets.",
        "Real dollars can be cashed out to PayPal from your wallet.",
        "Leveling up unlocks new games.",
        "Some boosters are better than others.",
        "Come back every day for increasing daily bonuses.",
        "Try out all of the games for your best chance at success.",
        "Adjust the music and SFX in the settings area.",
        "Luck is believing you are lucky.",
        "The harder you work, the luckier you get!",
        "You make your own luck.",
        "No goal was ever met without a little sweat.",
        "Winners are not people who never fail, but people who never quit.",
        "Never, never, never, give up.",
        "If at first you don't succeed, try, try again.",
    ];

    private Text? _textInfo;

    /// <summary>
    /// Empty until Awake has found the text, and also when there is no TipText child.
    /// </summary>
    public string Shown => _textInfo?.TextValue ?? "";

    protected override void Awake() => _textInfo = Transform.Find("TipText")?.GameObject.GetComponent<Text>();

    protected override void OnEnable()
    {
        // Replaces any earlier tip on each enable, so UpdateTip has to be called after enabling
        // for a random one to stay.
        if (_textInfo is not null) _textInfo.TextValue = InLanguage("ORVEL.Tip.Enabled", EnabledLine);
    }

    public void UpdateTip()
    {
        var i = CoreRandom.Range(0, Tips.Length);
        // One index picks both key and fallback: 2 asks for ORVEL.Tip.2 and falls back to the line
        // about watching a quick video.
        if (_textInfo is not null) _textInfo.TextValue = InLanguage("ORVEL.Tip." + i.ToString(CultureInfo.InvariantCulture), Tips[i]);
    }

    /// <summary>The tip's text in the player's language: the key's text, or the English line where the tables have none.</summary>
    private static string InLanguage(string key, string english) =>
        Sdk.Localization.LanguageManager.Instance?.GetTextValue(key) is { Length: > 0 } text ? text : english;
}
