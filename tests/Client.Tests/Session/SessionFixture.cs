using Client.Tests.Wiring;
using Engine;
using Engine.Web;
using ORVEL;

namespace Client.Tests.Session;

/// <summary>
/// The wired app with a mid-ground canvas holding the real game-over panel made from its template, a
/// player with a name and user id, and the flying tickets recorded instead of flown.
/// </summary>
internal sealed class SessionFixture : IDisposable
{
    public WiringFixture Wiring { get; } = new();
    public HeadlessHost Host => Wiring.Host;
    public Gameover Panel { get; }
    public List<int> Flown { get; } = [];

    public SessionFixture(bool online = true)
    {
        Reachability.Override = online ? NetworkReachability.ViaLocalArea : NetworkReachability.NotReachable;
        PlayerProfile.Name = "Alex Kim";
        PlayerProfile.FirstName = "Alex";
        PlayerProfile.LastName = "Kim";
        Engine.Settings.Settings.Store.SetString(NetworkID.USER_ID_KEY, "me");
        SessionSeams.PlayFlyTicketToStripBar = (starts, landed) =>
        {
            Flown.Add(starts.Count);
            landed?.Invoke();
        };
        var (_, device) = ShellTemplates.BuildCanvas(Constants.MIDGROUND, null, 0);
        var go = Resources.Instantiate(PanelManager.PANEL_TEMPLATE_FOLDER + SessionTemplates.GameoverPanel, device.Transform)!;
        Panel = go.GetComponent<Gameover>()!;
        Panel.Init();
        // The watcher takes the fixed reachability as its state.
        NetworkListener.Instance.IsNetworkReachable(false);
        Host.Step();
    }

    /// <summary>Runs frames until the condition holds (at most ten seconds of the manual clock).</summary>
    public void Until(Func<bool> done, string what)
    {
        if (!Host.RunUntil(done, 600)) throw new Xunit.Sdk.XunitException(what);
    }

    public static string Rows(params (string user, long score, int rank)[] rows) =>
        "[" + string.Join(",", rows.Select(r =>
            $$"""{"userId":"{{r.user}}","score":{{r.score}},"rank":{{r.rank}},"name":"N{{r.user}}","lastName":"L","profileImage":""}""")) + "]";

    public void Dispose()
    {
        Reachability.Override = null;
        Wiring.Dispose();
    }
}
