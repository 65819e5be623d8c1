using System.Net.Http.Headers;
using System.Text;

namespace Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: unreachable host, refused or dropped connection, bad address.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more; the body is readable.</summary>
    ProtocolError,
    /// <summary>An answer arrived but could not be used (a picture that doesn't decode, a file
    /// that can't be written).</summary>
    DataProcessingError,
    Aborted,
    /// <summary>No complete answer within <see cref="WebRequest.Timeout"/>.</summary>
    TimedOut,
}

/// <summary>
/// One HTTP exchange, polled per frame or waited on as an <see cref="AsyncOperation"/>.
/// <para>
/// The exchange runs on the thread pool; everything it finds out (progress, status, body, the
/// end) is handed to the main thread that made the request (its <see cref="MainThread.CurrentQueue"/>), so code reading the
/// members once per frame sees a consistent state, and <see cref="AsyncOperation.IsDone"/> and
/// <see cref="AsyncOperation.Completed"/> only change there. HTTP error statuses are answers like
/// any other: they end with <see cref="WebRequestResult.ProtocolError"/> and the body in
/// <see cref="Text"/>/<see cref="Data"/>; nothing here throws at the caller once sent.
/// </para>
/// </summary>
[SurvivesReset("counts the exchanges still running on other threads, which outlive any one test")]
public sealed class WebRequest : AsyncOperation, IDisposable
{
    private static int s_running;

    /// <summary>Exchanges sent and not yet ended on their worker thread, in this process; a test that
    /// steps a manual clock waits while this is above zero, so no time-out runs ahead of the wire.</summary>
    public static int Running => Volatile.Read(ref s_running);

    private enum Kind { Buffer, Texture, File }

    private readonly Kind _kind;
    private readonly byte[]? _body;
    private readonly string? _bodyType;
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly CancellationTokenSource _cts = new();
    private int _finishing; // 0 until the outcome is chosen; the first outcome wins
    private volatile bool _aborted;
    private bool _sent;
    private string? _charset;
    private string? _text;
    private readonly MainThreadQueue _mainThread = MainThread.CurrentQueue;

    private WebRequest(string method, string url, Kind kind, byte[]? body = null, string? bodyType = null, string? filePath = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        Method = method;
        Url = url;
        _kind = kind;
        _body = body;
        _bodyType = bodyType;
        FilePath = filePath;
        MaxReplyBytes = kind == Kind.File ? 0 : DefaultMaxReplyBytes;
    }

    /// <summary>A GET whose body is kept in <see cref="Data"/> and <see cref="Text"/>.</summary>
    public static WebRequest Get(string url) => new("GET", url, Kind.Buffer);

    /// <summary>A form POST (application/x-www-form-urlencoded) of <see cref="WebForm.EncodedBody"/>.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new("POST", url, Kind.Buffer, form.Data, WebForm.ContentType);
    }

    /// <summary>A GET of a picture, decoded off the main thread into <see cref="Image"/>.</summary>
    public static WebRequest GetTexture(string url) => new("GET", url, Kind.Texture);

    /// <summary>A GET streamed into a file. The file appears at <paramref name="path"/> only when
    /// the whole body has arrived with a success status (it replaces an older one then).</summary>
    public static WebRequest DownloadFile(string url, string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new("GET", url, Kind.File, filePath: Path.GetFullPath(path));
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>The default of <see cref="MaxReplyBytes"/> for replies held in memory.</summary>
    public const long DefaultMaxReplyBytes = 16L << 20;

    /// <summary>Most bytes of body the reply may have. A longer one (announced or as it arrives) ends the
    /// request as <see cref="WebRequestResult.DataProcessingError"/> without keeping it. Replies held in
    /// memory default to <see cref="DefaultMaxReplyBytes"/>; file downloads, which stream to disk, have no
    /// limit unless one is set. 0 or less means no limit.</summary>
    public long MaxReplyBytes { get; set; }

    /// <summary>Seconds allowed for the whole exchange, body included; 0 means no limit.</summary>
    public int Timeout { get; set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status; 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body received (not kept for file downloads).</summary>
    public byte[]? Data { get; private set; }

    /// <summary>The body as text, in the charset the server named (UTF-8 otherwise); "" for none.</summary>
    public string Text => _text ??= Data is { } d ? DecodeText(d, _charset) : "";

    /// <summary>The decoded picture of a <see cref="GetTexture"/> request that succeeded.</summary>
    public ImageData? Image { get; private set; }

    /// <summary>The destination of a <see cref="DownloadFile"/> request.</summary>
    public string? FilePath { get; }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>From 0 to 1 as the body arrives (stays 0 while its length is unknown); 1 when done.</summary>
    public float DownloadProgress { get; private set; }

    /// <summary>Raised on the main thread whenever <see cref="DownloadProgress"/> changes.</summary>
    internal event Action<WebRequest>? ProgressChanged;

    /// <summary>Sets a header for the request; "Content-Type" replaces the body's type.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_sent) throw new InvalidOperationException("The request was already sent.");
        if (name.Any(c => c <= ' ' || c >= 127 || c == ':'))
            throw new ArgumentException($"'{name}' is not a valid header name.", nameof(name));
        if (value.Any(c => c is '\r' or '\n' or '\0'))
            throw new ArgumentException($"The value of header '{name}' contains a line break.", nameof(value));
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the exchange (once) and returns this request, to poll or wait on.</summary>
    public WebRequest Send()
    {
        if (_sent) return this;
        _sent = true;
        if (_aborted) return this; // the aborted outcome is already on its way
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            Finish(new Outcome(WebRequestResult.ConnectionError, Error: "Invalid URL: only absolute http and https addresses can be requested"));
            return this;
        }
        if (Timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(Timeout));
        var client = WebTransport.Client;
        Interlocked.Increment(ref s_running);
        _ = Task.Run(() => RunAsync(client, uri));
        return this;
    }

    /// <summary>Stops the exchange; the request ends as <see cref="WebRequestResult.Aborted"/> at
    /// the next frame, unless it had already ended.</summary>
    public void Abort()
    {
        if (IsDone) return;
        _aborted = true;
        Finish(new Outcome(WebRequestResult.Aborted, Error: "Request aborted"));
        _cts.Cancel();
    }

    /// <summary>Aborts a request still running and frees what it holds.</summary>
    public void Dispose()
    {
        Abort();
        _cts.Dispose();
    }

    private sealed record Outcome(
        WebRequestResult Result, long Code = 0, string? Error = null, byte[]? Data = null,
        string? Charset = null, ImageData? Image = null, long Bytes = 0);

    private async Task RunAsync(HttpClient client, Uri uri)
    {
        CancellationToken token = default;
        string? part = null;
        long code = 0;
        try
        {
            // Inside the try: a request disposed before this worker starts still ends here, and is counted out.
            token = _cts.Token;
            using var message = BuildMessage(uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            var charset = response.Content.Headers.ContentType?.CharSet;
            var length = response.Content.Headers.ContentLength;
            var ok = code < 400;
            var limit = MaxReplyBytes > 0 ? MaxReplyBytes : long.MaxValue;
            if (length > limit) throw new ReplyTooLargeException(limit);
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);

            if (_kind == Kind.File && ok)
            {
                part = $"{FilePath}.{Guid.NewGuid():N}.part";
                FileStream file;
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                    file = new FileStream(part, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new FileWriteException(e);
                }
                // A partial file is gone before the request reports its end, so no one who sees it ended
                // finds the part left behind.
                long received;
                try
                {
                    await using (file)
                        received = await CopyAsync(body, file, length, limit, token).ConfigureAwait(false);
                    try { File.Move(part, FilePath!, overwrite: true); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FileWriteException(e); }
                }
                catch
                {
                    TryDelete(part);
                    part = null;
                    throw;
                }
                part = null;
                Finish(new Outcome(WebRequestResult.Success, code, Bytes: received));
                return;
            }

            var buffer = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length : 0);
            var bytes = await CopyAsync(body, buffer, length, limit, token).ConfigureAwait(false);
            var data = buffer.ToArray();
            if (!ok)
            {
                Finish(new Outcome(WebRequestResult.ProtocolError, code, $"HTTP {code} {response.ReasonPhrase}".TrimEnd(), data, charset, Bytes: bytes));
                return;
            }
            ImageData? image = null;
            if (_kind == Kind.Texture)
            {
                try { image = ImageData.Decode(data); }
                catch (InvalidDataException e)
                {
                    Finish(new Outcome(WebRequestResult.DataProcessingError, code, e.Message, data, charset, Bytes: bytes));
                    return;
                }
            }
            Finish(new Outcome(WebRequestResult.Success, code, null, data, charset, image, bytes));
        }
        catch (ObjectDisposedException) when (_aborted)
        {
            // Disposed (so aborted, and finished) before the exchange began.
        }
        catch (ReplyTooLargeException e)
        {
            Finish(new Outcome(WebRequestResult.DataProcessingError, code, e.Message));
        }
        catch (FileWriteException e)
        {
            Finish(new Outcome(WebRequestResult.DataProcessingError, code, $"Cannot write the file '{FilePath}': {e.InnerException!.Message}"));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            Finish(_aborted
                ? new Outcome(WebRequestResult.Aborted, code, "Request aborted")
                : new Outcome(WebRequestResult.TimedOut, code, "Request timeout"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException)
        {
            Finish(new Outcome(WebRequestResult.ConnectionError, code, e.Message));
        }
        catch (Exception e)
        {
            Log.Exception(e, $"web request {Method}");
            Finish(new Outcome(WebRequestResult.DataProcessingError, code, e.Message));
        }
        finally
        {
            if (part != null) TryDelete(part);
            Interlocked.Decrement(ref s_running);
        }
    }

    /// <summary>A reply longer than <see cref="MaxReplyBytes"/>.</summary>
    private sealed class ReplyTooLargeException(long limit) : Exception($"The reply is longer than the limit of {limit} bytes");

    /// <summary>A failure of the local file, as opposed to the network.</summary>
    private sealed class FileWriteException(Exception inner) : Exception(inner.Message, inner);

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (_body != null)
        {
            message.Content = new ByteArrayContent(_body);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_bodyType!);
        }
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and the like) belong to the body.
            if (message.Content == null)
            {
                Log.Warn($"Header '{name}' needs a request body; it was not sent.");
                continue;
            }
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private async Task<long> CopyAsync(Stream from, Stream to, long? length, long limit, CancellationToken token)
    {
        var buffer = new byte[81920];
        long total = 0;
        var reported = 0f;
        int read;
        while ((read = await from.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (read > limit - total) throw new ReplyTooLargeException(limit);
            try { await to.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FileWriteException(e); }
            total += read;
            if (length is > 0)
            {
                var progress = (float)Math.Min(1.0, (double)total / length.Value);
                if (progress - reported >= 0.01f || progress >= 1f && reported < 1f)
                {
                    reported = progress;
                    PostProgress(progress, total);
                }
            }
        }
        return total;
    }

    private void PostProgress(float progress, long bytes) => _mainThread.Post(() =>
    {
        if (IsDone) return;
        DownloadProgress = Math.Min(progress, 0.999f);
        DownloadedBytes = bytes;
        Progress = DownloadProgress;
        ProgressChanged?.Invoke(this);
    });

    /// <summary>The outcome has arrived and waits for the main thread (tests).</summary>
    internal bool OutcomeArrived => Volatile.Read(ref _finishing) != 0;

    /// <summary>Hands the outcome to the main thread; only the first call counts.</summary>
    private void Finish(Outcome outcome)
    {
        if (Interlocked.Exchange(ref _finishing, 1) != 0) return;
        _mainThread.Post(() =>
        {
            Result = outcome.Result;
            ResponseCode = outcome.Code;
            Error = outcome.Error;
            Data = outcome.Data;
            _charset = outcome.Charset;
            Image = outcome.Image;
            if (outcome.Bytes > 0) DownloadedBytes = outcome.Bytes;
            if (outcome.Result == WebRequestResult.Success) DownloadProgress = 1f;
            ProgressChanged?.Invoke(this);
            SetDone();
        });
    }

    private static string DecodeText(byte[] data, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(data);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
