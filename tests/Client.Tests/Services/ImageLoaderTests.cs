/*
 * Runs an ImageLoader row inside a headless engine against a real HTTP listener on the loopback
 * address. The test class builds the row's objects by hand and points the static GraphBase at the
 * server, so a social id becomes a request whose first path segment selects the server's
 * behaviour. Tests start a load, then step frames until the row's flags or the server's request
 * queue show the expected state. Download time is real while the row's time limit counts frame
 * time, so the two are advanced separately.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using ORVEL;

namespace Client.Tests.Services;

/// <summary>A loopback picture service: "/1/..." a 100×200 picture, "/4/..." a 200×100 one, "/2/..." 404, "/3/..." never answers.</summary>
internal sealed class PictureServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Holds back the answers for id 3 until Dispose. Continuations run asynchronously so that
    /// TrySetResult does not run the waiting answers on the disposing thread.
    /// </summary>
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public PictureServer()
    {
        // Port 0 lets the system pick a free port. The prefix given to HttpListener has to name
        // its port, so the number is read from this short-lived listener, which must stop before
        // the port can be taken over.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add(BaseAddress);
        _listener.Start();
        // Started last, when the prefix is registered and the listener is running, since Serve
        // asks for a context at once.
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}/";
    public ConcurrentQueue<string> Requests { get; } = new();

    private static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        t.Fill(new Color(200, 40, 40, 255));
        return t.EncodeToPng();
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, and that ends the loop: the stop
            // token is not passed to the wait and is looked at between requests.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // Each request is answered in its own task, so one held for id 3 does not keep the
            // loop from accepting the next.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        // Recorded before any waiting or answering, so a test can see that a request has arrived
        // even when its answer is held back.
        Requests.Enqueue(path);
        try
        {
            var id = path.Split('/', StringSplitOptions.RemoveEmptyEntries)[0];
            if (id == "3") await _release.Task;
            var body = id switch { "1" => Png(100, 200), "4" => Png(200, 100), _ => null };
            context.Response.StatusCode = body is null ? 404 : 200;
            if (body is not null)
            {
                context.Response.ContentType = "image/png";
                await context.Response.OutputStream.WriteAsync(body);
            }
            context.Response.Close();
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        // Frees the held answers first; they then run on to the 404 branch, and an exception from
        // the closed listener ends in the catch of Answer.
        _release.TrySetResult();
        _stop.Cancel();
        _listener.Close();
    }
}

[Collection("AppState")]
public sealed class ImageLoaderTests : IDisposable
{
    private readonly ServicesFixture _f = new();
    private readonly PictureServer _server = new();
    private readonly ImageLoader _row;
    private readonly GameObject _frame;

    public ImageLoaderTests()
    {
        // GraphBase is static and outlives this instance, which is why Dispose puts the Constants
        // address back.
        ImageLoader.GraphBase = () => _server.BaseAddress;
        var root = GameObject.CreateUI("Row");
        _row = root.AddComponent<ImageLoader>();
        _row.imageDefault = GameObject.CreateUI("Default", root.Transform);
        _row.loading = GameObject.CreateUI("Loading", root.Transform);
        _frame = GameObject.CreateUI("Frame", root.Transform);
        var picture = GameObject.CreateUI("Picture", _frame.Transform);
        // The 150×150 reference size behind the expected picture sizes in these tests.
        picture.RectTransform!.SizeDelta = new Vector2(150, 150);
        _row.userImage = picture.AddComponent<Image>();
        _row.userName = GameObject.CreateUI("Name", root.Transform).AddComponent<Text>();
    }

    public void Dispose()
    {
        _server.Dispose();
        ImageLoader.GraphBase = () => Constants.FB_GRAPH_LINK;
        _f.Dispose();
    }

    /// <summary>Steps short frames in real time, so a loopback answer arrives long before 3 s of frame time.</summary>
    private bool Pump(Func<bool> done)
    {
        // At most 2000 frames of 1 ms, so 2 s of frame time: a full run of the loop stays below
        // the 3 s download limit, while the sleeps give the server at least 4 s of real time.
        for (var i = 0; i < 2000; i++)
        {
            _f.Host.Step(0.001f);
            if (done()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    private Vector2 PictureSize => _row.userImage!.RectTransform!.Size;

    [Fact]
    public void A_social_id_loads_its_profile_picture_scaled_to_cover_the_frame()
    {
        _row.CheckingLoadImage("", "1");
        Assert.True(_row.IsLoading);
        Assert.True(_row.loading!.ActiveSelf);
        Assert.True(Pump(() => _row.IsLoaded));
        Assert.Equal(["/1/picture"], _server.Requests);
        Assert.False(_row.IsLoading);
        Assert.True(_frame.ActiveSelf);
        Assert.False(_row.imageDefault!.ActiveSelf);
        Assert.False(_row.loading.ActiveSelf);
        Assert.Same(_row.sprite, _row.userImage!.Sprite);
        // Scale 1.5 from the width: 100×200 becomes 150×300.
        Assert.Equal(new Vector2(150, 300), PictureSize);
    }

    [Fact]
    public void A_reused_row_scales_from_its_own_frame_and_destroys_the_old_picture()
    {
        _row.CheckingLoadImage("", "1");
        Assert.True(Pump(() => _row.IsLoaded));
        var first = _row.sprite!;
        _row.CheckingLoadImage("", "4");
        // Checked before any frame is stepped, so the old texture has to be destroyed within the
        // second CheckingLoadImage call itself.
        Assert.True(first.Texture.IsDestroyed);
        Assert.True(Pump(() => !_row.IsLoading));
        // Scaling from the frame's 150×150 gives 200×100 × 1.5 = 300×150. Starting from the first
        // picture's 150×300 would give a factor of 3 and 600×300 instead.
        Assert.Equal(new Vector2(300, 150), PictureSize);
    }

    [Fact]
    public void An_error_status_shows_the_default_picture()
    {
        _row.CheckingLoadImage("", "2");
        Assert.True(Pump(() => !_row.IsLoading));
        Assert.False(_frame.ActiveSelf);
        Assert.True(_row.imageDefault!.ActiveSelf);
        Assert.False(_row.loading!.ActiveSelf);
        Assert.Null(_row.sprite);
    }

    [Fact]
    public void A_download_still_running_after_3_s_of_frame_time_ends_with_the_default_picture()
    {
        _row.CheckingLoadImage("", "3");
        Assert.True(Pump(() => !_server.Requests.IsEmpty));
        // 2.9 s and then 0.2 s more lie on either side of the 3 s limit. The 1 ms frames used by
        // Pump come on top.
        _f.Host.RunFor(2.9f);
        Assert.True(_row.IsLoading);
        _f.Host.RunFor(0.2f);
        Assert.False(_row.IsLoading);
        Assert.False(_row.IsLoaded);
        Assert.True(_row.imageDefault!.ActiveSelf);
    }

    [Fact]
    public void A_row_hidden_during_a_download_loads_again_when_shown()
    {
        _row.CheckingLoadImage("", "3");
        Assert.True(Pump(() => _server.Requests.Count == 1));
        _row.GameObject.SetActive(false);
        // 5 s is beyond the 3 s limit, yet the row must still be loading: the limit does not run
        // out while the row is inactive.
        _f.Host.RunFor(5f);
        Assert.True(_row.IsLoading);
        _row.GameObject.SetActive(true);
        Assert.True(Pump(() => _server.Requests.Count == 2));
        Assert.Equal(["/3/picture", "/3/picture"], _server.Requests);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("", "1/../../admin")]
    [InlineData("file:///etc/passwd", "")]
    [InlineData("javascript:alert(1)", "x1")]
    public void Without_a_usable_address_the_default_shows_and_nothing_is_fetched(string path, string id)
    {
        _row.CheckingLoadImage(path, id);
        _f.Host.Step(5);
        Assert.False(_row.IsLoading);
        Assert.True(_row.imageDefault!.ActiveSelf);
        Assert.False(_frame.ActiveSelf);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public void A_given_picture_is_shown_without_a_download()
    {
        var sprite = Sprite.Create(new Texture2D(200, 100));
        _row.SetSprite(sprite);
        Assert.Same(sprite, _row.userImage!.Sprite);
        Assert.Equal(new Vector2(300, 150), PictureSize);
        Assert.True(_frame.ActiveSelf);
        _row.CheckingName("JONATHAN livingstonson");
        Assert.Equal("Jonathan L.", _row.userName!.TextValue);
    }
}
