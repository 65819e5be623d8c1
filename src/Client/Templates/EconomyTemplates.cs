using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using static ORVEL.UiBuild;

namespace ORVEL;

/// <summary>
/// The object templates of the panels that move tickets and cash: the bank. Drawn in the account panels'
/// 1080 x 1920 design space, below the ticket strip.
/// </summary>
public static class EconomyTemplates
{
    static EconomyTemplates() => StaticState.Register(typeof(EconomyTemplates));

    internal static readonly (string Name, Func<Transform?, GameObject> Build)[] Panels =
    [
        ("Bank_MiniGame", BuildBank),
    ];

    private static int _registered;

    internal static readonly Color Gold = new(0.98f, 0.76f, 0.22f);
    internal static readonly Color Steel = new(0.55f, 0.60f, 0.70f);
    internal static readonly Color Green = new(0.18f, 0.66f, 0.42f);
    internal static readonly Color Orange = new(0.93f, 0.49f, 0.18f);

    public static void EnsureRegistered()
    {
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        foreach (var (name, build) in Panels) Resources.RegisterTemplate(PanelManager.PANEL_TEMPLATE_FOLDER + name, build);
    }

    private static GameObject BuildBank(Transform? parent)
    {
        var (root, d, panel) = AccountTemplates.NewPanel<Bank>(parent, "Bank");
        var card = AccountTemplates.Card(d, 1440, -150);
        AccountTemplates.Heading(card, "ORVEL.Bank.Title", 630);
        panel.BackButton = AccountTemplates.CardBackButton(card, 630);

        // The vault: a round door whose frames turn the wheel while the panel is open.
        var vault = Rect("Vault", card, new Vector2(400, 400), new Vector2(0, 370));
        Fill(vault, Steel, SpriteFactory.Circle(128));
        var doorRt = Rect("Door", vault, new Vector2(345, 345), Vector2.Zero);
        var doorImg = Fill(doorRt, Color.White, SpriteFactory.Circle(128));
        var door = doorRt.GameObject.AddComponent<AnimatedImageUI>();
        door._image = doorImg;
        door.FramePerSec = 8;
        door.sprites = [SpriteFactory.Circle(128), SpriteFactory.Circle(120), SpriteFactory.Circle(112), SpriteFactory.Circle(120)];
        doorImg.Color = new Color(0.78f, 0.82f, 0.88f);
        var wheel = Rect("Wheel", doorRt, new Vector2(150, 150), Vector2.Zero);
        Fill(wheel, new Color(0.40f, 0.45f, 0.55f), SpriteFactory.Circle(64));
        Label(Stretch("Mark", wheel), "$", 90, Paper, bold: true);
        panel._door = door;
        panel.ticketPosition = Rect("TicketSpot", vault, new Vector2(10, 10), Vector2.Zero);

        // The counter: the balance and seven icons that fill up with it.
        var counter = Rect("BankContent", card, new Vector2(860, 240), new Vector2(0, 20));
        var progress = counter.GameObject.AddComponent<BankProgress>();
        Label(Rect("Caption", counter, new Vector2(860, 60), new Vector2(0, 90)), "TICKETS IN THE BANK", 38, Quiet, bold: true);
        progress.TicketAmount = Label(Rect("TicketAmount", counter, new Vector2(860, 110), new Vector2(0, 15)), "0", 96, Ink, bold: true);
        var icons = Rect("Tickets", counter, new Vector2(860, 70), new Vector2(0, -90));
        for (var i = 0; i < 7; i++)
        {
            var icon = Rect("Tickets" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), icons, new Vector2(90, 56), new Vector2(-330 + i * 110, 0));
            Fill(icon, Gold, SpriteFactory.RoundedRect(10));
            Label(Stretch("Star", icon), "*", 40, Ink, bold: true);
        }

        // The modes and the amounts.
        panel.Deposit = Pill(card, "Deposit", "DEPOSIT", new Vector2(-215, -210), new Vector2(400, 130), Green);
        panel.Withdraw = Pill(card, "Withdraw", "WITHDRAW", new Vector2(215, -210), new Vector2(400, 130), Orange);
        Label(Rect("AmountCaption", card, new Vector2(860, 60), new Vector2(0, -340)), "HOW MANY?", 36, Quiet, bold: true);
        panel.N100 = Pill(card, "N100", "100", new Vector2(-290, -450), new Vector2(250, 140), AccentDark);
        panel.N1K = Pill(card, "N1K", "1,000", new Vector2(0, -450), new Vector2(250, 140), AccentDark);
        panel.N10K = Pill(card, "N10K", "ALL", new Vector2(290, -450), new Vector2(250, 140), AccentDark);
        panel.BankContent = progress;
        foreach (var b in (ReadOnlySpan<Button?>)[panel.N100, panel.N1K, panel.N10K])
            b!.Colors = ColorBlock.Default with { DisabledColor = new Color(0.55f, 0.55f, 0.6f, 0.6f) };
        panel.DefaultColor = new Color(0.70f, 0.72f, 0.78f);
        panel.DepositColor = Green;
        panel.WithdrawColor = Orange;
        return root.GameObject;
    }

    internal static Button Pill(RectTransform parent, string name, string text, Vector2 pos, Vector2 size, Color colour)
    {
        var (button, label) = UiBuild.Button(name, parent, size, pos, text, 48, colour, radius: 36);
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 28;
        label.ResizeTextMaxSize = 48;
        return button;
    }
}
