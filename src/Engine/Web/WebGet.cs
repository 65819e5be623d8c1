using System.Text;

namespace Engine.Web;

/// <summary>
/// A blocking HTTP GET through the engine's one client, with a time-out: for the few callers that must
/// have the answer before they go on. It blocks the calling thread, so callers that can wait a frame use
/// <see cref="WebRequest"/> instead. Only the start of the body is read.
/// </summary>
public static class WebGet
{
    /// <summary>The most characters of the body read.</summary>
    public const int MaxChars = 64 * 1024;

    /// <summary>The status and the start of the body; status 0 and an empty text when the address is not
    /// http(s), the time-out passes or the request fails. Never throws.</summary>
    public static (int Status, string Text) Blocking(string url, int timeoutMs)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return (0, "");
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(Math.Max(1, timeoutMs)));
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = WebTransport.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            using var stream = response.Content.ReadAsStream(cts.Token);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            var buffer = new char[MaxChars];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = reader.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            return ((int)response.StatusCode, new string(buffer, 0, read));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException)
        {
            Log.Warn("a blocking GET failed: " + e.GetType().Name);
            return (0, "");
        }
    }
}
