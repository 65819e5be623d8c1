using Engine;
using Engine.Animation;
using Engine.UI;

namespace ORVEL;

/// <summary>
/// The bank's counter: the bank balance with comma grouping and a row of icons that fill up with it,
/// an opening effect when tickets arrive, and a watch on the shared account's bank flag.
/// </summary>
public class BankProgress : Component
{
    public const long STEP_1 = 0, STEP_2 = 50000, STEP_3 = 100000, STEP_4 = 200000, STEP_5 = 300000, STEP_6 = 400000, STEP_7 = 500000;
    public const string EffectSound = "Audio/SFX/Shell/Accuracy fx";

    /// <summary>The lowest balance of each icon after the first, in order.</summary>
    private static readonly long[] Thresholds = [STEP_2, STEP_3, STEP_4, STEP_5, STEP_6, STEP_7];

    public Animator? TicketAnimator;
    public Text? TicketAmount;
    public List<GameObject> _ticketsProgress = [];
    public AutoActiveParticle? _particle;
    public long ticketAmountNum;

    /// <summary>How many icons show for a balance: none for 0, one up to 49,999, then one more at each step, all from 500,000.</summary>
    public static int IconsFor(long amount, int iconCount)
    {
        if (amount <= STEP_1) return 0;
        var shown = 1;
        foreach (var t in Thresholds)
        {
            if (amount < t) break;
            shown++;
        }
        return amount >= STEP_7 ? iconCount : Math.Min(shown, iconCount);
    }

    /// <summary>How many icons show now.</summary>
    public int IconsShown => _ticketsProgress.Count(t => t.ActiveSelf);

    protected override void OnEnable()
    {
        _particle?.ToggleParticle(false);
        if (_ticketsProgress.Count > 0) return;
        var tickets = Transform.Find("Tickets");
        if (tickets is null) return;
        for (var i = 1; i <= tickets.ChildCount; i++)
            if (tickets.Find("Tickets" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } icon)
            {
                icon.GameObject.SetActive(false);
                _ticketsProgress.Add(icon.GameObject);
            }
    }

    /// <summary>Adds (or with <paramref name="isSubtract"/> takes away) an enciphered amount to the stored bank balance and shows it.</summary>
    public void UpdateBankTickets(bool showParticle, string amount, bool isSubtract)
    {
        var delta = EconomyCipher.DecryptLong(amount);
        var bank = EconomyCipher.DecryptLong(PlayerProfile.BankTickets) + (isSubtract ? -delta : delta);
        PlayerProfile.BankTickets = EconomyCipher.Encrypt(bank);
        UpdateProgress(bank);
        if (showParticle) PlayEffect();
    }

    /// <summary>Shows a balance without changing the stored one.</summary>
    public void UpdateProgress(long amount)
    {
        ticketAmountNum = amount;
        if (TicketAmount is not null) TicketAmount.TextValue = Conversion.AddCommas(amount);
        var shown = IconsFor(amount, _ticketsProgress.Count);
        for (var i = 0; i < _ticketsProgress.Count; i++) _ticketsProgress[i].SetActive(i < shown);
    }

    public void PlayEffect()
    {
        if (_particle is null) return;
        AudioManager.Play(EffectSound, SoundType.SFX, 0.5f, null, false, false, false, 2f, 2f, 1f);
        _particle.ToggleParticle(true);
        TicketAnimator?.Play("Open");
    }

    public void HideTickets()
    {
        foreach (var t in _ticketsProgress) t.SetActive(false);
    }

    protected override void Update()
    {
        if (!BankSeams.BankTicketsNeedUpdate()) return;
        var bank = EconomyCipher.DecryptLong(PlayerProfile.BankTickets);
        if (bank != ticketAmountNum && TicketAmount is not null) TicketAmount.TextValue = Conversion.AddCommas(bank);
        BankSeams.ClearBankTicketsNeedUpdate();
    }
}
