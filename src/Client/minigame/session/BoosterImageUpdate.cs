/*
 * Turns the booster that BoosterManager reports as active into what a badge shows. UpdateBooster
 * does the work: it derives an influence number, picks the idle look for 1 and the active look for
 * anything else, and pushes the result to whichever image, animator, particle and texts are
 * assigned. Whether influenceText is assigned selects between two layouts with different pictures
 * and colours. The outcome stays in protected fields for subclasses: InGameUI multiplies tickets
 * by the influence, and its Update runs the countdown while the flag is set, calling UpdateBooster
 * again once time is up. Nothing here polls, so a changed booster appears only after another call.
 */
using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Rendering;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The booster badge: the character's picture without a booster, the booster's badge, glow colour, time box
/// and (in the labelled layout of the game-over total) the multiplier while one is active.
/// </summary>
public class BoosterImageUpdate : Component
{
    public Text? influenceText;
    public GameObject? inactiveBooster;
    public GameObject? activeBooster;
    public Image? boosterImage;
    public Sprite? boosterRoduzaz, boosterFlora, boosterBoady, boosterGeorge, boosterAyce;
    public Sprite? boosterSuper, boosterMega, boosterEpic;

    protected int _boosterInfluence = 1;
    /// <summary>
    /// Set only by the active branch of UpdateBooster; InGameUI.Update returns early while it is
    /// false.
    /// </summary>
    protected bool _isStartCountDown;
    protected Booster? _booster;

    public int BoosterInfluence => _boosterInfluence;
    public bool IsStartCountDown => _isStartCountDown;

    public static readonly Color EpicGlow = new(1, 0, 0, 1);
    public static readonly Color MegaGlowHud = new(0, 0.29411766f, 1, 1);
    public static readonly Color MegaGlowBoard = new(0, 0, 1, 1);
    public static readonly Color SuperGlow = new(0, 1, 0, 1);
    public static readonly Color OtherGlow = new(1, 1, 1, 1);

    /// <summary>The glow colour last chosen (for a layout whose glow is not a particle).</summary>
    public Color GlowColour { get; private set; } = OtherGlow;

    /// <summary>Reads the active booster and shows it; each of the three parts may be absent.</summary>
    public void UpdateBooster(ParticleSystem? particle, Animator? animator, Text? timeText)
    {
        // Starting from 1 makes a missing booster, or one of type NONE, fall into the idle branch
        // below.
        _boosterInfluence = 1;
        _booster = BoosterManager.Instance.ActiveBooster;
        if (_booster is not null && _booster.Type != BoosterType.NONE) _boosterInfluence = _booster.Influence;
        var labelled = influenceText is not null;
        // The influence decides, not the type: a booster with influence 1 is also shown as idle.
        if (_boosterInfluence == 1)
        {
            _isStartCountDown = false;
            PlayState(animator, "Closed");
            if (particle is not null)
            {
                particle.Stop(true, true);
                particle.GameObject.SetActive(false);
            }
            if (timeText is not null) timeText.TextValue = "0:00";
            // Null means no glow; GlowColour is left alone and keeps the last active colour.
            ShowGlow(null);
            if (labelled)
            {
                // A character without a picture leaves the current sprite in place.
                if (boosterImage is not null && CharacterPicture() is { } picture) boosterImage.Sprite = picture;
                boosterImage?.SetNativeSize();
                inactiveBooster?.SetActive(true);
                activeBooster?.SetActive(false);
            }
            else
            {
                boosterImage?.SetNativeSize();
                if (boosterImage is not null)
                {
                    // This layout ignores the current character: it shows this one sprite, or
                    // hides the image when none is assigned.
                    if (boosterRoduzaz is not null)
                    {
                        boosterImage.GameObject.SetActive(true);
                        boosterImage.Sprite = boosterRoduzaz;
                    }
                    else boosterImage.GameObject.SetActive(false);
                }
                if (inactiveBooster is not null)
                {
                    inactiveBooster.SetActive(true);
                    activeBooster?.SetActive(false);
                }
            }
        }
        else
        {
            inactiveBooster?.SetActive(false);
            activeBooster?.SetActive(true);
            if (!labelled) boosterImage?.GameObject.SetActive(true);
            Color glow;
            // _booster cannot be null here, because the influence only leaves 1 when it was read
            // from a booster.
            switch (_booster!.Type)
            {
                case BoosterType.EPIC:
                    SetPicture(boosterEpic);
                    glow = EpicGlow;
                    break;
                case BoosterType.MEGA:
                    SetPicture(boosterMega);
                    glow = labelled ? MegaGlowBoard : MegaGlowHud;
                    break;
                case BoosterType.SUPER:
                    SetPicture(boosterSuper);
                    glow = SuperGlow;
                    break;
                default:
                    glow = OtherGlow;
                    break;
            }
            GlowColour = glow;
            ShowGlow(glow);
            if (particle is not null)
            {
                // Starting the particle depends on the scene and the strip, but the colour below
                // is set regardless, so a later start, as in InGameUI.ToggleBoosterParticle,
                // already has the right one.
                if (InGameWithoutStrip())
                {
                    particle.GameObject.SetActive(true);
                    particle.Play(true);
                }
                particle.StartColor = glow;
            }
            PlayState(animator, "Open");
            boosterImage?.SetNativeSize();
            _isStartCountDown = true;
        }
        // Runs after both branches, so the label reads "1x" when idle and, for example, "3x" for
        // an influence of 3.
        if (influenceText is not null) influenceText.TextValue = _boosterInfluence + "x";
    }

    /// <summary>A glow drawn in the layout itself (where there is no particle camera): its colour, or none.</summary>
    protected virtual void ShowGlow(Color? colour) { }

    /// <summary>Hides the badge (the score board does when its tickets fly).</summary>
    public void HideBooster() => boosterImage?.GameObject.SetActive(false);

    private void SetPicture(Sprite? sprite)
    {
        // Without a sprite for the booster type, the previous picture stays.
        if (boosterImage is not null && sprite is not null) boosterImage.Sprite = sprite;
    }

    private Sprite? CharacterPicture() => PlayerProfile.currentCharacter switch
    {
        CHARACTER.Roduzaz => boosterRoduzaz,
        CHARACTER.Flora => boosterFlora,
        CHARACTER.Boady => boosterBoady,
        CHARACTER.George => boosterGeorge,
        CHARACTER.Ayce => boosterAyce,
        _ => null,
    };

    private static void PlayState(Animator? animator, string state)
    {
        if (animator is not null && animator.HasState(state)) animator.Play(state);
    }

    private static bool InGameWithoutStrip()
    {
        if (PlatformPanelManager.Instance.currentScene != SCENE.GAME) return false;
        var strip = ForegroundManager.Instance.stripPanel;
        // A missing strip panel counts as not showing, as does one that is inactive through a
        // parent.
        return strip is null || !strip.GameObject.ActiveInHierarchy;
    }
}
