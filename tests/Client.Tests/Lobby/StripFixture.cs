using Client.Tests.Net;
using DIVevo;
using Engine;
using Engine.UI;
using Engine.Web;
using ORVEL;
using Sdk.Localization;

namespace Client.Tests.Lobby;

/// <summary>
/// A headless engine with the foreground layer and its ticket strip opened over the lobby, a player with a
/// name, tickets and a level, a current pot, and the strip's requests recorded instead of sent (unless the
/// fixture talks to a server).
/// </summary>
internal sealed class StripFixture : IDisposable
{

    public NetFixture Net { get; }
    public HeadlessHost Host => Net.Host;
    public List<REST> Asked { get; } = [];
    public ForegroundManager Foreground { get; }
    public StripPanel Strip => Foreground.stripPanel!;
    public StripBtnOnline Bar => Strip.Online!;

    public StripFixture(bool sendRequests = false, bool recordAsks = true, bool charity = false, bool open = true)
    {
        Net = new NetFixture(sendRequests);
        Reachability.Override = NetworkReachability.ViaLocalArea;
        var manager = new LanguageManager(new ResourceLanguageSource(BuiltInText.Read), () => "en");
        manager.ChangeLanguage("en");
        LanguageManager.Instance = manager;
        if (recordAsks) StripBtnOnline.Ask = Asked.Add;
        Constants.HAS_CHARITY = charity;
        Constants.IS_FIRST_PLAY = false;
        EventSystem.EnsureExists();
        Foreground = ForegroundManager.Instance;
        Foreground.HideUIOverlay();
        Player();
        if (open) Open();
    }

    /// <summary>Slides the strip in and applies the connection, as the foreground layer does for a lobby panel.</summary>
    public void Open()
    {
        Strip.ShowAndHidePanel(true, null);
        Assert.True(Host.RunUntil(() => Strip.isReady, 120), "the strip never reported ready");
        Strip.UpdateConnection(true);
        Host.Step();
    }

    public static void Player(string name = "Ann Lee", long tickets = 1200, long lifetime = 4600, long level = 7)
    {
        PlayerProfile.Name = name;
        PlayerProfile.DrawPoints = Cipher(tickets);
        PlayerProfile.LifeTimePoints = Cipher(lifetime);
        PlayerProfile.Level = new LevelInfo(Cipher(level), Cipher(4000), Cipher(5000));
        PlayerProfile.LevelName = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        PlayerProfile.LastDrawCredit = Cipher(tickets);
        PlayerProfile.IsDrawViewed = true;
    }

    public static string Cipher(long value) => Encryption.Encrypt(Constants.KEY_1, Constants.KEY_2, value);

    /// <summary>A current pot (and charity pot) of these sizes, and the countdown to the draw.</summary>
    public void Draw(long secondsToDraw, long secondsToAnnouncement = -1, long pot = 25000, string potName = "Main pot")
    {
        Pots.Instance.AllPots =
        [
            new Pot { Type = 0, PotId = "pot-main", EndSize = pot, EndTime = Time.UtcNow.AddSeconds(secondsToDraw) },
            new Pot { Type = 1, PotId = "pot-charity", EndSize = 5000, EndTime = Time.UtcNow.AddSeconds(secondsToDraw) },
        ];
        Pots.Instance.AvgTicket = 850;
        OfflineCache.Instance.UpdatePot(Constants.OFF_LINE_ENCRYPT);
        Pots.Instance.AllowDraws = true;
        Constants.IS_POT_LOADED = true;
        Constants.IS_ANNOUNCEMENT = secondsToAnnouncement >= 0;
        Constants.TIME_TO_DRAW = new TimeToDraw(potName, "", secondsToDraw, secondsToAnnouncement);
        Bar.ResetTime();
    }

    public long D => Constants.TIME_TO_DRAW.timeLeftInSeconds;
    public long A => Constants.TIME_TO_DRAW.timeLeftInSecondsToAnnouncement;
    public int Count(REST kind) => Asked.Count(k => k == kind);

    /// <summary>Steps whole frames of <paramref name="frame"/> seconds for <paramref name="seconds"/> seconds.</summary>
    public void Run(float seconds, float frame = 0.25f) => Host.RunFor(seconds, frame);

    public void Dispose() => Net.Dispose();
}
