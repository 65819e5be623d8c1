/*
 * Takes one house ad through real parts: a local server on loopback serves the clip, the manager
 * downloads it into a temporary cache folder, and the decoder feeds its frames to a window screen.
 * The environment delegates are set to constants that hold the display gate open, while PlayFile
 * is wired to the actual player. SetAdListData and then OnAdsReply start the work, and the test
 * pumps the host until the screen appears. AdsFixture has to be built first, because its
 * constructor resets the static state that the later assignments fill.
 */
using Client.Tests.Net;
using Engine;
using LocalServer;
using Microsoft.Extensions.Configuration;
using ORVEL;
using Sdk.Ads;

namespace Client.Tests.Ads;

/// <summary>
/// The house ad of the local server: its record points at the small clip the server serves; the manager
/// downloads it over loopback into the app's cache, and the in-window player decodes and shows its frames
/// until the player closes it or taps it.
/// </summary>
[Collection("AppState")]
public sealed class HouseAdLoopbackTests
{
    [Fact]
    public async Task The_servers_house_ad_is_downloaded_over_loopback_and_played_once_in_the_window()
    {
        using var f = new AdsFixture();
        var folder = Path.Combine(Path.GetTempPath(), "houseads-" + Guid.NewGuid().ToString("N"));
        var values = new Dictionary<string, string?>(NetFixture.Secrets) { ["LocalServer:Database"] = "", ["LocalServer:Port"] = "0" };
        // Port 0 lets the system choose a free port, so the test must read the address back from
        // the started server before it builds the ad link.
        await using var server = await LocalServerHost.StartAsync(new ConfigurationBuilder().AddInMemoryCollection(values).Build(), f.Host.Clock,
            Orvel.Tests.LogGuard.LoggerProvider);
        try
        {
            var site = server.BaseAddress.ToString().TrimEnd('/');
            NetworkCommunication.CurrentServer = site;
            HouseAdCache.Folder = () => folder;
            f.Panel = PANEL.GAME_SELECTION;
            HouseAdEnvironment.PlayerDataSet = () => true;
            HouseAdEnvironment.Reachable = () => true;
            HouseAdEnvironment.DailyAndDrawViewed = () => true;
            HouseAdEnvironment.DrawUnderWay = () => false;
            HouseAdEnvironment.OnLobbyScene = () => true;
            HouseAdEnvironment.CrossPromosDisabled = () => false;
            HouseAdEnvironment.HasStoragePermission = () => true;
            HouseAdEnvironment.ShowBackdrop = () => { };
            HouseAdEnvironment.HideBackdrop = () => { };
            HouseAdEnvironment.RequestAds = () => { };
            var closes = 0;
            // The player's close callback has to call RemoveAd itself. The stored weight is
            // asserted only after that has happened, and the counter shows that one key press
            // closes the ad exactly once.
            HouseAdEnvironment.PlayFile = path => new WindowVideoPlayer(new FfmpegVideoDecoder()).Play(path, () =>
            {
                closes++;
                OrvelAdsManager.Instance.RemoveAd();
            }, () => { });

            var manager = OrvelAdsManager.Instance;
            // The entry pairs ad id 1 with weight 3; one showing takes off 1, hence the "1,2"
            // expected in the store at the end.
            manager.SetAdListData("1,3");
            manager.OnAdsReply("[{\"adId\":1,\"priority\":3,\"iOSID\":\"1\",\"androidID\":\"com.orvel.sample\",\"adLink\":\"" + site + "/ads/house-ad.mp4\",\"name\":\"Brick Game\"}]");

            Assert.True(f.Host.RunUntilRealTime(() => WindowAdScreen.ShowingFullScreen is not null, 20));
            Assert.True(File.Exists(manager.FilePath));
            Assert.StartsWith(Path.GetFullPath(folder), Path.GetFullPath(manager.FilePath));
            var frames = WindowAdScreen.ShowingFullScreen!.GetComponent<VideoFrames>()!;
            // The wait also ends when the screen disappears, so a failed playback shows up in the
            // frame count below instead of using up the whole time limit.
            Assert.True(f.Host.RunUntilRealTime(() => frames.FrameCount > 0 || WindowAdScreen.ShowingFullScreen is null, 20));
            Assert.Equal(120, frames.FrameCount); // eight seconds at fifteen frames a second
            Assert.True(Input.IsTaken);

            f.Host.KeyPress(Key.Escape);
            f.Host.Step(2);
            Assert.Null(WindowAdScreen.ShowingFullScreen);
            Assert.Equal(1, closes);
            Assert.Equal("1,2", f.Store.GetString(OrvelAdsManager.OrvelAdCurrentPriorityList, ""));
            f.Host.Step(5);
            Assert.Null(WindowAdScreen.ShowingFullScreen); // once a run
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
