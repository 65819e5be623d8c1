namespace Engine.Web;

/// <summary>
/// The one HTTP client every web request, download and HTTP ping goes through. By default it is a
/// <see cref="SocketsHttpHandler"/> with the system's certificate store, pooled connections and
/// automatic decompression. Tests can swap in their own handler.
/// </summary>
[SurvivesReset("one connection pool serves the whole process")]
public static class WebTransport
{
    private static HttpClient _client = Create(DefaultHandler());

    public static HttpClient Client => Volatile.Read(ref _client);

    /// <summary>Sends later requests through the given handler, or the default one for null.
    /// Requests already running finish on the client they started with.</summary>
    public static void Use(HttpMessageHandler? handler) =>
        Volatile.Write(ref _client, Create(handler ?? DefaultHandler()));

    private static SocketsHttpHandler DefaultHandler() => new()
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5), // pick up DNS changes
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(30),
    };

    // Time-outs are per request (WebRequest.Timeout), so the client itself never times out.
    private static HttpClient Create(HttpMessageHandler handler) => new(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
}
