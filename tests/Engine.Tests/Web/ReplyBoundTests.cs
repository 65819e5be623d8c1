/*
 * Checks the size bound on replies by replacing the HTTP handler with one that produces zeros on
 * demand, so no server and no large buffer are needed on the sending side. WebTransport.Use
 * installs the handler before a request is sent, and EndlessReplies gives every request its own
 * ZeroStream, whose position shows how much the client read. The handler is static state, so
 * Dispose resets it and the collection keeps the class apart from others that share it.
 */
using Engine.Web;
using HttpStatusCode = System.Net.HttpStatusCode;

namespace Engine.Tests.Web;

/// <summary>A reply longer than the request's bound ends as a failed request and is not kept.</summary>
[Collection("AppState")]
public sealed class ReplyBoundTests : IDisposable
{
    /// <summary>
    /// 300 x 1,048,576 = 314,572,800 bytes.
    /// </summary>
    private const long Huge = 300L << 20;
    private readonly Settings.TempFolder _temp = new();

    public void Dispose()
    {
        WebTransport.Use(null);
        _temp.Dispose();
    }

    /// <summary>Answers every request with a body of zeros made as it is read, never held whole.</summary>
    private sealed class EndlessReplies(long size, bool announceLength) : HttpMessageHandler
    {
        public long BytesRead => _streams.Sum(s => s.Position);
        private readonly List<ZeroStream> _streams = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var stream = new ZeroStream(size);
            // Sends may come from different threads, so adding to the list is locked.
            lock (_streams) _streams.Add(stream);
            var content = new StreamContent(stream);
            // An announced length lets the client refuse from the headers alone; without one it
            // can notice the excess only by counting as it reads.
            if (announceLength) content.Headers.ContentLength = size;
            else content.Headers.ContentLength = null;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }
    }

    private sealed class ZeroStream(long size) : Stream
    {
        private long _position;
        public override bool CanRead => true;
        /// <summary>
        /// As the stream cannot seek, StreamContent cannot work out a length itself, so an
        /// unannounced length stays unknown to the client.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // The minimum with count keeps the cast within int. Once the position reaches size, n
            // is 0, which tells the reader that the stream has ended.
            var n = (int)Math.Min(count, size - _position);
            // The caller's buffer may hold older data, so the zeros have to be written.
            Array.Clear(buffer, offset, n);
            _position += n;
            return n;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_300_MB_reply_fails_without_being_kept(bool announceLength)
    {
        var replies = new EndlessReplies(Huge, announceLength);
        WebTransport.Use(replies);

        // No connection is made to this address, because the installed handler answers.
        using var request = Pump.Until(WebRequest.Get("http://127.0.0.1:9/big").Send());

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Null(request.Data);
        Assert.Contains("limit", request.Error);
        // The client may overshoot by one read of up to 81920 bytes before it notices, but must
        // not go on to the end.
        Assert.True(replies.BytesRead <= WebRequest.DefaultMaxReplyBytes + 81920, $"{replies.BytesRead} bytes read");
    }

    [Fact]
    public void A_reply_at_the_bound_is_kept_and_a_download_over_its_own_bound_keeps_the_older_file()
    {
        // Exactly the bound still succeeds; only a longer reply fails.
        WebTransport.Use(new EndlessReplies(WebRequest.DefaultMaxReplyBytes, announceLength: false));
        using var atBound = Pump.Until(WebRequest.Get("http://127.0.0.1:9/exact").Send());
        Assert.Equal(WebRequestResult.Success, atBound.Result);
        Assert.Equal(WebRequest.DefaultMaxReplyBytes, atBound.Data!.LongLength);

        WebTransport.Use(new EndlessReplies(1 << 20, announceLength: false));
        var path = _temp.File("video.mp4");
        File.WriteAllText(path, "older copy");
        using var download = WebRequest.DownloadFile("http://127.0.0.1:9/video.mp4", path);
        // This request's own bound of 65,536 bytes replaces the default, so a reply of 1,048,576
        // bytes is too long.
        download.MaxReplyBytes = 64 * 1024;
        Pump.Until(download.Send());

        Assert.Equal(WebRequestResult.DataProcessingError, download.Result);
        Assert.Equal("older copy", File.ReadAllText(path));
        // The older file must be the only one left: a partial download may not stay beside it.
        Assert.Equal([path], Directory.GetFiles(_temp.Path));
    }
}
