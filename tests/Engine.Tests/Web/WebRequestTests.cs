/*
 * Runs WebRequest, WebForm and DownloadCache against a loopback server and checks what went over
 * the wire, how requests end and what is left on disk. A test typically registers a reply, sends a
 * request and passes it to Pump.Until, which drains the main-thread queue until the outcome is
 * delivered. Delayed or paused replies hold an exchange open, so that time-outs, aborts and
 * partial progress can be seen. xUnit creates a new instance per test, so routes, hits and files
 * do not carry over.
 */
using Engine.Web;
using StbImageWriteSharp;

namespace Engine.Tests.Web;

// Completion is observed through MainThread.Drain, which is process-wide: keep these apart from
// anything else that drains.
[Collection("AppState")]
public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly Settings.TempFolder _temp = new();

    public void Dispose()
    {
        _server.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Form_post_sends_the_fields_in_order_escaped_with_the_headers_set()
    {
        _server.On("/form", new Reply(200, "ok"));
        var form = new WebForm();
        form.AddField("appId", "12");
        // Mixes a space, the form's own separators and a non-ASCII letter: the space becomes "+",
        // a real plus "%2B", and "ü" its two UTF-8 bytes, "%C3%BC".
        form.AddField("name", "J o&=ü+/");
        // A null value is sent as an empty one, "empty=", rather than left out.
        form.AddField("empty", null);
        form.AddField("a b", "~*'!");
        using var request = WebRequest.Post(_server.Url("/form"), form);
        request.SetRequestHeader("User-Agent", "Mobile Test-App Android");
        request.SetRequestHeader("X-Orvel-Digest", "abc123");

        Pump.Until(request.Send());

        const string expected = "appId=12&name=J+o%26%3D%C3%BC%2B%2F&empty=&a+b=%7E*%27%21";
        // The same string is compared with the form's own result and with the bytes the server
        // received, so nothing may be re-encoded on the way.
        Assert.Equal(expected, form.EncodedBody);
        var seen = Assert.Single(_server.Seen);
        Assert.Equal("POST", seen.Method);
        Assert.Equal(expected, seen.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        Assert.Equal("Mobile Test-App Android", seen.Headers["User-Agent"]);
        Assert.Equal("abc123", seen.Headers["X-Orvel-Digest"]);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("ok", request.Text);
        Assert.Null(request.Error);
    }

    [Fact]
    public void A_request_disposed_right_after_sending_is_counted_out_of_the_running_exchanges()
    {
        _server.On("/slow", new Reply(200, "ok"));
        // The count is static and may include exchanges from elsewhere, so the test waits for a
        // return to this level and not for zero.
        var before = WebRequest.Running;
        // Twenty rounds give the disposal a chance to fall both before and after a worker has
        // started.
        for (var i = 0; i < 20; i++)
        {
            var request = WebRequest.Get(_server.Url("/slow"));
            request.Send();
            request.Dispose();
        }
        // Every worker ends, whether it began before or after the disposal: none stays counted.
        Assert.True(SpinWait.SpinUntil(() => WebRequest.Running <= before, TimeSpan.FromSeconds(20)), $"{WebRequest.Running - before} exchanges stay counted");
    }

    /// <summary>
    /// Letters, digits and "-_.*" stay as they are, a space becomes "+", and the rest turns into
    /// percent-escaped UTF-8 bytes. The emoji is two chars in C# but one character of four bytes,
    /// so its halves must be encoded together.
    /// </summary>
    [Theory]
    [InlineData("abc-XYZ_09.*", "abc-XYZ_09.*")]
    [InlineData(" ", "+")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("~/?#[]@!$&'()=,;:%", "%7E%2F%3F%23%5B%5D%40%21%24%26%27%28%29%3D%2C%3B%3A%25")]
    [InlineData("é", "%C3%A9")]
    [InlineData("😀", "%F0%9F%98%80")]
    [InlineData("line\r\nbreak", "line%0D%0Abreak")]
    public void Form_values_use_the_standard_form_encoding(string value, string encoded) =>
        Assert.Equal(encoded, WebForm.Encode(value));

    /// <summary>
    /// An error status still counts as an answer: the code and body are readable, and only Result
    /// and Error tell it from a success.
    /// </summary>
    [Theory]
    [InlineData(200, WebRequestResult.Success)]
    [InlineData(401, WebRequestResult.ProtocolError)]
    [InlineData(412, WebRequestResult.ProtocolError)]
    [InlineData(500, WebRequestResult.ProtocolError)]
    [InlineData(503, WebRequestResult.ProtocolError)]
    public void Error_statuses_are_completed_answers_with_a_readable_body(int status, WebRequestResult result)
    {
        _server.On("/s", new Reply(status, "[\"body\", " + status + "]"));
        var request = Pump.Until(WebRequest.Get(_server.Url("/s")).Send());

        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal("[\"body\", " + status + "]", request.Text);
        if (status >= 400) Assert.StartsWith("HTTP " + status, request.Error);
        else Assert.Null(request.Error);
    }

    /// <summary>
    /// Shows that a background answer changes nothing visible until the queue is drained, so
    /// callers on the main thread never see a request finish in the middle of a frame.
    /// </summary>
    [Fact]
    public void The_end_is_seen_only_when_the_main_thread_runs()
    {
        _server.On("/quick", new Reply(200, "hi"));
        var raised = new List<int>();
        var request = WebRequest.Get(_server.Url("/quick"));
        // Recording the thread id shows both how often the event is raised and on which thread.
        request.Completed += _ => raised.Add(Environment.CurrentManagedThreadId);
        request.Send();

        // The answer has arrived in the background: its outcome waits in the main-thread queue.
        Assert.True(SpinWait.SpinUntil(() => request.OutcomeArrived, TimeSpan.FromSeconds(10)), "no answer arrived");
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(raised);

        // Draining delivers the outcome: the event is raised once, on this thread.
        Pump.Until(request);
        Assert.Equal([Environment.CurrentManagedThreadId], raised);
        Assert.Equal("hi", request.Text);
    }

    [Fact]
    public void A_request_over_its_time_out_ends_timed_out()
    {
        _server.On("/slow", new Reply(200, "late") { DelayMs = 20000 });
        using var request = WebRequest.Get(_server.Url("/slow"));
        // The reply would take 20,000 ms and Pump.Until gives up after 15,000, so only a working
        // time-out can end this request in time.
        request.Timeout = 1;
        Pump.Until(request.Send());
        Assert.Equal(WebRequestResult.TimedOut, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void Abort_ends_a_running_request_and_leaves_a_finished_one_alone()
    {
        _server.On("/slow", new Reply(200, "late") { DelayMs = 20000 });
        _server.On("/quick", new Reply(200, "hi"));
        var slow = WebRequest.Get(_server.Url("/slow")).Send();
        // Waits until the server has seen the request, so that the abort meets an exchange that is
        // really under way.
        Pump.While(() => _server.Hits("/slow") == 0);
        slow.Abort();
        Pump.Until(slow);
        Assert.Equal(WebRequestResult.Aborted, slow.Result);
        Assert.Equal(0, slow.ResponseCode);

        var quick = Pump.Until(WebRequest.Get(_server.Url("/quick")).Send());
        // Aborting and disposing after the end must change neither the result nor the text already
        // received.
        quick.Abort();
        quick.Dispose();
        Assert.Equal(WebRequestResult.Success, quick.Result);
        Assert.Equal("hi", quick.Text);
    }

    [Theory]
    [InlineData("closed-port")]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Unreachable_or_unusable_addresses_end_as_connection_errors(string url)
    {
        // The closed port is found at run time, so the test data can hold only a name for it.
        if (url == "closed-port") url = $"http://127.0.0.1:{Pump.ClosedPort()}/x";
        // Even a malformed address must not throw from Get or Send; the failure arrives as the
        // result of a finished request.
        var request = Pump.Until(WebRequest.Get(url).Send());
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    /// <summary>
    /// A line break in a value would end the header and begin another, and a space, a colon or
    /// nothing at all does not make a valid name. The refusal comes when the header is set, before
    /// anything is sent.
    /// </summary>
    [Theory]
    [InlineData("X-Bad", "a\r\nX-Injected: 1")]
    [InlineData("X-Bad", "a\nb")]
    [InlineData("X Bad", "v")]
    [InlineData("X-Bad:", "v")]
    [InlineData("", "v")]
    public void Header_names_and_values_that_would_break_the_request_are_refused(string name, string value) =>
        Assert.ThrowsAny<ArgumentException>(() => WebRequest.Get(_server.Url("/")).SetRequestHeader(name, value));

    [Fact]
    public void A_texture_is_decoded_to_rgba()
    {
        // Two rows of three pixels, four bytes each, 24 in all. The differing bytes of the second
        // row would expose swapped rows or channels, and the alphas below 255 would expose colours
        // changed by transparency.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255, /* row 2 */ 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, 3, 2, ColorComponents.RedGreenBlueAlpha, png);
        _server.On("/pic.png", new Reply(200, Body: png.ToArray(), ContentType: "image/png"));

        var request = Pump.Until(WebRequest.GetTexture(_server.Url("/pic.png")).Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.NotNull(request.Image);
        Assert.Equal(3, request.Image!.Width);
        Assert.Equal(2, request.Image.Height);
        // PNG is lossless, so the decoded bytes must match exactly.
        Assert.Equal(pixels, request.Image.Rgba);
    }

    /// <summary>
    /// The status is judged before the content: a 404 stays a protocol error, and only a 200 that
    /// cannot be decoded becomes a data processing error. The body can be read as text in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(200, WebRequestResult.DataProcessingError)]
    [InlineData(404, WebRequestResult.ProtocolError)]
    public void A_texture_that_is_not_a_picture_has_no_image(int status, WebRequestResult result)
    {
        _server.On("/pic.png", new Reply(status, "<html>not a picture</html>"));
        var request = Pump.Until(WebRequest.GetTexture(_server.Url("/pic.png")).Send());
        Assert.Equal(result, request.Result);
        Assert.Null(request.Image);
        Assert.NotNull(request.Error);
        Assert.Equal("<html>not a picture</html>", request.Text);
    }

    [Fact]
    public void A_file_download_reports_progress_and_the_file_appears_only_when_complete()
    {
        // The cast keeps the low byte, so index 37 gives 259 - 256 = 3. The varying bytes would
        // reveal a lost or misplaced block, which a constant body would hide.
        var body = Enumerable.Range(0, 64 * 1024).Select(i => (byte)(i * 7)).ToArray();
        // The server stops after a quarter of the body, so progress stands near 16,384 / 65,536 =
        // 0.25 until Gate is released.
        _server.On("/video.mp4", new Reply(200, Body: body, ContentType: "video/mp4") { PauseAfterBytes = 16 * 1024 });
        var path = _temp.File("sub/video.mp4");

        var request = WebRequest.DownloadFile(_server.Url("/video.mp4"), path).Send();
        // The body arrives in reads of any size: wait for all that comes before the server's pause.
        Pump.While(() => request.DownloadedBytes < 16 * 1024);
        Assert.InRange(request.DownloadProgress, 0.2f, 0.3f);
        Assert.False(request.IsDone);
        // The target path must stay empty while only part of the body has arrived, so that a file
        // found there is a whole one.
        Assert.False(File.Exists(path));

        _server.Gate.Release();
        Pump.Until(request);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(body, File.ReadAllBytes(path));
        // No temporary file may remain beside the finished download.
        Assert.Equal([path], Directory.GetFiles(_temp.File("sub")));
    }

    /// <summary>
    /// The body of an error reply goes to Text and not to the target, so the older file stays
    /// unchanged and alone in its folder.
    /// </summary>
    [Fact]
    public void A_failed_download_keeps_the_file_that_was_there()
    {
        _server.On("/video.mp4", new Reply(404, "gone"));
        var path = _temp.File("video.mp4");
        File.WriteAllText(path, "older copy");

        var request = Pump.Until(WebRequest.DownloadFile(_server.Url("/video.mp4"), path).Send());

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("gone", request.Text);
        Assert.Equal("older copy", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_temp.Path));
    }

    /// <summary>
    /// Follows one address through a miss, a hit, a newer version and a clear. The steps build on
    /// each other, so their order matters.
    /// </summary>
    [Fact]
    public void The_download_cache_serves_hits_from_disk_and_keeps_one_version_per_address()
    {
        _server.On("/bundle", new Reply(200, "v-one"));
        var cache = new DownloadCache(_temp.File("cache"));
        var url = _server.Url("/bundle");
        Assert.False(cache.IsCached(url, 1));

        var miss = Pump.Until(cache.Get(url, 1));
        Assert.Equal(WebRequestResult.Success, miss.Result);
        Assert.False(miss.FromCache);
        Assert.True(cache.IsCached(url, 1));

        var hit = Pump.Until(cache.Get(url, 1));
        Assert.True(hit.FromCache);
        Assert.Equal(miss.FilePath, hit.FilePath);
        Assert.Equal("v-one", File.ReadAllText(hit.FilePath!));
        // Still one request on the server, so the second Get was served without the network.
        Assert.Equal(1, _server.Hits("/bundle"));
        // The query is part of the cached address.
        Assert.False(cache.IsCached(url + "?other", 1));

        _server.On("/bundle", new Reply(200, "v-two"));
        var newer = Pump.Until(cache.Get(url, 2));
        Assert.Equal("v-two", File.ReadAllText(newer.FilePath!));
        // Storing version 2 has removed version 1 of the same address.
        Assert.False(cache.IsCached(url, 1));

        Assert.True(cache.Clear());
        Assert.False(cache.IsCached(url, 2));
        // After the clear, the same address and version have to be downloaded again.
        Assert.False(Pump.Until(cache.Get(url, 2)).FromCache);
    }

    [Fact]
    public void A_failed_cache_download_caches_nothing()
    {
        _server.On("/bundle", new Reply(500, "boom"));
        var cache = new DownloadCache(_temp.File("cache"));
        var op = Pump.Until(cache.Get(_server.Url("/bundle"), 3));
        Assert.Equal(WebRequestResult.ProtocolError, op.Result);
        Assert.Equal(500, op.ResponseCode);
        // No path is handed out on failure, so a caller cannot take the error body for cached
        // content.
        Assert.Null(op.FilePath);
        Assert.False(cache.IsCached(_server.Url("/bundle"), 3));
    }
}
