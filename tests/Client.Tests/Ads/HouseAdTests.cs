/*
 * Tests the house-ad manager's weights, display gate, fallbacks and video cache without a server
 * or a real player. HouseFixture points the HouseAdEnvironment delegates at constants and
 * recorders, so a test closes one condition and then reads what was played or opened. A typical
 * test stores a clip, passes the weighted list to SetAdListData and the records to OnAdsReply,
 * then steps the host so the manager can act. Destroying the manager and asking for Instance again
 * plays the part of a new run, while the settings store in the fixture lives on.
 */
using Engine;
using ORVEL;

namespace Client.Tests.Ads;

[Collection("AppState")]
public sealed class HouseAdTests
{
    /// <summary>
    /// The cache's allowed host in these tests. No server listens for them: clips are stored
    /// beforehand, and PlayUrl only records the address.
    /// </summary>
    private const string Server = "http://127.0.0.1:5055";

    /// <summary>A house-ad manager whose gate is open except for what a test closes, with its plays recorded.</summary>
    private sealed class HouseFixture : IDisposable
    {
        /// <summary>
        /// Property initializers run before the constructor body, so AdsFixture has already reset
        /// the static state when the delegates below are assigned. Built later, it could wipe them
        /// out.
        /// </summary>
        public AdsFixture Ads { get; } = new();
        public List<string> Played { get; } = [];
        public List<string> Stores { get; } = [];
        public int MoreGames;
        public int Requests;
        /// <summary>
        /// The fixed result of the weighted draw. With weights 2 and 1 a draw of 1 falls within the
        /// first weight, so the first ad is picked; a test can change it to steer the choice.
        /// </summary>
        public float DrawValue = 1f;
        /// <summary>
        /// A fresh name for each fixture keeps cached clips of one test from satisfying another.
        /// </summary>
        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "houseads-" + Guid.NewGuid().ToString("N"));

        public HouseFixture()
        {
            Ads.Panel = PANEL.GAME_SELECTION;
            HouseAdEnvironment.PlayerDataSet = () => true;
            HouseAdEnvironment.Reachable = () => true;
            HouseAdEnvironment.DailyAndDrawViewed = () => true;
            HouseAdEnvironment.DrawUnderWay = () => false;
            HouseAdEnvironment.OnLobbyScene = () => true;
            HouseAdEnvironment.CrossPromosDisabled = () => false;
            HouseAdEnvironment.HasStoragePermission = () => true;
            HouseAdEnvironment.AddressAnswers = _ => true;
            HouseAdEnvironment.RequestAds = () => Requests++;
            HouseAdEnvironment.PlayFile = p => Played.Add(p);
            HouseAdEnvironment.PlayUrl = u => Played.Add(u);
            HouseAdEnvironment.ShowBackdrop = () => { };
            HouseAdEnvironment.HideBackdrop = () => { };
            HouseAdEnvironment.OpenStorePage = id => Stores.Add(id);
            HouseAdEnvironment.OpenMoreGames = () => MoreGames++;
            HouseAdEnvironment.Draw = _ => DrawValue;
            HouseAdCache.Folder = () => Folder;
            HouseAdCache.AllowedHosts = () => [Server];
        }

        /// <summary>
        /// Read through Instance on each use, so after a test destroys the manager this gives the
        /// current one, while a local variable still holds the old one.
        /// </summary>
        public OrvelAdsManager Manager => OrvelAdsManager.Instance;

        /// <summary>A cached video for the ad's address, so no download is needed.</summary>
        public void Cache(string link)
        {
            // The link must be one the cache accepts, or there is no address to store under;
            // callers therefore build it from Server.
            var uri = HouseAdCache.AcceptedAddress(link)!;
            Assert.True(HouseAdCache.TryStore(uri, [0, 0, 0, 24, 102, 116, 121, 112], out _));
        }

        /// <summary>
        /// The record's priority is fixed at 9, unlike the weights in the tests' lists. An ad
        /// listed as "3,2" is expected to drop to 1, not 8, which shows that the list supplies the
        /// weight.
        /// </summary>
        public static string Record(int id, string link, string android = "com.orvel.sample", string name = "Sample") =>
            $"{{\"adId\":{id},\"priority\":9,\"iOSID\":\"1\",\"androidID\":\"{android}\",\"adLink\":\"{link}\",\"name\":\"{name}\"}}";

        public void Dispose()
        {
            // The fixture with the host goes first, so the engine has stopped before the folder it
            // may be using is deleted.
            Ads.Dispose();
            if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
        }
    }

    [Fact]
    public void A_shown_ad_weighs_one_less_across_runs_until_the_list_runs_out()
    {
        using var f = new HouseFixture();
        f.Cache(Server + "/ads/3.mp4");
        f.Cache(Server + "/ads/7.mp4");
        var m = f.Manager;
        // Entries are separated by a bar, each an id and its weight: ad 3 weighs 2 and ad 7 weighs
        // 1.
        m.SetAdListData("3,2|7,1");
        f.Ads.Host.Step();
        Assert.Equal(1, f.Requests);
        Assert.Equal("3,7", m.GetAdIdsStringList());
        // the reply lists the records in another order than the ids: they pair by id
        m.OnAdsReply("[" + HouseFixture.Record(7, Server + "/ads/7.mp4", name: "Seven") + "," + HouseFixture.Record(3, Server + "/ads/3.mp4", name: "Three") + "]");
        f.Ads.Host.Step(3);
        Assert.Single(f.Played);
        // The draw of 1 lands on ad 3, the first in the list though second in the reply. Pairing
        // by position would have played the clip of ad 7.
        Assert.EndsWith(HouseAdCache.FileNameOf(new Uri(Server + "/ads/3.mp4")), f.Played[0]);
        m.RemoveAd();
        Assert.Equal("3,1|7,1", f.Ads.Store.GetString(OrvelAdsManager.OrvelAdCurrentPriorityList, ""));
        Assert.Equal(["Name=Three"], f.Ads.AnalyticsActions("Orvel Ad Viewed"));
        f.Ads.Host.Step(3);
        Assert.Single(f.Played); // once a run

        // the next run with the same server list goes on from the lowered weights
        EngineObject.Destroy(m.GameObject);
        f.Ads.Host.Step();
        var next = OrvelAdsManager.Instance;
        next.SetAdListData("3,2|7,1");
        // The server list still says 2 for ad 3, but the stored weight of 1 wins because the list
        // is the same as in the run before.
        Assert.Equal([1f, 1f], next.Weights);

        // a different server list starts again at once
        EngineObject.Destroy(next.GameObject);
        f.Ads.Host.Step();
        OrvelAdsManager.Instance.SetAdListData("3,1");
        Assert.Equal([1f], OrvelAdsManager.Instance.Weights);
        OrvelAdsManager.Instance.OnAdsReply("[" + HouseFixture.Record(3, Server + "/ads/3.mp4") + "]");
        f.Ads.Host.Step(3);
        OrvelAdsManager.Instance.RemoveAd();
        // The only weight goes from 1 to 0, which empties both stored lists. The fallback "x"
        // tells a stored empty text from a missing key.
        Assert.Equal("", f.Ads.Store.GetString(OrvelAdsManager.OrvelAdCurrentPriorityList, "x"));
        Assert.Equal("", f.Ads.Store.GetString(OrvelAdsManager.OrvelAdLastDBIDList, "x"));
    }

    /// <summary>
    /// The rows fix the edges of the running sum. For weights 1 and 2, a draw of 1 still belongs to
    /// index 0 and 1.01 moves on to index 1; for 2, 0 and 1, a draw of 3 reaches the last. Zero and
    /// negative weights are passed over even at a draw of 0, and a draw beyond the total, such as 1
    /// against 0.5, gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f }, 1f, -1)]
    [InlineData(new[] { 1f, 2f }, 1f, 0)]
    [InlineData(new[] { 1f, 2f }, 1.01f, 1)]
    [InlineData(new[] { 0f, 2f, 1f }, 0f, 1)]
    [InlineData(new[] { -1f, 0f }, 0f, -1)]
    [InlineData(new[] { 2f, 0f, 1f }, 3f, 2)]
    public void The_weighted_pick_takes_only_positive_weights(float[] weights, float draw, int picked) =>
        Assert.Equal(picked, OrvelAdsManager.Pick(weights, _ => draw));

    [Fact]
    public void The_gate_holds_the_video_while_a_dialog_shows_or_another_panel_is_open_and_a_tap_opens_the_store()
    {
        using var f = new HouseFixture();
        f.Cache(Server + "/ads/5.mp4");
        var m = f.Manager;
        // The dialog is up before the list and the reply arrive, so the cached clip becomes
        // playable while the gate is already closed.
        f.Ads.PopupShow = true;
        m.SetAdListData("5,2");
        m.OnAdsReply("[" + HouseFixture.Record(5, Server + "/ads/5.mp4", android: "com.orvel.garden") + "]");
        f.Ads.Host.Step(3);
        Assert.Empty(f.Played);
        f.Ads.PopupShow = false;
        f.Ads.Panel = PANEL.FREE_STUFF;
        f.Ads.Host.Step(3);
        Assert.Empty(f.Played);
        Assert.True(m.LoadingAd || !m.ShowingAd);
        f.Ads.Panel = PANEL.GAME_SELECTION;
        // The manager must keep the held ad and try again: reopening the gate is enough, with no
        // second list or reply.
        f.Ads.Host.Step();
        Assert.Single(f.Played);
        Assert.True(m.ShowingAd);

        m.RemoveAd();
        // The tap comes after RemoveAd, so the manager has to remember the last ad beyond its
        // showing. The store page opened is the one for the record's androidID, not its iOSID.
        m.OpenOrvelAdLink();
        Assert.Equal(["com.orvel.garden"], f.Stores);
        Assert.Equal(["Name=Sample"], f.Ads.AnalyticsActions("Orvel Ad Clicked"));
    }

    [Fact]
    public void A_refused_address_or_a_failed_request_shows_nothing_this_run_and_a_linkless_tap_opens_more_games()
    {
        using var f = new HouseFixture();
        var m = f.Manager;
        m.SetAdListData("5,2");
        // This host is not in AllowedHosts, so the address is refused before any download.
        m.OnAdsReply("[" + HouseFixture.Record(5, "https://elsewhere.invalid/ads/5.mp4") + "]");
        f.Ads.Host.Step(3);
        Assert.Empty(f.Played);
        Assert.True(m.LoadingAd); // the dead end holds for the run


        // The refusal lasts as long as this manager does, so the failed request needs a new one to
        // be tested on its own.
        EngineObject.Destroy(m.GameObject);
        f.Ads.Host.Step();
        var again = OrvelAdsManager.Instance;
        again.SetAdListData("5,2");
        again.OnAdsReply("");
        f.Ads.Host.Step(3);
        Assert.Empty(f.Played);
        // The failed request left no record to take a store id from, so the tap falls back to the
        // more-games page.
        again.OpenOrvelAdLink();
        Assert.Equal(1, f.MoreGames);
    }

    [Fact]
    public void Without_storage_the_video_streams_only_from_an_address_that_answers()
    {
        using var f = new HouseFixture();
        // With no permission to store files the manager cannot use the cache, which leaves
        // streaming; the answer check then decides whether the address is played.
        HouseAdEnvironment.HasStoragePermission = () => false;
        HouseAdEnvironment.AddressAnswers = _ => false;
        var m = f.Manager;
        m.SetAdListData("5,2");
        m.OnAdsReply("[" + HouseFixture.Record(5, Server + "/ads/5.mp4") + "]");
        f.Ads.Host.Step(3);
        Assert.Empty(f.Played);

        EngineObject.Destroy(m.GameObject);
        f.Ads.Host.Step();
        HouseAdEnvironment.AddressAnswers = _ => true;
        var again = OrvelAdsManager.Instance;
        again.SetAdListData("5,2");
        again.OnAdsReply("[" + HouseFixture.Record(5, Server + "/ads/5.mp4") + "]");
        f.Ads.Host.Step(3);
        // The recorded entry is the address itself rather than a cache path, so the clip went
        // through PlayUrl.
        Assert.Equal([Server + "/ads/5.mp4"], f.Played);
    }

    /// <summary>
    /// The rows show what counts: the port must match, yet https passes where the allowed host is
    /// given as http. The extension is judged on the path, ignoring case and the query, so
    /// "clip.mp4?x=.sh" passes and "clip.mp4.sh" does not. Encoded backslashes and user details in
    /// the address are refused.
    /// </summary>
    [Theory]
    [InlineData(Server + "/ads/clip.mp4", true)]
    [InlineData(Server + "/ads/CLIP.MP4", true)]
    [InlineData("https://127.0.0.1:5055/ads/clip.mp4", true)]
    [InlineData(Server + "/ads/../../etc/clip.mp4", true)] // resolved inside the address; the file name is a hash anyway
    [InlineData(Server + "/ads/..%5C..%5Cclip.mp4", false)]
    [InlineData(Server + "/ads/clip", false)]
    [InlineData(Server + "/ads/clip.mp4.sh", false)]
    [InlineData(Server + "/ads/clip.mp4?x=.sh", true)]
    [InlineData("http://127.0.0.1:6000/ads/clip.mp4", false)]
    [InlineData("http://example.invalid/ads/clip.mp4", false)]
    [InlineData("https://example.invalid/ads/clip.mp4", false)]
    [InlineData("file:///tmp/clip.mp4", false)]
    [InlineData("ftp://127.0.0.1/clip.mp4", false)]
    [InlineData("http://user:pw@127.0.0.1:5055/clip.mp4", false)]
    [InlineData("", false)]
    public void Only_mp4_addresses_on_the_configured_hosts_are_fetched_and_their_files_are_named_by_hash(string link, bool accepted)
    {
        using var f = new HouseFixture();
        var uri = HouseAdCache.AcceptedAddress(link);
        Assert.Equal(accepted, uri is not null);
        // Refused rows end here, since there is no address to name a file after.
        if (uri is null) return;
        var name = HouseAdCache.FileNameOf(uri);
        Assert.Matches("^[0-9a-f]{32}\\.mp4$", name);
        // The file lies directly in the cache folder, so directories in the address never become
        // directories on disk.
        Assert.Equal(Path.GetFullPath(f.Folder), Path.GetDirectoryName(Path.GetFullPath(HouseAdCache.PathOf(uri))));
    }

    [Fact]
    public void A_stored_video_is_written_whole_and_an_empty_or_oversized_body_is_refused()
    {
        using var f = new HouseFixture();
        var uri = HouseAdCache.AcceptedAddress(Server + "/ads/a.mp4")!;
        Assert.False(HouseAdCache.TryStore(uri, [], out _));
        // One byte over the limit, the smallest size that must be refused.
        Assert.False(HouseAdCache.TryStore(uri, new byte[HouseAdCache.MaxVideoBytes + 1], out _));
        Assert.True(HouseAdCache.TryStore(uri, [1, 2, 3], out var path));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // A single file proves that the two refused bodies left nothing behind and that no
        // temporary file remains beside the stored clip.
        Assert.Single(Directory.GetFiles(f.Folder));
    }
}
