using Engine;
using Engine.Animation;
using Engine.Effects;
using Engine.Rendering;

namespace ORVEL;

/// <summary>
/// The daily machine's prize board: the prize's picture, its amount, the week's multiplier and what the two
/// make. Its animator's "Open" shows and hides it. Without a daily record it stays as the scene made it.
/// </summary>
public class DailyBonusInfo : Component
{
    public Animator? animator;
    public Sprite? ticket;
    public Sprite? boosterSuper;
    public Sprite? boosterMega;
    public Sprite? boosterEpic;
    public SpriteRenderer[] bonusImages = [];
    public TextMesh? bonusText;
    public TextMesh? multiplyText;
    public TextMesh? prizeText;

    protected override void Start()
    {
        animator ??= GetComponent<Animator>();
        if (Constants.DAILY_INFO is not { } info) return;
        Sprite? picture;
        if (info.type != DIVevo.DailyInfo.TYPE.TICKET)
            picture = info.amount switch { 2 => boosterSuper, 3 => boosterMega, 4 => boosterEpic, _ => null };
        else picture = ticket;
        if (picture is not null)
            foreach (var image in bonusImages)
                if (image is not null) image.Sprite = picture;
        var (bonus, multiply, prize) = DailyBonusRules.BoardTexts(info);
        if (bonusText is not null) bonusText.Text = bonus;
        if (multiplyText is not null) multiplyText.Text = multiply;
        if (prizeText is not null) prizeText.Text = prize;
    }
}
